using System.Diagnostics;
using System.Globalization;

namespace EndToEnd.Harness;

/// <summary>
/// An Xvfb server of the tests' own, on a display number nobody else is using, 1600 x 900 at 24 bits.
/// A test class that runs the app takes one as its class fixture (each class its own screen, so
/// classes run side by side); the older <see cref="ScreenCollection"/> shares one among its classes;
/// <see cref="StartWith"/> starts one for a single test, with server options of its own. Stopped on
/// dispose.
/// <para>
/// The numbers tried are those of PLAYWHEEL_TEST_DISPLAYS ("200-299", or "200" for 200 and the 199
/// above it), else :90 to :299. Screens of this process never try the same number, and Xvfb's own
/// lock decides against any other program: a server that loses the number exits, and the next one
/// is tried. Xvfb tells on -displayfd that it listens, so the screen is ready, and ours, when the
/// number comes back.
/// </para>
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    /// <summary>The environment variable that gives the display numbers the tests may take.</summary>
    public const string DisplaysVariable = "PLAYWHEEL_TEST_DISPLAYS";

    private const int DefaultFirst = 90, DefaultLast = 299, DefaultCount = 200;
    // A bound on waiting for a server to listen, generous for a busy machine; not a measure of speed.
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly HashSet<int> Held = [];
    private static readonly Lock HeldLock = new();

    private readonly Process server;
    private readonly System.Text.StringBuilder output;
    private readonly int number;

    public VirtualScreen() : this([])
    {
    }

    private VirtualScreen(string[] serverOptions)
    {
        var xvfb = LocalServers.FindOnPath("Xvfb")
            ?? throw new InvalidOperationException("Xvfb is not installed, and the end-to-end tests need it: scripts/setup installs xvfb");
        var (first, last) = Range(Environment.GetEnvironmentVariable(DisplaysVariable));

        var failures = new List<string>();
        for (var candidate = first; candidate <= last; candidate++)
        {
            if (!Hold(candidate)) continue;
            if (IsTaken(candidate))
            {
                Release(candidate);
                continue;
            }
            var started = TryStart(xvfb, candidate, serverOptions, out var failure);
            if (started is null)
            {
                // Another program's server took the number between our look and our start.
                Release(candidate);
                failures.Add(failure!);
                continue;
            }
            (server, output) = started.Value;
            number = candidate;
            Display = $":{candidate}";
            return;
        }
        throw new InvalidOperationException($"Xvfb could not be started on any display :{first}..:{last} ({DisplaysVariable} sets the range)" +
                                            (failures.Count > 0 ? $"; the last failure: {failures[^1]}" : ": every number is taken"));
    }

    /// <summary>A screen of a test's own, its server also given these options (such as "-audit", "4").</summary>
    public static VirtualScreen StartWith(params string[] serverOptions) => new(serverOptions);

    /// <summary>The DISPLAY value that reaches this screen, e.g. ":90".</summary>
    public string Display { get; }

    /// <summary>What the server has written to its standard error so far, line by line.</summary>
    public string ServerOutput
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>The display numbers PLAYWHEEL_TEST_DISPLAYS names ("200-299" or "200"), else the default ones.</summary>
    internal static (int First, int Last) Range(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return (DefaultFirst, DefaultLast);
        var parts = setting.Trim().Split('-', StringSplitOptions.TrimEntries);
        static bool Number(string text, out int value) =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value is >= 1 and <= 65000;
        if (parts.Length == 1 && Number(parts[0], out var start)) return (start, start + DefaultCount - 1);
        if (parts.Length == 2 && Number(parts[0], out var from) && Number(parts[1], out var to) && from <= to) return (from, to);
        throw new InvalidOperationException($"{DisplaysVariable}=\"{setting}\" is no range of display numbers: write it as 200-299, or 200 for 200 and up");
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                // SIGTERM lets Xvfb remove its lock file and socket; a plain kill would leave them behind.
                _ = LocalServers.Signal(server.Id, 15);
                if (!server.WaitForExit(10_000)) server.Kill(entireProcessTree: true);
                server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // it had already gone
        }
        server.Dispose();
        Release(number);
    }

    private static bool Hold(int candidate)
    {
        lock (HeldLock) return Held.Add(candidate);
    }

    private static void Release(int candidate)
    {
        lock (HeldLock) Held.Remove(candidate);
    }

    private static bool IsTaken(int candidate)
    {
        // A lock or socket left by a server that died is no obstacle: Xvfb clears stale ones itself.
        var lockFile = $"/tmp/.X{candidate}-lock";
        if (File.Exists(lockFile))
        {
            string text;
            try { text = File.ReadAllText(lockFile).Trim(); }
            catch (IOException) { return true; }
            catch (UnauthorizedAccessException) { return true; }
            if (!int.TryParse(text, out var pid) || Directory.Exists($"/proc/{pid}")) return true;
        }
        return LocalServers.Accepts($"/tmp/.X11-unix/X{candidate}");
    }

    /// <summary>Starts Xvfb on the number and waits until it says it listens; null when it exits instead (the number was taken).</summary>
    private static (Process, System.Text.StringBuilder)? TryStart(string xvfb, int candidate, string[] serverOptions, out string? failure)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // -displayfd 1: once it listens, Xvfb writes its display number to its standard output.
        foreach (var arg in new[] { $":{candidate}", "-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp", "-noreset" }.Concat(serverOptions))
            start.ArgumentList.Add(arg);

        var process = Process.Start(start) ?? throw new InvalidOperationException($"{xvfb} could not be started");
        var log = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        var told = process.StandardOutput.ReadLineAsync();
        if (!told.Wait(StartTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
            lock (log) throw new InvalidOperationException($"Xvfb :{candidate} did not say it listens within {StartTimeout.TotalSeconds} s: {log.ToString().Trim()}");
        }
        if (told.Result?.Trim() == candidate.ToString(CultureInfo.InvariantCulture))
        {
            // Nothing more comes on standard output; reading it to the end keeps the pipe from filling.
            _ = process.StandardOutput.ReadToEndAsync();
            failure = null;
            return (process, log);
        }
        process.WaitForExit(10_000);
        lock (log) failure = $"Xvfb :{candidate} gave up ({(process.HasExited ? $"exit code {process.ExitCode}" : "still running")}): {log.ToString().Trim()}";
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        return null;
    }
}
