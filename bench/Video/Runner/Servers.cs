using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace VideoBench;

/// <summary>
/// The benchmark's own Xvfb (first free display from :130, 1600 × 900 × 24) and PulseAudio server
/// (its only output a null sink, its socket in a temporary folder), and the environment that
/// points a program at both. Stopped on dispose.
/// </summary>
internal sealed class Servers : IDisposable
{
    private readonly Process _screen;
    private readonly Process _sound;
    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-video-bench-").FullName;

    public Servers()
    {
        (_screen, Display) = StartScreen();
        ScreenProcessId = _screen.Id;
        var socket = Path.Combine(_folder, "native");
        var start = Quiet("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1", "-L", "module-null-sink sink_name=out");
        Directory.CreateDirectory(Path.Combine(_folder, "run"));
        start.Environment["HOME"] = _folder;
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_folder, "run");
        start.Environment.Remove("DISPLAY");
        _sound = Launch(start);
        WaitFor(_sound, socket, "pulseaudio");
        SoundServer = $"unix:{socket}";
        RuntimeFolder = Directory.CreateDirectory(Path.Combine(_folder, "xdg")).FullName;
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(RuntimeFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Display { get; }
    public string SoundServer { get; }
    public int ScreenProcessId { get; }

    /// <summary>The sound server's process, left out of the runner's own process tree.</summary>
    public int SoundProcessId => _sound.Id;
    public string RuntimeFolder { get; }

    /// <summary>Points a child process at the screen and the sound server.</summary>
    public void Apply(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Display;
        start.Environment["PULSE_SERVER"] = SoundServer;
        start.Environment.Remove("WAYLAND_DISPLAY");
        // A runtime folder of its own: mpv's OpenGL output refuses to start without one.
        start.Environment["XDG_RUNTIME_DIR"] = RuntimeFolder;
    }

    /// <summary>Points this process's native code (Raylib's window and sound) at them: those read the C environment.</summary>
    public void ApplyToThisProcess()
    {
        SetForNativeCode("DISPLAY", Display);
        SetForNativeCode("PULSE_SERVER", SoundServer);
    }

    public void Dispose()
    {
        foreach (var server in new[] { _sound, _screen })
        {
            if (!server.HasExited)
            {
                _ = kill(server.Id, 15); // SIGTERM: each removes its socket (and Xvfb its lock file)
                if (!server.WaitForExit(5000)) server.Kill();
            }
            server.Dispose();
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static (Process, string) StartScreen()
    {
        for (var number = 130; number < 400; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var server = Launch(Quiet("Xvfb", $":{number}", "-screen", "0", "1600x900x24", "-nolisten", "tcp", "-noreset"));
            try
            {
                WaitFor(server, $"/tmp/.X11-unix/X{number}", "Xvfb");
                return (server, $":{number}");
            }
            catch (InvalidOperationException)
            {
                if (!server.HasExited) server.Kill();
                server.Dispose(); // taken between our look and our start
            }
        }
        throw new InvalidOperationException("no free display for Xvfb between :130 and :399");
    }

    private static ProcessStartInfo Quiet(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    private static Process Launch(ProcessStartInfo start)
    {
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} could not be started");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void WaitFor(Process server, string socket, string name)
    {
        var clock = Stopwatch.StartNew();
        while (!Accepts(socket))
        {
            if (server.HasExited || clock.Elapsed.TotalSeconds > 15)
                throw new InvalidOperationException($"{name} did not open {socket}");
            Thread.Sleep(20);
        }
    }

    private static bool Accepts(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static void SetForNativeCode(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = setenv(name, value, 1);
    }

    [DllImport("libc")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}
