using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using EndToEnd.Harness;

namespace EndToEnd.Startup;

/// <summary>
/// How the window's start meets the X server: each test has a screen of its own, with server options
/// that show what the shared screen cannot.
/// </summary>
public sealed partial class WindowStartTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void From_its_first_connection_until_it_exits_the_app_always_holds_one_to_the_x_server()
    {
        // An X server resets when its last client leaves and drops a client that connects meanwhile:
        // a start that lets go of every connection, even for a moment, can lose the window's own.
        using var screen = VirtualScreen.StartWith("-audit", "4");

        var run = PlaywheelRun.Start(screen.Display, Timeout, "--scene", "Menu Principal", "--quit-at", "0.5");

        Assert.True(run.ExitCode == 0, run.Describe());
        var events = AppConnections(screen, Environment.ProcessId);
        Assert.True(events.Count >= 2, "the server saw no connection of the app\n" + screen.ServerOutput);
        var open = 0;
        for (var i = 0; i < events.Count; i++)
        {
            open += events[i].Connected ? 1 : -1;
            Assert.True(open > 0 || i == events.Count - 1,
                $"after the server's event {i + 1} of {events.Count} the app had no connection left, and went on:\n" + screen.ServerOutput);
        }
        Assert.Equal(0, open);
    }

    public static TheoryData<string, string[], bool, string> Refusals => new()
    {
        { "a display without OpenGL", ["-extension", "GLX"], false, "the display offers no OpenGL (GLX)" },
        { "a display with a single client slot left, which the app's first connection takes", ["-maxclients", "64"], true,
          "the window system could not start (X11: Failed to open display" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_display_that_cannot_give_the_window_is_named_with_exit_code_1_not_a_crash(
        string display, string[] serverOptions, bool fillToOneSlot, string message)
    {
        using var screen = VirtualScreen.StartWith(serverOptions);
        using var clients = fillToOneSlot ? ClientSlots.FillAllButOne(screen.Display) : null;

        var run = PlaywheelRun.Start(screen.Display, Timeout, "--scene", "Menu Principal", "--quit-at", "0.5");

        Assert.True(run.ExitCode == 1, $"{display}: expected exit code 1 (not 139, a crash)\n" + run.Describe());
        var said = run.StderrLines.FirstOrDefault(l => l.StartsWith("Playwheel: Could not open the window", StringComparison.Ordinal));
        Assert.True(said is not null && said.Contains(message, StringComparison.Ordinal),
            $"{display}: expected a line saying \"{message}\"\n" + run.Describe());
    }

    /// <summary>The connections and disconnections of clients other than this process, in the server's order.</summary>
    private static List<(int Client, bool Connected)> AppConnections(VirtualScreen screen, int ownProcess)
    {
        // The server logs a disconnection a moment after the app has gone: wait for the last one.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var events = new List<(int, bool)>();
            var apps = new HashSet<int>();
            foreach (Match m in AuditLine().Matches(screen.ServerOutput))
            {
                var client = int.Parse(m.Groups["client"].Value);
                if (m.Groups["pid"].Success)
                {
                    if (int.Parse(m.Groups["pid"].Value) == ownProcess) continue;
                    apps.Add(client);
                    events.Add((client, true));
                }
                else if (apps.Remove(client))
                {
                    events.Add((client, false));
                }
            }
            if (apps.Count == 0 || clock.Elapsed > TimeSpan.FromSeconds(10)) return events;
            Thread.Sleep(50);
        }
    }

    [GeneratedRegex(@"client (?<client>\d+) (?:connected from local host \( uid=\d+ gid=\d+ pid=(?<pid>\d+) \)|disconnected)")]
    private static partial Regex AuditLine();

    /// <summary>Connections of the test's own that take every client slot of a screen but one.</summary>
    private sealed class ClientSlots : IDisposable
    {
        private readonly List<nint> _held = [];

        public static ClientSlots FillAllButOne(string display)
        {
            var slots = new ClientSlots();
            while (slots._held.Count < 1024 && XOpenDisplay(display) is var connection && connection != 0)
                slots._held.Add(connection);
            Assert.True(slots._held.Count > 0, $"no connection to {display} could be opened");
            XCloseDisplay(slots._held[^1]);
            slots._held.RemoveAt(slots._held.Count - 1);
            return slots;
        }

        public void Dispose()
        {
            foreach (var connection in _held) XCloseDisplay(connection);
            _held.Clear();
        }

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    }
}
