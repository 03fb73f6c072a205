using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace VideoBench;

/// <summary>
/// A song playing, as a child plays it, against two players of the same clip on the same screen at
/// the same size: the app (the real executable) opens the song menu and is sent Enter, which plays
/// the song that is lit, the first; then ffplay and mpv drawing through OpenGL (<c>--vo=gpu</c>), which
/// on this screen is the same software renderer as the app's. Each program in turn, for a number of
/// rounds: the processor time of its whole process tree (children included) over a steady window of
/// the song, as a share of one core, and the X server's over the same window. For the app also the
/// frames it presented a second, from its --log lines, against the clip's frame rate. Prints each
/// round, the medians, the ratios and whether the app costs no more than ffplay.
/// </summary>
internal static partial class SongCost
{
    public const int Width = 1334, Height = 750;

    private sealed record Sample(double Share, double ScreenShare, double? PresentsPerSecond, Memory Memory);

    /// <summary>
    /// Memory of a process tree while the song plays, read every half second: the highest resident
    /// and proportional sets of the whole tree at one moment, and its members' peaks (VmHWM, the
    /// root's since its own start) summed.
    /// </summary>
    private sealed record Memory(double Resident, double Proportional, double SummedPeaks, string Members);

    /// <summary>Reads a tree's memory on a thread of its own until disposed.</summary>
    private sealed class MemoryWatch : IDisposable
    {
        private readonly ProcessTree _tree;
        private readonly Thread _thread;
        private volatile bool _stop;
        private double _resident, _proportional;

        public MemoryWatch(ProcessTree tree)
        {
            _tree = tree;
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    Read();
                    Thread.Sleep(500);
                }
            }) { IsBackground = true, Name = "memory watch" };
            _thread.Start();
        }

        private void Read()
        {
            var (resident, proportional) = _tree.TotalNow();
            _tree.SamplePeaks();
            lock (_tree)
            {
                _resident = Math.Max(_resident, resident);
                _proportional = Math.Max(_proportional, proportional);
            }
        }

        public Memory Result()
        {
            _stop = true;
            _thread.Join();
            Read();
            var members = string.Join(", ", new[] { $"root {_tree.RootPeakMegabytes:0}" }.Concat(
                _tree.Children.OrderByDescending(c => c.PeakMegabytes).Select(c => $"{c.Name} {c.PeakMegabytes:0}")));
            lock (_tree) return new Memory(_resident, _proportional, _tree.RootPeakMegabytes + _tree.Children.Sum(c => c.PeakMegabytes), members + " MB");
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }

    public static int Run(string app, string clip, double frameRate, Servers servers, int rounds, double from, double to)
    {
        var programs = new (string Name, Func<Servers, double, double, Sample> Measure)[]
        {
            ("Playwheel", (s, f, t) => App(app, s, f, t)),
            ("ffplay", (s, f, t) => Peer(s, f, t, "ffplay", "-hide_banner", "-loglevel", "error", "-x", $"{Width}", "-y", $"{Height}", "-autoexit", clip)),
            ("mpv --vo=gpu", (s, f, t) => Peer(s, f, t, "mpv", "--vo=gpu", "--gpu-context=x11egl", "--ao=pulse", $"--geometry={Width}x{Height}", "--no-config", "--really-quiet", clip)),
        };
        var samples = programs.ToDictionary(p => p.Name, _ => new List<Sample>());
        for (var round = 1; round <= rounds; round++)
            foreach (var (name, measure) in programs)
            {
                var sample = measure(servers, from, to);
                samples[name].Add(sample);
                Console.Error.WriteLine($"  round {round} of {rounds}: {name} {sample.Share * 100:0.0}% of a core, X server {sample.ScreenShare * 100:0.0}%" +
                                        (sample.PresentsPerSecond is { } p ? $", {p:0.0} presents a second" : "") +
                                        $", resident {sample.Memory.Resident:0} MB, PSS {sample.Memory.Proportional:0} MB ({sample.Memory.Members})");
            }

        Console.WriteLine($"A song playing, {Width}x{Height} window, {from:0} to {to:0} s into the song: processor of the process tree (children included) as a share of one core; {rounds} rounds, each program in turn");
        Console.WriteLine();
        Console.WriteLine("| program | " + string.Join(" | ", Enumerable.Range(1, rounds).Select(r => $"round {r}")) + " | median | X server, median |");
        Console.WriteLine("|---|" + string.Concat(Enumerable.Repeat("---:|", rounds + 2)));
        foreach (var (name, _) in programs)
        {
            var runs = samples[name];
            Console.WriteLine($"| {name} | " + string.Join(" | ", runs.Select(s => $"{s.Share * 100:0.0}%")) +
                              $" | {Median(runs.Select(s => s.Share)) * 100:0.0}% | {Median(runs.Select(s => s.ScreenShare)) * 100:0.0}% |");
        }
        var ours = Median(samples["Playwheel"].Select(s => s.Share));
        var ffplay = Median(samples["ffplay"].Select(s => s.Share));
        var mpv = Median(samples["mpv --vo=gpu"].Select(s => s.Share));
        var presents = Median(samples["Playwheel"].Select(s => s.PresentsPerSecond ?? double.NaN));
        Console.WriteLine();
        Console.WriteLine($"Ratios of the medians: app / ffplay {ours / ffplay:0.00}, app / mpv --vo=gpu {ours / mpv:0.00}");
        Console.WriteLine(double.IsNaN(presents)
            ? "The app's --log told no presents a second (a build from before its frame time line counted them)"
            : $"The app presented {presents:0.0} frames a second for a clip of {frameRate:0.###} frames a second ({presents / frameRate:0.00} presents a video frame)");
        Console.WriteLine($"Goal, the app at most 1.0x ffplay: {(ours <= ffplay ? "met" : "MISSED")} ({ours / ffplay:0.00}x)");
        Console.WriteLine();
        Console.WriteLine($"Memory while the song plays (the app from its first frame, the peers from their start, to {to:0} s in): the tree's highest at one moment, read every half second; medians of {rounds} rounds");
        Console.WriteLine();
        Console.WriteLine("| program | resident (VmRSS), tree | proportional (PSS), tree | peaks (VmHWM) summed, each since its start |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var (name, _) in programs)
        {
            var runs = samples[name].Select(s => s.Memory).ToList();
            Console.WriteLine($"| {name} | {Median(runs.Select(m => m.Resident)):0} MB | {Median(runs.Select(m => m.Proportional)):0} MB | {Median(runs.Select(m => m.SummedPeaks)):0} MB |");
        }
        var ourMemory = samples["Playwheel"].Select(s => s.Memory).ToList();
        var mpvMemory = samples["mpv --vo=gpu"].Select(s => s.Memory).ToList();
        Console.WriteLine();
        Console.WriteLine($"Song PSS: app {Median(ourMemory.Select(m => m.Proportional)):0} MB, mpv {Median(mpvMemory.Select(m => m.Proportional)):0} MB");
        Console.WriteLine($"Song resident with children: app {Median(ourMemory.Select(m => m.Resident)):0} MB");
        return 0;
    }

    /// <summary>The app from its song menu: Enter plays the song that is lit; the window is timed from the song's first frame.</summary>
    private static Sample App(string app, Servers servers, double from, double to)
    {
        var lines = Lines = new List<(double At, string Line)>();
        var clock = Stopwatch.StartNew();
        using var process = Start(servers, "dotnet", [app, "--scene", "Menu 3", "--log"], line => { lock (lines) lines.Add((clock.Elapsed.TotalSeconds, line)); });
        try
        {
            double? Seen(string prefix)
            {
                lock (lines) return lines.FirstOrDefault(l => l.Line.StartsWith(prefix, StringComparison.Ordinal)) is { Line: not null } hit ? hit.At : null;
            }
            WaitUntil(() => Seen("scene active: Menu 3") is not null, 60, "the song menu to open", process);
            var window = Xdotool(servers, "search", "--sync", "--name", "Playwheel").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // No window manager gives the window the keyboard: it is focused, then sent Enter, until the player opens.
            WaitUntil(() =>
            {
                Xdotool(servers, "windowfocus", "--sync", window, "key", "Return");
                Thread.Sleep(700);
                return Seen("scene active: Player") is not null;
            }, 30, "the player to open", process);
            WaitUntil(() => Seen("player: play at") is not null, 30, "the song to play", process);
            var start = Seen("player: play at")!.Value;
            var tree = new ProcessTree(process.Id);
            using var watch = new MemoryWatch(tree);
            var (share, screen) = Window(tree, servers, clock, start + from, start + to, process);
            var memory = watch.Result();
            double? presents;
            lock (lines)
            {
                // Each "frame time:" line covers about a second and ends with how many of its frames were presented.
                var counts = lines.Where(l => l.At > start + from + 1 && l.At <= start + to && l.Line.StartsWith("frame time:", StringComparison.Ordinal))
                    .Select(l => PresentedCount().Match(l.Line)).Where(m => m.Success).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
                presents = counts.Count == 0 ? null : counts.Average();
            }
            return new Sample(share, screen, presents, memory);
        }
        finally
        {
            Stop(process);
        }
    }

    private static Sample Peer(Servers servers, double from, double to, string program, params string[] args)
    {
        var clock = Stopwatch.StartNew();
        using var process = Start(servers, program, args, _ => { });
        try
        {
            var tree = new ProcessTree(process.Id);
            using var watch = new MemoryWatch(tree);
            var (share, screen) = Window(tree, servers, clock, from, to, process);
            return new Sample(share, screen, null, watch.Result());
        }
        finally
        {
            Stop(process);
        }
    }

    /// <summary>Processor shares of the tree and of the X server between two moments of the clock.</summary>
    private static (double Share, double ScreenShare) Window(ProcessTree tree, Servers servers, Stopwatch clock, double from, double to, Process process)
    {
        while (clock.Elapsed.TotalSeconds < from)
        {
            if (process.HasExited) throw new InvalidOperationException($"{process.StartInfo.FileName} ended before the window began");
            Thread.Sleep(20);
        }
        var (t0, c0, x0) = (clock.Elapsed.TotalSeconds, tree.ProcessorSeconds(), ScreenSeconds(servers));
        while (clock.Elapsed.TotalSeconds < to)
        {
            if (process.HasExited) throw new InvalidOperationException($"{process.StartInfo.FileName} ended before the window was over");
            Thread.Sleep(20);
        }
        var (t1, c1, x1) = (clock.Elapsed.TotalSeconds, tree.ProcessorSeconds(), ScreenSeconds(servers));
        return ((c1 - c0) / (t1 - t0), (x1 - x0) / (t1 - t0));
    }

    private static double ScreenSeconds(Servers servers)
    {
        var stat = File.ReadAllText($"/proc/{servers.ScreenProcessId}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    private static Process Start(Servers servers, string program, IEnumerable<string> args, Action<string> line)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        servers.Apply(start);
        start.Environment["SDL_AUDIODRIVER"] = "pulseaudio";
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) line(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Console.Error.WriteLine($"  [{program}] {e.Data}"); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>SIGTERM, as a session ending would send; killed with its tree if it has not gone in 10 s.</summary>
    private static void Stop(Process process)
    {
        if (!process.HasExited) _ = kill(process.Id, 15);
        if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    private static string Xdotool(Servers servers, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        servers.Apply(start);
        using var xdotool = Process.Start(start)!;
        var output = xdotool.StandardOutput.ReadToEnd();
        xdotool.StandardError.ReadToEnd();
        if (!xdotool.WaitForExit(15_000)) xdotool.Kill();
        return output;
    }

    // The app's log lines of the run being waited on, for the message when it ends early.
    private static List<(double At, string Line)> Lines = [];

    private static void WaitUntil(Func<bool> condition, double seconds, string what, Process process)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (process.HasExited)
            {
                process.WaitForExit();
                // The exit code says how (134, 139: a signal); the last lines of its log say where.
                string tail;
                lock (Lines) tail = string.Join("\n    ", Lines.TakeLast(8).Select(l => l.Line));
                throw new InvalidOperationException($"the app ended with exit code {process.ExitCode} while waiting for {what}; its last lines:\n    {tail}");
            }
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds:0} s for {what}");
            Thread.Sleep(50);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    [GeneratedRegex(@"; (\d+) presented$")]
    private static partial Regex PresentedCount();

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}
