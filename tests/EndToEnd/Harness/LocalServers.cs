using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace EndToEnd.Harness;

/// <summary>What the tests' own servers (a virtual screen, a sound server) are started and stopped with.</summary>
internal static class LocalServers
{
    /// <summary>The program's path on PATH, or null when it is not installed.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var directory in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(directory, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>True once a server listens on the Unix socket.</summary>
    public static bool Accepts(string socketPath)
    {
        if (!File.Exists(socketPath)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Sets (or, given null, removes) an environment variable for this process's native code as well
    /// as for .NET's: the window and sound libraries read DISPLAY and PULSE_SERVER with getenv, which
    /// .NET's own copy of the environment does not reach.
    /// </summary>
    public static void SetForNativeCode(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value is null) unsetenv(name);
        else setenv(name, value, 1);
    }

    [DllImport("libc")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>Sends a signal (2: interrupt, 15: terminate), so a server can end cleanly before it is killed.</summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static extern int Signal(int pid, int signal);
}
