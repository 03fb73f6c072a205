using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Processes;

/// <summary>
/// A program the engine runs and owns (ffprobe, ffmpeg). Its arguments go to it one by one, never
/// through a shell; its input is closed at once; its output is a stream for the owner to read; its
/// error output is drained on a thread of its own into a short tail of lines, so the program never
/// stalls on a full pipe. Disposing kills it and waits for it.
/// <para>
/// ffprobe and ffmpeg start no programs of their own, so a plain kill stops everything; killing a
/// whole tree walks every process on the machine (tens of milliseconds), too slow for a seek, and
/// is kept for a run that hangs past its limit, where something unexpected may be running.
/// </para>
/// <para>
/// Children never outlive the app: every live child is killed, and waited for, when the app exits
/// (<see cref="AppDomain.ProcessExit"/>, or <see cref="ChildProcesses.KillAll"/> from a signal's
/// handler), and none starts after that; if the app is killed outright the reading end of each
/// child's output pipe dies with it, so the child's next write fails and it exits on its own.
/// </para>
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    /// <summary>How many of the last lines of error output are kept.</summary>
    public const int TailLines = 8;

    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(2);
    // Every child started and not yet reaped; a child leaves it only once it is gone.
    private static readonly HashSet<ChildProcess> Live = new();
    private static readonly Lock LiveLock = new();
    private static bool _closing;

    private readonly Process _process;
    private readonly Thread _errorDrain;
    private readonly Queue<string> _tail = new();
    private readonly Lock _tailLock = new();
    private readonly ManualResetEventSlim _reaped = new();
    private int _disposed;

    static ChildProcess() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => KillAll();

    private ChildProcess(Process process)
    {
        _process = process;
        Id = process.Id;
        Program = Path.GetFileName(process.StartInfo.FileName);
        Output = process.StandardOutput.BaseStream;
        var errors = process.StandardError;
        _errorDrain = new Thread(() => DrainErrors(errors), 64 * 1024) { IsBackground = true, Name = $"{Program} stderr" };
        _errorDrain.Start();
    }

    /// <summary>The program's name as it was started.</summary>
    public string Program { get; }

    /// <summary>The child's process id, kept after it has exited.</summary>
    public int Id { get; }

    /// <summary>What the child writes to its standard output; read by one thread only.</summary>
    public Stream Output { get; }

    /// <summary>
    /// Asks the system for a standard output pipe of about this many bytes (Linux keeps 64 KB unless
    /// asked, and allows up to /proc/sys/fs/pipe-max-size, 1 MB by default). A child that writes
    /// big blocks (a video's frames of 1.4 MB) then hands one over in a few writes instead of dozens
    /// of turns between it and the reader. False where the system would not; the pipe works as it was.
    /// </summary>
    public bool WidenOutput(int bytes)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var handle = Output switch
        {
            System.IO.Pipes.PipeStream pipe => pipe.SafePipeHandle.DangerousGetHandle(),
            FileStream file => file.SafeFileHandle.DangerousGetHandle(),
            _ => (nint)(-1),
        };
        return handle >= 0 && Fcntl((int)handle, SetPipeSize, bytes) >= 0;
    }

    // fcntl's command that sets a pipe's capacity (F_SETPIPE_SZ).
    private const int SetPipeSize = 1031;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int descriptor, int command, int argument);

    /// <summary>Starts <paramref name="program"/> with the arguments as given.</summary>
    /// <exception cref="ToolMissingException">the program could not be run at all (not installed)</exception>
    public static ChildProcess Start(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new ToolMissingException(program, "it did not start");
        }
        catch (Win32Exception e)
        {
            throw new ToolMissingException(program, e.Message);
        }
        process.StandardInput.Close();
        var child = new ChildProcess(process);
        lock (LiveLock)
        {
            if (!_closing)
            {
                Live.Add(child);
                return child;
            }
        }
        // Started while the app was ending its children: this one goes at once too.
        child.Dispose();
        throw ToolMissingException.Closing(program);
    }

    /// <summary>
    /// Runs <paramref name="program"/> to its end and returns its exit code and its whole output; a
    /// run longer than <paramref name="limit"/> is killed.
    /// </summary>
    /// <exception cref="ToolMissingException">the program could not be run at all</exception>
    /// <exception cref="TimeoutException">it ran longer than the limit</exception>
    public static (int ExitCode, string Output, IReadOnlyList<string> Errors) Run(string program, IEnumerable<string> arguments, TimeSpan limit)
    {
        using var child = Start(program, arguments);
        var output = new StreamReader(child.Output).ReadToEndAsync();
        if (!child.WaitForExit(limit) || !output.Wait(ExitWait))
        {
            child.Kill(entireTree: true);
            throw new TimeoutException($"{child.Program} ran longer than {limit.TotalSeconds:0.#} s and was stopped.");
        }
        return (child._process.ExitCode, output.Result, child.ErrorTail);
    }

    /// <summary>Waits up to <paramref name="limit"/> for the child to exit and its error output to be read to the end.</summary>
    public bool WaitForExit(TimeSpan limit) => _process.WaitForExit(limit) && _errorDrain.Join(limit);

    /// <summary>The exit code, once <see cref="WaitForExit"/> has returned true.</summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>The last lines the child wrote to its error output, oldest first.</summary>
    public IReadOnlyList<string> ErrorTail
    {
        get
        {
            lock (_tailLock) return _tail.ToArray();
        }
    }

    /// <summary>
    /// Kills the child (and, when asked, whatever it started) without waiting, so that a thread
    /// blocked on its output wakes: the read ends. Any thread; harmless once it has exited.
    /// </summary>
    public void Kill(bool entireTree = false)
    {
        if (_reaped.IsSet) return;
        try
        {
            if (!_process.HasExited) _process.Kill(entireTree);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // It exited (or was reaped and disposed) between the check and the kill.
        }
    }

    /// <summary>
    /// Kills the child if it still runs and waits a bounded time for it to be gone. Idempotent: a
    /// second call, from another thread, waits for the first to have reaped it.
    /// </summary>
    public void Dispose()
    {
        Kill();
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            _reaped.Wait(ExitWait);
            return;
        }
        _process.WaitForExit(ExitWait);
        _errorDrain.Join(ExitWait);
        lock (LiveLock) Live.Remove(this);
        _reaped.Set();
        _process.Dispose();
    }

    private void DrainErrors(StreamReader errors)
    {
        try
        {
            while (errors.ReadLine() is { } line)
            {
                if (line.Length == 0) continue;
                lock (_tailLock)
                {
                    if (_tail.Count == TailLines) _tail.Dequeue();
                    _tail.Enqueue(line);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The child was killed and disposed under the reader; its tail is what was read.
        }
    }

    /// <summary>
    /// Kills every live child, all at once, then waits a bounded time for each to be gone; children
    /// started from now on are killed as they start. For the app's exit; any thread.
    /// </summary>
    internal static void KillAll()
    {
        ChildProcess[] live;
        lock (LiveLock)
        {
            _closing = true;
            live = Live.ToArray();
        }
        foreach (var child in live)
            child.Kill();
        foreach (var child in live)
            child.Dispose();
    }
}
