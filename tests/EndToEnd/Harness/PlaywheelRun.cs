using System.Diagnostics;
using System.Text;

namespace EndToEnd.Harness;

/// <summary>What one run of the executable did: its exit code, its output, and whether it had to be killed.</summary>
public sealed record PlaywheelRun(int? ExitCode, string Stdout, string Stderr, bool TimedOut)
{
    /// <summary>Playwheel.dll as built beside these tests.</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Playwheel.dll");

    /// <summary>
    /// Runs <c>dotnet Playwheel.dll ARGS</c> on the display and waits for it to end. When it runs past the
    /// timeout its whole process tree is killed and the run reports <see cref="TimedOut"/>.
    /// </summary>
    public static PlaywheelRun Start(string? display, TimeSpan timeout, params string[] args) =>
        Start(display, timeout, args, whileRunning: null);

    /// <summary>
    /// As <see cref="Start(string?, TimeSpan, string[])"/>, and calls <paramref name="whileRunning"/> on another
    /// thread once the process has started (to send it input); its exception, if any, fails the run.
    /// </summary>
    public static PlaywheelRun Start(string? display, TimeSpan timeout, string[] args, Action? whileRunning) =>
        StartWatching(display, timeout, args, whileRunning is null ? null : _ => whileRunning());

    /// <summary>As <see cref="Start(string?, TimeSpan, string[])"/>, with these environment variables set for the process.</summary>
    public static PlaywheelRun Start(string? display, TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        StartWatching(display, timeout, args, whileRunning: null, environment);

    /// <summary>
    /// As above, and <paramref name="whileRunning"/> may read what the process has printed so far
    /// (its standard output), to answer what the app shows.
    /// </summary>
    public static PlaywheelRun StartWatching(string? display, TimeSpan timeout, string[] args, Action<Func<string>>? whileRunning,
        IReadOnlyDictionary<string, string>? environment = null) =>
        StartDriving(display, timeout, args, whileRunning is null ? null : running => whileRunning(running.Output), environment);

    /// <summary>What a test sees of a run still going: the app's process id, and what it has printed so far.</summary>
    public sealed record Running(int ProcessId, Func<string> Output);

    /// <summary>
    /// As <see cref="StartWatching"/>, and <paramref name="whileRunning"/> also has the process id (to signal it, to find its children).
    /// The app runs in <paramref name="workingDirectory"/>, or else in the folder it was built in.
    /// </summary>
    public static PlaywheelRun StartDriving(string? display, TimeSpan timeout, string[] args, Action<Running>? whileRunning,
        IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        if (!File.Exists(Executable))
            throw new FileNotFoundException($"{Executable}: the executable was not built beside the tests", Executable);

        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Executable);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment.Remove("WAYLAND_DISPLAY");
        // In-process tests point the test host's own sound at servers of theirs for a while; a run
        // uses a sound server only when its test gives one, or it could outlive that server and hang.
        start.Environment.Remove("PULSE_SERVER");
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        string SoFar()
        {
            lock (stdout) return stdout.ToString();
        }
        var running = new Running(process.Id, SoFar);
        var driving = whileRunning == null ? Task.CompletedTask : Task.Run(() => whileRunning(running));
        var timedOut = !process.WaitForExit(timeout);
        if (timedOut)
        {
            process.Kill(entireProcessTree: true);
        }
        process.WaitForExit(); // lets the output readers reach the end of both streams
        driving.GetAwaiter().GetResult();
        int? exitCode = timedOut ? null : process.ExitCode;
        lock (stdout) lock (stderr)
            return new PlaywheelRun(exitCode, stdout.ToString(), stderr.ToString(), timedOut);
    }

    /// <summary>The lines of standard output, without their line ends.</summary>
    public IReadOnlyList<string> StdoutLines => Lines(Stdout);

    /// <summary>The lines of standard error, without their line ends.</summary>
    public IReadOnlyList<string> StderrLines => Lines(Stderr);

    private static List<string> Lines(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();

    /// <summary>Everything the run said, for assertion messages.</summary>
    public string Describe() =>
        $"exit code: {(TimedOut ? "none (killed after the timeout)" : ExitCode.ToString())}\n--- stdout ---\n{Stdout}--- stderr ---\n{Stderr}";

    private static string DotnetHost()
    {
        // The test host tells where the dotnet that runs it lives; use that one, not whatever PATH finds.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
