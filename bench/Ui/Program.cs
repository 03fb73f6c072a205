using System.Diagnostics;
using System.Reflection;
using UiBench;

// The engine's headless UI benchmark: one frame's layout pass and pointer dispatch with 100, 1,000
// and 10,000 UI elements under a canvas, the pointer moving every frame and tapping a button now
// and then, drawn into the recording headless graphics and into graphics that do nothing.
// Usage: Ui.Bench [--quick] [--sizes 100,1000,10000]

var quick = args.Contains("--quick");
var sizes = ArgValue(args, "--sizes") is { } list
    ? list.Split(',').Select(int.Parse).ToArray()
    : [100, 1_000, 10_000];
var warmUp = TimeSpan.FromSeconds(quick ? 0.3 : 1.0);
var measure = TimeSpan.FromSeconds(quick ? 0.5 : 2.0);

foreach (var assembly in new[] { typeof(Engine.World).Assembly, typeof(UiScene).Assembly })
    if (assembly.GetCustomAttribute<DebuggableAttribute>() is { IsJITOptimizerDisabled: true })
        Console.Error.WriteLine($"warning: {assembly.GetName().Name} is built without optimisation; build with -c Release for real figures");

Console.WriteLine($"Playwheel UI benchmark: layout pass and pointer dispatch, headless, {1 / UiFrameBenchmark.FrameSeconds:0} Hz frame steps, 1334 × 750 surface");
Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical cores, {GCSettings()} GC");
Console.WriteLine();

// A pass of each first, as long as a warm-up, so that the JIT has moved the frame loop to its
// optimised code before the first figure is taken.
foreach (var mode in Enum.GetValues<GraphicsMode>())
    UiFrameBenchmark.Run(mode, sizes[0], warmUp, TimeSpan.Zero);

var rows = new List<UiFrameResult>();
foreach (var n in sizes)
    foreach (var mode in Enum.GetValues<GraphicsMode>())
        rows.Add(UiFrameBenchmark.Run(mode, n, warmUp, measure));

Report.Sizes(rows);
Report.Growth(rows);
Report.Verdict(rows);

static string? ArgValue(string[] args, string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

static string GCSettings() =>
    (System.Runtime.GCSettings.IsServerGC ? "server" : "workstation") +
    (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.Interactive ? ", concurrent" : "");
