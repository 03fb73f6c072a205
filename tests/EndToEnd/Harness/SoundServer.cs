using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Harness;

/// <summary>
/// A PulseAudio server of the test's own, run as the same user, whose only output is a null sink
/// named "out": what the app plays there can be recorded from its monitor. Its socket, runtime
/// folder and home are in a temporary folder, so it meets no other server. It can be killed and
/// started again on the same socket. Stopped on dispose.
/// </summary>
public sealed class SoundServer : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-sound-").FullName;
    private readonly string _socket;
    private Process _server;

    public SoundServer()
    {
        Tool("parec");
        Tool("sox");
        _socket = Path.Combine(_folder, "native");
        _server = Start();
        Environment = new Dictionary<string, string> { ["PULSE_SERVER"] = $"unix:{_socket}" };
    }

    private Process Start()
    {
        var start = new ProcessStartInfo(Tool("pulseaudio"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
                                    "-L", $"module-native-protocol-unix socket={_socket} auth-anonymous=1",
                                    "-L", "module-null-sink sink_name=out" })
            start.ArgumentList.Add(arg);
        Directory.CreateDirectory(Path.Combine(_folder, "run"));
        start.Environment["HOME"] = _folder;
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_folder, "run");
        start.Environment.Remove("DISPLAY");
        var server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio could not be started");
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!LocalServers.Accepts(_socket))
        {
            if (server.HasExited || clock.Elapsed > StartTimeout)
                throw new InvalidOperationException($"pulseaudio did not open {_socket} within {StartTimeout.TotalSeconds} s");
            Thread.Sleep(50);
        }
        return server;
    }

    /// <summary>Ends the server at once, as a crash would: its clients' connections break, its socket refuses new ones.</summary>
    public void Kill()
    {
        _server.Kill();
        _server.WaitForExit();
    }

    /// <summary>After <see cref="Kill"/>: a new server on the same socket, with a sink of the same name.</summary>
    public void Restart()
    {
        _server.Dispose();
        _server = Start();
    }

    /// <summary>What points a client (the app, the recorder) at this server.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    /// <summary>
    /// Records the sink's monitor while <paramref name="run"/> runs (and a moment after it, for the
    /// sound still in the buffers), into a WAV file in the server's folder, and returns its path.
    /// </summary>
    public string Record(string name, Action run)
    {
        var file = Path.Combine(_folder, name + ".wav");
        var start = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in new[] { "--latency-msec=10", "-d", "out.monitor", "--file-format=wav", file })
            start.ArgumentList.Add(arg);
        foreach (var (key, value) in Environment) start.Environment[key] = value;
        using var recorder = Process.Start(start) ?? throw new InvalidOperationException("parec could not be started");
        Thread.Sleep(300); // the stream is open before the app starts
        run();
        Thread.Sleep(300);
        // SIGINT: parec closes the file and writes its header's sizes.
        _ = LocalServers.Signal(recorder.Id, 2);
        if (!recorder.WaitForExit(5000)) recorder.Kill();
        return file;
    }

    /// <summary>The RMS and peak amplitude (0 to 1) of a sound file, as <c>sox FILE -n stat</c> measures them.</summary>
    public static (double Rms, double Peak, double Seconds) Measure(string file) => Measure(file, []);

    /// <summary>As <see cref="Measure(string)"/>, over the stretch of the file from <paramref name="from"/> seconds, <paramref name="seconds"/> long.</summary>
    public static (double Rms, double Peak, double Seconds) Measure(string file, double from, double seconds) =>
        Measure(file, ["trim", from.ToString("0.000", CultureInfo.InvariantCulture), seconds.ToString("0.000", CultureInfo.InvariantCulture)]);

    private static (double Rms, double Peak, double Seconds) Measure(string file, string[] effects)
    {
        var start = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])[file, "-n", .. effects, "stat"]) start.ArgumentList.Add(arg);
        using var sox = Process.Start(start)!;
        var report = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        double Field(string label) => Regex.Match(report, $@"^{label}:\s+(-?[0-9.]+)", RegexOptions.Multiline) is { Success: true } m
            ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)
            : throw new InvalidDataException($"sox stat of {file} gave no {label}:\n{report}");
        return (Field(@"RMS\s+amplitude"), Math.Max(Field(@"Maximum amplitude"), -Field(@"Minimum amplitude")), Field(@"Length \(seconds\)"));
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _ = LocalServers.Signal(_server.Id, 15);
                if (!_server.WaitForExit(5000)) _server.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // it had already gone
        }
        _server.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static string Tool(string name) =>
        LocalServers.FindOnPath(name)
        ?? throw new InvalidOperationException($"{name} is not installed, and the sound test needs it: scripts/setup installs pulseaudio, pulseaudio-utils and sox");
}
