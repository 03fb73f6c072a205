using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Harness;

/// <summary>
/// A PulseAudio server of the test's own, run as the same user, whose only output is a null sink
/// named "out": what the app plays there can be recorded from its monitor. Its socket, runtime
/// folder and home are in a temporary folder, so it meets no other server. It can be killed and
/// started again on the same socket. Stopped on dispose.
/// <para>
/// The sink is loaded before the socket opens, so a client that reaches the server finds the sink
/// (a recorder that came first would fail on a missing "out.monitor" and record nothing); the
/// server never exits when idle, and with no suspend-on-idle module the sink never sleeps.
/// </para>
/// </summary>
public sealed class SoundServer : IDisposable
{
    // Bounds on waiting, generous for a busy machine; not measures of speed.
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan RecorderTimeout = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-sound-").FullName;
    private readonly string _socket;
    private readonly System.Text.StringBuilder _log = new();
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
        // No realtime or raised priority: as root it would take them, and a test's server has no
        // business preempting the rest of a busy machine. No CPU limiter: a busy machine must not make
        // the server end itself in the middle of a recording. No shared memory: clients hand their
        // sound over the socket, since a client that leaves while its memfd blocks are on their way
        // can make this server version abort on an assertion (memblock_replace_import), and the
        // recording with it.
        foreach (var arg in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--realtime=no", "--high-priority=no", "--no-cpu-limit", "--disable-shm=yes",
                                    "-L", "module-null-sink sink_name=out",
                                    "-L", $"module-native-protocol-unix socket={_socket} auth-anonymous=1" })
            start.ArgumentList.Add(arg);
        Directory.CreateDirectory(Path.Combine(_folder, "run"));
        start.Environment["HOME"] = _folder;
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_folder, "run");
        start.Environment.Remove("DISPLAY");
        var server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio could not be started");
        server.OutputDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!LocalServers.Accepts(_socket))
        {
            if (server.HasExited || clock.Elapsed > StartTimeout)
            {
                lock (_log)
                    throw new InvalidOperationException($"pulseaudio did not open {_socket} within {StartTimeout.TotalSeconds} s " +
                                                        $"({(server.HasExited ? $"it exited with {server.ExitCode}" : "still running")}): {_log.ToString().Trim()}");
            }
            Thread.Sleep(20);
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
    /// Starts recording the sink's monitor and returns once sound is coming in (the recording is
    /// running), so nothing played after this is missed.
    /// </summary>
    public Recording StartRecording(string name) =>
        new(Path.Combine(_folder, name + ".wav"), Environment, RecorderTimeout, Describe);

    /// <summary>Whether the server still runs, and what it said, for a failure to show.</summary>
    private string Describe()
    {
        string state;
        try { state = _server.HasExited ? $"the sound server exited with {_server.ExitCode}" : "the sound server still runs"; }
        catch (InvalidOperationException) { state = "the sound server is gone"; }
        lock (_log) return $"{state}; it said: {(_log.ToString().Trim() is { Length: > 0 } said ? said : "nothing")}";
    }

    /// <summary>
    /// Records the sink's monitor while <paramref name="run"/> runs, into a WAV file in the server's
    /// folder, and returns its path. The recording is running 0.3 s before <paramref name="run"/>
    /// starts (0.3 s of it are in), and goes on for 0.3 s of sound after it ends, for what is still in
    /// the buffers.
    /// </summary>
    public string Record(string name, Action run) => Record(name, _ => run());

    /// <summary>As <see cref="Record(string, Action)"/>, and <paramref name="run"/> sees the recording (to mark where it is).</summary>
    public string Record(string name, Action<Recording> run)
    {
        using var recording = StartRecording(name);
        recording.WaitUntilRecorded(0.3);
        run(recording);
        recording.WaitUntilRecorded(recording.Seconds + 0.3);
        return recording.Stop();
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
                if (!_server.WaitForExit(10_000)) _server.Kill();
                _server.WaitForExit(10_000);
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

/// <summary>
/// A recording of a <see cref="SoundServer"/>'s sink, 16-bit stereo at 44.1 kHz (the server's own
/// format, so nothing is resampled), held in memory as parec hands it over and written as a WAV
/// file when it stops. Its clock is the sound's: a position is seconds of sound recorded.
/// </summary>
public sealed class Recording : IDisposable
{
    public const int Rate = 44100;
    private const int Channels = 2;
    private const int FrameBytes = 2 * Channels;

    private readonly string _file;
    private readonly TimeSpan _timeout;
    private readonly Func<string> _server;
    private readonly Process _recorder;
    private readonly Thread _reader;
    private readonly MemoryStream _sound = new();
    private readonly object _gate = new();
    private readonly System.Text.StringBuilder _errors = new();
    private bool _ended;
    private string? _written;

    internal Recording(string file, IReadOnlyDictionary<string, string> environment, TimeSpan timeout, Func<string> server)
    {
        _file = file;
        _timeout = timeout;
        _server = server;
        var start = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--latency-msec=10", "-d", "out.monitor", "--raw", "--format=s16le", $"--rate={Rate}", $"--channels={Channels}" })
            start.ArgumentList.Add(arg);
        foreach (var (key, value) in environment) start.Environment[key] = value;
        _recorder = Process.Start(start) ?? throw new InvalidOperationException("parec could not be started");
        _recorder.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data); };
        _recorder.BeginErrorReadLine();
        _reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        _reader.Start();
        // Running once the first sound (the sink's silence, at the least) has come in.
        WaitUntilRecorded(0.05);
    }

    /// <summary>Seconds of sound recorded so far.</summary>
    public double Seconds
    {
        get
        {
            lock (_gate) return _sound.Length / FrameBytes / (double)Rate;
        }
    }

    /// <summary>Waits until the recording holds <paramref name="seconds"/> of sound; fails when the recorder ends or stalls first.</summary>
    public void WaitUntilRecorded(double seconds)
    {
        var clock = Stopwatch.StartNew();
        lock (_gate)
        {
            while (_sound.Length / FrameBytes / (double)Rate < seconds)
            {
                if (_ended) throw new InvalidOperationException($"parec ended after {Seconds:0.00} s of sound, before {seconds:0.00} s: {Errors()}");
                if (clock.Elapsed > _timeout)
                    throw new TimeoutException($"parec recorded {Seconds:0.00} s of sound, not {seconds:0.00} s, within {_timeout.TotalSeconds} s: {Errors()}");
                Monitor.Wait(_gate, 100);
            }
        }
    }

    /// <summary>
    /// The first and last moment (seconds into the recording) at which the sound is louder than
    /// <paramref name="level"/> (0 to 1, of either channel), or null when it never is.
    /// </summary>
    public (double From, double To)? Heard(double level)
    {
        var samples = Samples();
        var threshold = level * 32768;
        int first = -1, last = -1;
        for (var i = 0; i < samples.Length; i++)
        {
            if (Math.Abs((int)samples[i]) <= threshold) continue;
            if (first < 0) first = i;
            last = i;
        }
        return first < 0 ? null : (first / Channels / (double)Rate, last / Channels / (double)Rate);
    }

    /// <summary>The RMS and peak (0 to 1, both channels) of the stretch from <paramref name="from"/>, <paramref name="seconds"/> long (to the end when null).</summary>
    public (double Rms, double Peak) Loudness(double from = 0, double? seconds = null)
    {
        var samples = Samples();
        var start = Math.Clamp((int)(from * Rate) * Channels, 0, samples.Length);
        var end = seconds is { } s ? Math.Clamp((int)((from + s) * Rate) * Channels, start, samples.Length) : samples.Length;
        double sum = 0, peak = 0;
        for (var i = start; i < end; i++)
        {
            var v = samples[i] / 32768.0;
            sum += v * v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        return (end > start ? Math.Sqrt(sum / (end - start)) : 0, peak);
    }

    /// <summary>Stops the recorder and writes the WAV file; its path. Idempotent.</summary>
    public string Stop()
    {
        if (_written is not null) return _written;
        try
        {
            if (!_recorder.HasExited)
            {
                _ = LocalServers.Signal(_recorder.Id, 2);
                if (!_recorder.WaitForExit(10_000)) _recorder.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // it had already gone
        }
        _reader.Join(10_000);
        var data = Bytes();
        using (var wav = File.Create(_file))
        using (var writer = new BinaryWriter(wav))
        {
            writer.Write("RIFF"u8);
            writer.Write(36 + data.Length);
            writer.Write("WAVEfmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)Channels);
            writer.Write(Rate);
            writer.Write(Rate * FrameBytes);
            writer.Write((short)FrameBytes);
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(data.Length);
            writer.Write(data);
        }
        return _written = _file;
    }

    public void Dispose()
    {
        Stop();
        _recorder.Dispose();
    }

    private void Read()
    {
        var stream = _recorder.StandardOutput.BaseStream;
        var buffer = new byte[16384];
        try
        {
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                lock (_gate)
                {
                    _sound.Write(buffer, 0, n);
                    Monitor.PulseAll(_gate);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // the recorder was stopped under the reader
        }
        lock (_gate)
        {
            _ended = true;
            Monitor.PulseAll(_gate);
        }
    }

    private byte[] Bytes()
    {
        lock (_gate)
        {
            // Whole frames only: parec may have been stopped in the middle of one.
            return _sound.ToArray()[..(int)(_sound.Length / FrameBytes * FrameBytes)];
        }
    }

    private short[] Samples()
    {
        var bytes = Bytes();
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    private string Errors()
    {
        lock (_errors) return (_errors.Length == 0 ? "(parec said nothing)" : _errors.ToString().Trim()) + $"; {_server()}";
    }
}
