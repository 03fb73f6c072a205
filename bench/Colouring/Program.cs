using System.Diagnostics;
using System.Globalization;
using StartupBench;

// Resident memory of the colouring page beside the still main menu's, in one run on a screen of
// its own: the main menu opened with --scene and left still; then the colouring page opened the
// same way and driven as a child would, every region of the house, the fish and the flower filled
// swatch by swatch (a card's tap between pictures), while the memory of the app and its children
// is read every 50 ms. Repeated, with medians. The goal: the page's highest at most 80 MB above
// the still menu. With --peer, another build of the app (an earlier commit's) is measured in the
// same run, its repeats taking turns with this tree's, and printed beside it.
// Usage: Colouring.Bench --app Playwheel.dll --inside tools/colouring/inside.txt [--repeats 3] [--peer OTHER/Playwheel.dll] [--shots DIR]

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var app = Path.GetFullPath(Arg("--app") ?? throw new ArgumentException("--app PATH/Playwheel.dll is needed"));
var inside = Path.GetFullPath(Arg("--inside") ?? throw new ArgumentException("--inside PATH/inside.txt is needed"));
var repeats = int.Parse(Arg("--repeats") ?? "3");
var shots = Arg("--shots") is { } s ? Path.GetFullPath(s) : null;
const double GoalMegabytes = 80;
const double Settle = 5;
var timeout = TimeSpan.FromSeconds(60);

// Window pixels from its top left at 1334 × 750 (one canvas unit a pixel): the painter is 800 × 600
// with its middle 30 right of the window's; two columns of swatches on the left; a card per picture on the right.
const int Width = 1334;
(int X, int Y) OnPicture(int x, int y) => (297 + x, 75 + y);
(int X, int Y) Swatch(int i) => (i % 2 == 0 ? 80 : 192, 95 + 112 * (i / 2));
(int X, int Y) Card(int i) => (Width - 106, 375 - (140 - 185 * i));
string[] pictures = ["Casa", "Peixe", "Flor"];   // the cards' order, top down; the house is on view at the start
var regions = File.ReadLines(inside)
    .Where(l => l.Length > 0 && !l.StartsWith('#'))
    .Select(l => l.Split('\t'))
    .GroupBy(f => f[0])
    .ToDictionary(g => g.Key, g => g.Select(f => (Region: f[1], X: int.Parse(f[2]), Y: int.Parse(f[3]))).ToList());
if (shots is not null) Directory.CreateDirectory(shots);

using var screen = new Screen();
Console.WriteLine($"Colouring page memory on Xvfb {screen.Display} (1600x900x24, software OpenGL), window 1334x750; " +
                  $".NET {Environment.Version}, {Environment.ProcessorCount} logical cores; {repeats} repeats");
Console.WriteLine("Resident memory is the app's with its children's (VmRSS, and VmHWM for the highest), from /proc.");
Console.WriteLine();

var environment = new Dictionary<string, string>
{
    // No sound server of anyone else's: the app plays silently, as it does where there is none.
    ["PULSE_SERVER"] = "unix:/nonexistent/pulse.sock",
};

var builds = new List<(string Name, string Dll)> { ("this tree", app) };
if (Arg("--peer") is { } peer) builds.Insert(0, ("before", Path.GetFullPath(peer)));

// One untimed start of each, so that every run reads its files from the page cache alike.
foreach (var (_, dll) in builds)
    using (var warm = Start(dll, "--scene", "Atividade 5", "--log")) warm.WaitForStep("Atividade 5 on screen", timeout);

var rows = builds.ToDictionary(b => b.Name, _ => new List<Row>());
for (var repeat = 1; repeat <= repeats; repeat++)
    foreach (var (name, dll) in builds)
    {
        var row = Measure(dll, shots is not null && repeat == 1 ? Path.Combine(shots, name.Replace(' ', '-')) : null);
        rows[name].Add(row);
        Console.WriteLine($"{name}, repeat {repeat}: still menu {row.Menu:0} MB (its own highest {row.MenuPeak:0}); colouring page on view {row.OnView:0} MB, " +
                          $"highest {row.Highest:0} MB (sampled {row.Sampled:0}) over {row.Seconds:0} s and {row.Taps} taps: " +
                          $"+{row.Highest - row.Menu:0} MB, {(row.Highest - row.Menu <= GoalMegabytes ? "holds" : "misses")} the goal of +{GoalMegabytes:0} MB");
    }

Console.WriteLine();
Console.WriteLine($"Medians of {repeats} repeats");
Console.WriteLine();
Console.WriteLine("| figure | " + string.Join(" | ", builds.Select(b => b.Name)) + " |");
Console.WriteLine("|---|" + string.Concat(builds.Select(_ => "---:|")));
void Line(string figure, Func<List<Row>, string> cell) => Console.WriteLine($"| {figure} | " + string.Join(" | ", builds.Select(b => cell(rows[b.Name]))) + " |");
Line($"still main menu (--scene, {Settle:0} s after it is on screen)", r => $"{Median(r.Select(x => x.Menu)):0} MB");
Line("colouring page, 1 s after it is on screen", r => $"{Median(r.Select(x => x.OnView)):0} MB");
Line("colouring page, highest (VmHWM) over the three pictures", r => $"{Median(r.Select(x => x.Highest)):0} MB");
Line("colouring page, highest sampled every 50 ms", r => $"{Median(r.Select(x => x.Sampled)):0} MB");
Line("highest minus the still menu", r => $"+{Median(r.Select(x => x.Highest - x.Menu)):0} MB (+{r.Min(x => x.Highest - x.Menu):0} to +{r.Max(x => x.Highest - x.Menu):0})");
Console.WriteLine();
foreach (var (name, _) in builds)
{
    var difference = Median(rows[name].Select(r => r.Highest - r.Menu));
    Console.WriteLine($"{name}: +{difference:0} MB above the still menu; goal at most +{GoalMegabytes:0} MB: {(difference <= GoalMegabytes ? "holds" : "misses")}");
}
if (builds.Count == 2)
{
    var (before, after) = (Median(rows["before"].Select(r => r.Highest - r.Menu)), Median(rows["this tree"].Select(r => r.Highest - r.Menu)));
    Console.WriteLine($"this tree's page costs {after / before:0.00} of the one before above the still menu");
}
return;

// The main menu, still; then the colouring page, driven through its three pictures.
Row Measure(string dll, string? shotsFolder)
{
    if (shotsFolder is not null) Directory.CreateDirectory(shotsFolder);
    double menu, menuPeak;
    using (var run = Start(dll, "--scene", "Menu Principal", "--log"))
    {
        run.WaitForStep("Menu Principal on screen", timeout);
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        (menu, menuPeak) = (Memory.Resident(run.ProcessId), Memory.Highest(run.ProcessId));
    }

    using (var run = Start(dll, "--scene", "Atividade 5", "--log"))
    {
        run.WaitForStep("Atividade 5 on screen", timeout);
        var started = AppRun.Now;
        using var sampler = new Memory.Sampler(run.ProcessId);
        var window = Xdotool.WaitForWindow(screen.Display, "Playwheel", timeout);
        var taps = 0;
        Thread.Sleep(1000);
        var onView = Memory.Resident(run.ProcessId);
        for (var p = 0; p < pictures.Length; p++)
        {
            if (p > 0)
            {
                Tap(run, window, Card(p));
                taps++;
            }
            var picture = regions[pictures[p]];
            for (var i = 0; i < picture.Count; i++)
            {
                Tap(run, window, Swatch(i % 11));
                Tap(run, window, OnPicture(picture[i].X, picture[i].Y));
                taps += 2;
            }
            if (shotsFolder is not null)
            {
                Thread.Sleep(1000);
                Xdotool.Screenshot(screen.Display, window, Path.Combine(shotsFolder, $"{pictures[p]}.png"));
            }
        }
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        return new Row(menu, menuPeak, onView, Memory.Highest(run.ProcessId), sampler.Highest, taps, AppRun.Now - started);
    }
}

AppRun Start(string dll, params string[] args)
{
    foreach (var (key, value) in environment) Environment.SetEnvironmentVariable(key, value);
    return AppRun.Start(screen.Display, dll, args);
}

// Taps and waits until the app has taken the press and the release, so taps arrive one after another.
void Tap(AppRun run, string window, (int X, int Y) at)
{
    var (downs, ups) = (run.Count("pointer down at "), run.Count("pointer up at "));
    Xdotool.Run(screen.Display, ["mousemove", "--window", window, $"{at.X}", $"{at.Y}", "click", "1"]);
    run.WaitForLine(l => l.StartsWith("pointer down at ", StringComparison.Ordinal), timeout, "the tap's press", downs + 1);
    run.WaitForLine(l => l.StartsWith("pointer up at ", StringComparison.Ordinal), timeout, "the tap's release", ups + 1);
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

/// <summary>One repeat's figures, in MB (and seconds).</summary>
internal sealed record Row(double Menu, double MenuPeak, double OnView, double Highest, double Sampled, int Taps, double Seconds);

/// <summary>Resident memory of a process and its children, read from /proc.</summary>
internal static class Memory
{
    /// <summary>VmRSS of the process and every descendant, in MB.</summary>
    public static double Resident(int pid) => Family(pid).Sum(p => Field(p, "VmRSS:")) / 1024.0;

    /// <summary>VmHWM (the highest resident so far) of the process and every descendant living, in MB.</summary>
    public static double Highest(int pid) => Family(pid).Sum(p => Field(p, "VmHWM:")) / 1024.0;

    private static IEnumerable<int> Family(int pid)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var p)) continue;
            try
            {
                var stat = File.ReadAllText($"{dir}/stat");
                var parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1]);
                if (!children.TryGetValue(parent, out var list)) children[parent] = list = new List<int>();
                list.Add(p);
            }
            catch (IOException)
            {
                // Gone meanwhile.
            }
        }
        var found = new List<int> { pid };
        for (var i = 0; i < found.Count; i++)
            if (children.TryGetValue(found[i], out var list)) found.AddRange(list);
        return found;
    }

    private static long Field(int pid, string name)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(name, StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        catch (IOException)
        {
            // A child that ended meanwhile holds nothing.
        }
        return 0;
    }

    /// <summary>Reads the resident memory every 50 ms on a thread of its own and keeps the highest.</summary>
    public sealed class Sampler : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stop;

        public Sampler(int pid)
        {
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    var now = Resident(pid);
                    if (now > Highest) Highest = now;
                    Thread.Sleep(50);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public double Highest { get; private set; }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }
}

/// <summary>xdotool and ImageMagick on the benchmark's screen.</summary>
internal static class Xdotool
{
    public static string Run(string display, string[] args, string program = "xdotool")
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within 30 s");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }

    public static string WaitForWindow(string display, string name, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var found = Run(display, ["search", "--onlyvisible", "--name", name]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.Length > 0) return found[0];
            }
            catch (InvalidOperationException) when (clock.Elapsed < timeout)
            {
                // Not mapped yet: xdotool says so by failing.
            }
            if (clock.Elapsed > timeout) throw new TimeoutException($"no window named {name} within {timeout.TotalSeconds} s");
            Thread.Sleep(100);
        }
    }

    public static void Screenshot(string display, string window, string path) => Run(display, ["-window", window, path], "import");
}
