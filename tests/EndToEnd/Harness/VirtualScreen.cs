using System.Diagnostics;
using System.Text;

namespace EndToEnd.Harness;

/// <summary>
/// An Xvfb server of the tests' own, on a display number nobody else is using, 1600 x 900 at 24 bits.
/// Started once for every test of the <see cref="ScreenCollection"/> and stopped after the last one;
/// <see cref="StartWith"/> starts one for a single test, with server options of its own.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private const int FirstDisplay = 90;
    private const int LastDisplay = 299;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    private readonly Process server;
    private readonly StringBuilder output;

    public VirtualScreen() : this([])
    {
    }

    private VirtualScreen(string[] serverOptions)
    {
        var xvfb = LocalServers.FindOnPath("Xvfb")
            ?? throw new InvalidOperationException("Xvfb is not installed, and the end-to-end tests need it: scripts/setup installs xvfb");

        string? lastFailure = null;
        for (var number = FirstDisplay; number <= LastDisplay; number++)
        {
            if (IsTaken(number)) continue;
            var started = TryStart(xvfb, number, serverOptions, out lastFailure);
            if (started == null) continue; // someone took the number between our look and our start
            (server, output) = started.Value;
            Display = $":{number}";
            return;
        }
        throw new InvalidOperationException($"Xvfb could not be started on any display :{FirstDisplay}..:{LastDisplay}: {lastFailure}");
    }

    /// <summary>A screen of a test's own, its server also given these options (such as "-audit", "4").</summary>
    public static VirtualScreen StartWith(params string[] serverOptions) => new(serverOptions);

    /// <summary>The DISPLAY value that reaches this screen, e.g. ":90".</summary>
    public string Display { get; }

    /// <summary>What the server has written so far (standard output and error, line by line).</summary>
    public string ServerOutput
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                // SIGTERM lets Xvfb remove its lock file and socket; a plain kill would leave them behind.
                _ = LocalServers.Signal(server.Id, 15);
                if (!server.WaitForExit(5000)) server.Kill(entireProcessTree: true);
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // it had already gone
        }
        server.Dispose();
    }

    private static bool IsTaken(int number)
    {
        // A lock or socket left by a server that died is no obstacle: Xvfb clears stale ones itself.
        var lockFile = $"/tmp/.X{number}-lock";
        if (File.Exists(lockFile))
        {
            string text;
            try { text = File.ReadAllText(lockFile).Trim(); }
            catch (IOException) { return true; }
            catch (UnauthorizedAccessException) { return true; }
            if (!int.TryParse(text, out var pid) || Directory.Exists($"/proc/{pid}")) return true;
        }
        var socket = $"/tmp/.X11-unix/X{number}";
        return LocalServers.Accepts(socket);
    }

    /// <summary>The process id in the display's lock file, or 0 when there is none to read.</summary>
    private static int LockOwner(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var pid) ? pid : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static (Process, StringBuilder)? TryStart(string xvfb, int number, string[] serverOptions, out string? failure)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var arg in new[] { $":{number}", "-screen", "0", "1600x900x24", "-nolisten", "tcp", "-noreset" }.Concat(serverOptions))
            start.ArgumentList.Add(arg);

        var process = Process.Start(start) ?? throw new InvalidOperationException($"{xvfb} could not be started");
        var log = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        process.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();

        var socket = $"/tmp/.X11-unix/X{number}";
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StartTimeout)
        {
            if (process.HasExited)
            {
                process.WaitForExit();
                lock (log) failure = $"Xvfb :{number} exited with {process.ExitCode}: {log.ToString().Trim()}";
                process.Dispose();
                return null;
            }
            // The socket may be another server's that took the number a moment before ours, which
            // then gives up: the screen is ours only once the lock names our process.
            if (LocalServers.Accepts(socket) && LockOwner(number) == process.Id)
            {
                failure = null;
                return (process, log);
            }
            Thread.Sleep(50);
        }
        process.Kill(entireProcessTree: true);
        process.Dispose();
        failure = $"Xvfb :{number} did not open {socket} within {StartTimeout.TotalSeconds} s";
        return null;
    }
}
