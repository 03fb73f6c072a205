using System.Globalization;
using StartupBench;

// Times the app's start on a screen of its own, beside a bare raylib window: the window, the first
// frame, the loader on screen and the main menu active, with the resident memory at each (median
// of 10 starts); then the processor share of a still main menu and of a moving scene over 20 s,
// the frames the moving one dropped, and the memory of each scene.
// With --memory, only the still main menu's memory beside the bare window's, and their difference.
// Usage: Startup.Bench --app Playwheel.dll --bare BareWindow.dll [--starts 10] [--seconds 20] [--memory]

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var app = Path.GetFullPath(Arg("--app") ?? throw new ArgumentException("--app PATH/Playwheel.dll is needed"));
var bare = Path.GetFullPath(Arg("--bare") ?? throw new ArgumentException("--bare PATH/BareWindow.dll is needed"));
var starts = int.Parse(Arg("--starts") ?? "10");
var seconds = double.Parse(Arg("--seconds") ?? "20");
var settle = 3.0;
var timeout = TimeSpan.FromSeconds(30);
var memoryOnly = args.Contains("--memory");
// A still main menu may hold this much more than the bare window.
const double MemoryGoalMegabytes = 50;

// Stays open to the end of the program: each run draws on it, and Sample reads its process id.
using var screen = new Screen();
Console.WriteLine($"Start-up benchmark on Xvfb {screen.Display} (1600x900x24, software OpenGL), window 1334x750; " +
                  $".NET {Environment.Version}, {Environment.ProcessorCount} logical cores; medians of {starts} starts");
Console.WriteLine();

// A first run of each, untimed, so that the files are in the page cache for every timed start alike
// (and the app's pictures in its own cache, as after any first start).
using (var warm = AppRun.Start(screen.Display, bare)) warm.WaitForStep("first frame presented", timeout);
// Leaving the statement disposes the run, which kills the app if it is still going, so the app
// need not quit by itself.
using (var warm = AppRun.Start(screen.Display, app, "--log")) warm.WaitForStep("Menu Principal on screen", timeout);

if (memoryOnly)
{
    Console.WriteLine(Memory());
    return;
}

var bareStarts = new List<Dictionary<string, StartupLine>>();
for (var i = 0; i < starts; i++)
{
    // Disposed at the end of each pass, so that one start is over before the next begins.
    using var run = AppRun.Start(screen.Display, bare);
    run.WaitForStep("first frame presented", timeout);
    // ToDictionary throws on a repeated key; the bare window marks each of its steps once.
    bareStarts.Add(run.Steps().ToDictionary(s => s.Step));
}

var appStarts = new List<Dictionary<string, StartupLine>>();
for (var i = 0; i < starts; i++)
{
    using var run = AppRun.Start(screen.Display, app, "--log");
    run.WaitForStep("Menu Principal on screen", timeout);
    // Grouping lets a step be printed more than once: the first time counts, where a plain
    // ToDictionary would throw.
    appStarts.Add(run.Steps().GroupBy(s => s.Step).ToDictionary(g => g.Key, g => g.First()));
}

Console.WriteLine("Start-up: seconds from the process start, and resident memory then (median of the starts; min to max below)");
Console.WriteLine();
Console.WriteLine("| program | window open | first frame presented | loader on screen | Menu Principal active | bar full → Menu Principal active |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|");
Console.WriteLine($"| bare raylib window | {Cell(bareStarts, "window open")} | {Cell(bareStarts, "first frame presented")} | – | – | – |");
Console.WriteLine($"| Playwheel | {Cell(appStarts, "window open")} | {Cell(appStarts, "first frame presented")} | {Cell(appStarts, "LoadingProgressBar on screen")} | " +
                  $"{Cell(appStarts, "Menu Principal active")} | {Median(appStarts.Select(s => s["Menu Principal active"].Seconds - s["Menu Principal gate open"].Seconds)):0.000} s |");
Console.WriteLine($"| (range) | {Range(bareStarts, "window open")} / {Range(appStarts, "window open")} | {Range(bareStarts, "first frame presented")} / {Range(appStarts, "first frame presented")} | " +
                  $"{Range(appStarts, "LoadingProgressBar on screen")} | {Range(appStarts, "Menu Principal active")} | " +
                  $"{appStarts.Min(s => s["Menu Principal active"].Seconds - s["Menu Principal gate open"].Seconds):0.000} to {appStarts.Max(s => s["Menu Principal active"].Seconds - s["Menu Principal gate open"].Seconds):0.000} s |");
Console.WriteLine();
// Steps missing from any start are left out, since looking them up would throw; the rest are
// sorted by their median time.
Console.WriteLine("Playwheel's other steps (medians): " + string.Join("; ",
    appStarts[0].Keys.Where(k => appStarts.All(s => s.ContainsKey(k)))
        .OrderBy(k => Median(appStarts.Select(s => s[k].Seconds)))
        .Select(k => $"{k} {Median(appStarts.Select(s => s[k].Seconds)):0.000} s")));
Console.WriteLine();

// Steady scenes: processor share of one core over the measured seconds, for the program and for
// the X server (which copies every presented frame), and the resident memory at the end.
var steady = new List<string>();
(double Resident, double Proportional) bareMemory, menuMemory;
{
    using var run = AppRun.Start(screen.Display, bare, "--hold", (settle + seconds + 5).ToString(CultureInfo.InvariantCulture));
    run.WaitForStep("first frame presented", timeout);
    steady.Add("| bare raylib window, a cleared frame presented every frame | " + Sample(run, out _) + " | – |");
    bareMemory = (run.ResidentMegabytes(), run.ProportionalMegabytes());
}
{
    using var run = AppRun.Start(screen.Display, app, "--log");
    run.WaitForStep("Menu Principal on screen", timeout);
    steady.Add("| Playwheel, still Menu Principal (after the loader) | " + Sample(run, out _) + " | – |");
    menuMemory = (run.ResidentMegabytes(), run.ProportionalMegabytes());
}
var quitAt = settle + seconds + 3;
{
    using var run = AppRun.Start(screen.Display, app, "--scene", "Loading", "--log", "--quit-at", quitAt.ToString(CultureInfo.InvariantCulture));
    var shown = run.WaitForLine(l => StartupLine.Parse(l)?.Step == "Loading on screen", timeout, "Loading on screen");
    var shownLine = StartupLine.Parse(shown.Text)!;
    var sample = Sample(run, out _);
    var end = run.WaitForLine(l => l.StartsWith("frames: ", StringComparison.Ordinal), TimeSpan.FromSeconds(quitAt + 30), "the frame statistics");
    var frames = long.Parse(end.Text["frames: ".Length..end.Text.IndexOf(',')]) - shownLine.Frame;
    var expected = (end.At - shown.At) * 60;
    steady.Add($"| Playwheel, moving: --scene Loading (its spinner turns) | {sample} | {frames} of {expected:0} at 60 fps over {end.At - shown.At:0.0} s: {Math.Max(0, expected - frames):0} dropped |");
}
Console.WriteLine($"Steady scenes: share of one core over {seconds:0} s, from {settle:0} s after the scene is on screen");
Console.WriteLine();
Console.WriteLine("| program and scene | program's processor | X server's processor | resident at the end | frames |");
Console.WriteLine("|---|---:|---:|---:|---|");
foreach (var row in steady) Console.WriteLine(row);
Console.WriteLine();
Console.WriteLine(MemoryVerdict(bareMemory, menuMemory));
Console.WriteLine();

// Memory of each scene: opened straight with --scene, still for a while.
Console.WriteLine($"Resident memory per scene ({settle:0} s after it is on screen; one start each)");
Console.WriteLine();
Console.WriteLine("| scene | resident |");
Console.WriteLine("|---|---:|");
// These three rows reuse the figures the app printed during the timed starts; no new run is made.
Console.WriteLine($"| Inicio + loader (loader on screen, menu not yet read) | {Median(appStarts.Select(s => s["LoadingProgressBar on screen"].ResidentMegabytes)):0} MB |");
Console.WriteLine($"| Inicio + loader (bar full, menu read and waiting) | {Median(appStarts.Select(s => s["Menu Principal gate open"].ResidentMegabytes)):0} MB |");
Console.WriteLine($"| Menu Principal (after the loader) | {Median(appStarts.Select(s => s["Menu Principal on screen"].ResidentMegabytes)):0} MB on screen; still: see above |");
// Each scene gets a process of its own, so no figure includes memory left over from another scene.
foreach (var scene in new[] { "Menu Principal", "Menu 2", "Menu 3", "Menu 4", "Loading" })
{
    using var run = AppRun.Start(screen.Display, app, "--scene", scene, "--log");
    run.WaitForStep($"{scene} on screen", timeout);
    Thread.Sleep(TimeSpan.FromSeconds(settle));
    Console.WriteLine($"| {scene} (--scene) | {run.ResidentMegabytes():0} MB |");
}

// The still main menu (reached through the loader) beside the bare window presenting every frame,
// each measured as long as the steady scenes are, then resident and proportional memory.
string Memory()
{
    (double, double) Still(AppRun run)
    {
        Thread.Sleep(TimeSpan.FromSeconds(settle + seconds));
        return (run.ResidentMegabytes(), run.ProportionalMegabytes());
    }
    (double, double) bareWindow, menu;
    using (var run = AppRun.Start(screen.Display, bare, "--hold", (settle + seconds + 5).ToString(CultureInfo.InvariantCulture)))
    {
        run.WaitForStep("first frame presented", timeout);
        bareWindow = Still(run);
    }
    using (var run = AppRun.Start(screen.Display, app, "--log"))
    {
        run.WaitForStep("Menu Principal on screen", timeout);
        menu = Still(run);
    }
    return MemoryVerdict(bareWindow, menu);
}

string MemoryVerdict((double Resident, double Proportional) bareWindow, (double Resident, double Proportional) menu)
{
    var difference = menu.Resident - bareWindow.Resident;
    return $"Still Menu Principal, {settle + seconds:0} s after it is on screen: resident {menu.Resident:0} MB (proportional {menu.Proportional:0} MB) " +
           $"against the bare window's {bareWindow.Resident:0} MB ({bareWindow.Proportional:0} MB): {difference:+0;-0} MB resident " +
           $"({menu.Proportional - bareWindow.Proportional:+0;-0} MB proportional); goal at most +{MemoryGoalMegabytes:0} MB: " +
           (difference <= MemoryGoalMegabytes ? "holds" : "DOES NOT HOLD");
}

string Sample(AppRun run, out double share)
{
    Thread.Sleep(TimeSpan.FromSeconds(settle));
    // Both readings are taken in the same order, so the three intervals stay nearly equal.
    var (t0, c0, x0) = (AppRun.Now, run.ProcessorSeconds(), AppRun.ProcessorSecondsOf(screen.ProcessId));
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    var (t1, c1, x1) = (AppRun.Now, run.ProcessorSeconds(), AppRun.ProcessorSecondsOf(screen.ProcessId));
    share = (c1 - c0) / (t1 - t0);
    return $"{share * 100:0}% | {(x1 - x0) / (t1 - t0) * 100:0}% | {run.ResidentMegabytes():0} MB";
}

// The two medians are taken separately and may come from different starts. A step missing from any
// start throws.
string Cell(List<Dictionary<string, StartupLine>> runs, string step) =>
    $"{Median(runs.Select(r => r[step].Seconds)):0.000} s, {Median(runs.Select(r => r[step].ResidentMegabytes)):0} MB";

string Range(List<Dictionary<string, StartupLine>> runs, string step) =>
    $"{runs.Min(r => r[step].Seconds):0.000} to {runs.Max(r => r[step].Seconds):0.000} s";

// An even count gives the mean of the middle two: 1, 2, 4, 9 gives 3.
static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

// The word after the first occurrence of the name, or null when the name is absent or comes last,
// so that the caller's default or error applies.
string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
