using System.Diagnostics;
using EndToEnd.Harness;

namespace EndToEnd.Songs;

/// <summary>
/// A song playing (its picture and its sound, from one ffmpeg child of the app) when the app is told
/// to stop by a signal: the app closes as its window would, and once it has exited not one of its
/// ffmpeg children is left. The children are known both by their parent, the app, noted before the
/// signal, and by the run's own copy of the content, whose path each one's command line names.
/// </summary>
public sealed class SignalTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(60);
    // "Menu 3"'s first tile, at the default 1334 × 750.
    private static readonly (int X, int Y) Tile = AppPlaces.FirstSong;

    private readonly SoundServer _sound = new();
    private readonly ContentCopy _content = new();

    public void Dispose()
    {
        _sound.Dispose();
        _content.Dispose();
    }

    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGHUP", 1)]
    public void A_signal_mid_song_closes_the_app_and_leaves_none_of_its_ffmpeg_children(string name, int signal)
    {
        var environment = _sound.Environment.Concat(_content.Environment).ToDictionary();
        List<Child> children = [];
        var run = PlaywheelRun.StartDriving(screen.Display, RunTimeout, ["--scene", "Menu 3", "--log"], app =>
        {
            WaitFor(app, "scene active: Menu 3");
            var window = Xdotool.WaitForWindow(screen.Display, "Playwheel", LineTimeout);
            Xdotool.Run(screen.Display, LineTimeout, "mousemove", "--window", window, $"{Tile.X}", $"{Tile.Y}", "click", "1");
            WaitFor(app, "player: play at ");
            // The song's one ffmpeg, for its picture and its sound.
            var clock = Stopwatch.StartNew();
            while ((children = FfmpegChildrenOf(app.ProcessId)).Count < 1 && clock.Elapsed < LineTimeout) Thread.Sleep(20);
            Thread.Sleep(1000);
            children = FfmpegChildrenOf(app.ProcessId);
            Assert.True(Kill(app.ProcessId, signal) == 0, $"{name} could not be sent to {app.ProcessId}");
        }, environment);

        Assert.True(children.Count == 1, $"the song should have had one ffmpeg running, for its picture and its sound, not {children.Count}:\n{run.Describe()}");
        Assert.True(run.ExitCode == 0, $"after {name} the app should close as its window does:\n{run.Describe()}");
        var left = children.Where(c => c.StillRuns()).Select(c => c.Id).Union(FfmpegReading(_content.Root)).ToList();
        Assert.True(left.Count == 0, $"after {name}, ffmpeg {string.Join(", ", left)} outlived the app (its children were {string.Join(", ", children.Select(c => c.Id))})");
    }

    private static void WaitFor(PlaywheelRun.Running app, string line)
    {
        var clock = Stopwatch.StartNew();
        while (!app.Output().Split('\n').Any(l => l.StartsWith(line, StringComparison.Ordinal)))
        {
            if (clock.Elapsed > LineTimeout) throw new TimeoutException($"the log did not tell \"{line}\" within {LineTimeout.TotalSeconds} s:\n{app.Output()}");
            Thread.Sleep(20);
        }
    }

    /// <summary>A process as /proc showed it: its id and its start time, which tells it from a later one given the same id.</summary>
    private sealed record Child(int Id, string Started)
    {
        public bool StillRuns() => Stat(Id) is { } stat && StartOf(stat) == Started && StateOf(stat) != 'Z';
    }

    private static List<Child> FfmpegChildrenOf(int parent)
    {
        var found = new List<Child>();
        foreach (var (id, stat) in Processes())
        {
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (int.Parse(fields[1]) == parent && NameOf(stat) == "ffmpeg" && StateOf(stat) != 'Z') found.Add(new Child(id, StartOf(stat)));
        }
        return found;
    }

    /// <summary>Live ffmpeg processes whose command line names a file under the folder, whoever their parent is now.</summary>
    private static List<int> FfmpegReading(string folder)
    {
        var found = new List<int>();
        foreach (var (id, stat) in Processes())
        {
            if (NameOf(stat) != "ffmpeg" || StateOf(stat) == 'Z') continue;
            try
            {
                if (File.ReadAllText($"/proc/{id}/cmdline").Split('\0').Any(a => a.StartsWith(folder + "/", StringComparison.Ordinal))) found.Add(id);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Ended while we looked.
            }
        }
        return found;
    }

    private static IEnumerable<(int Id, string Stat)> Processes()
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out var id) && Stat(id) is { } stat) yield return (id, stat);
    }

    private static string? Stat(int id)
    {
        try
        {
            return File.ReadAllText($"/proc/{id}/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string NameOf(string stat) => stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];

    private static char StateOf(string stat) => stat[stat.LastIndexOf(')') + 2];

    // Field 22 of /proc/PID/stat, the 20th after the name: the start time, in clock ticks since boot.
    private static string StartOf(string stat) => stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[19];

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
