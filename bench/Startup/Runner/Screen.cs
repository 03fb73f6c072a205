/*
 * Runs a private X server as a child process and gives out its display name and process id. The
 * constructor returns only once the server accepts connections, so programs can be started on it
 * at once. Dispose has to be called, or the server outlives its user.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace StartupBench;

/// <summary>An Xvfb server of the benchmark's own on the first free display from :120 up, 1600 × 900 at 24 bits.</summary>
internal sealed class Screen : IDisposable
{
    private readonly Process _server;

    public Screen()
    {
        for (var number = 120; number < 400; number++)
        {
            // Either file marks the number as in use. Another server may still take it after this
            // look, which the check after the wait catches.
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // With -noreset the server does not reset itself when its last client leaves, as
            // happens between runs.
            foreach (var arg in new[] { $":{number}", "-screen", "0", "1600x900x24", "-nolisten", "tcp", "-noreset" })
                start.ArgumentList.Add(arg);
            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
            // Both redirected pipes are drained, or a full one could block the server.
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            // Polls for up to 10 s, and stops early if the server exits.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 10 && !server.HasExited && !Accepts(socket)) Thread.Sleep(20);
            if (server.HasExited || !Accepts(socket))
            {
                if (!server.HasExited) server.Kill();
                server.Dispose();
                continue; // taken between our look and our start
            }
            _server = server;
            Display = $":{number}";
            return;
        }
        throw new InvalidOperationException("no free display for Xvfb between :120 and :399");
    }

    public string Display { get; }

    /// <summary>The X server's process, whose processor time is part of presenting a frame.</summary>
    public int ProcessId => _server.Id;

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _ = Kill(_server.Id, 15); // SIGTERM: Xvfb removes its lock file and socket
            // Killed outright if it has not ended after 5 s.
            if (!_server.WaitForExit(5000)) _server.Kill();
        }
        _server.Dispose();
    }

    /// <summary>
    /// The socket file alone does not prove that a server is listening, so a connection is tried; a
    /// refusal means not yet.
    /// </summary>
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

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
