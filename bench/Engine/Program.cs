/*
 * Generates scene and motion files in a temporary folder, runs the chosen measurements one after
 * another in this process, and hands the collected rows to Report. Throwaway passes come before
 * the timed ones they prepare, and the tables are printed only once a mode's measurements are
 * finished. The load-only and motion-only modes return early from inside the try block, so the
 * finally block still deals with the folder. In a full run the load rows are also cut into size
 * and time pairs, from which Report judges how each cost grows.
 */
using System.Diagnostics;
using System.Reflection;
using EngineBench;

// The engine's headless frame benchmark: steady frames of scenes with 100, 1,000 and 10,000
// behaviours (each updating and running a routine), the load time of their scene files, and
// steady frames of 1,000 running tweens, of 1,000 animators and of 40 colliders with trigger contacts.
// Usage: Engine.Bench [--quick] [--sizes 100,1000,10000] [--keep] [--motion (the motion cases only)] [--loads (the scene loads only)]

var quick = args.Contains("--quick");
var motionOnly = args.Contains("--motion");
var loadsOnly = args.Contains("--loads");
var keep = args.Contains("--keep");
// The list is parsed before the folder is created, so a malformed number stops the run with
// nothing to clean up. The first entry also serves as the warm-up size, which is why the smallest
// is best put first.
var sizes = ArgValue(args, "--sizes") is { } list
    ? list.Split(',').Select(int.Parse).ToArray()
    : [100, 1_000, 10_000];
// These are targets, not limits: in the motion cases Measure runs at least 300 warm-up frames and
// between 500 and 50,000 timed ones, whatever the durations say.
var warmUp = TimeSpan.FromSeconds(quick ? 0.3 : 1.0);
var measure = TimeSpan.FromSeconds(quick ? 0.5 : 2.0);

// Checks the engine and the benchmark assembly separately, since either may have been built
// without optimisation. It only warns, on the error stream, and the run goes on.
foreach (var assembly in new[] { typeof(Engine.World).Assembly, typeof(TickingBehaviour).Assembly })
    if (assembly.GetCustomAttribute<DebuggableAttribute>() is { IsJITOptimizerDisabled: true })
        Console.Error.WriteLine($"warning: {assembly.GetName().Name} is built without optimisation; build with -c Release for real figures");

// The process id in the name keeps benchmarks that run at the same time out of each other's files.
var content = Path.Combine(Path.GetTempPath(), $"playwheel-engine-bench-{Environment.ProcessId}");
Directory.CreateDirectory(content);
try
{
    // The label becomes the routine column of the frame table and the key by which the verdict
    // groups sizes, so each must be distinct.
    var routines = new (Type Type, string Label)[]
    {
        (typeof(FrameTicker), "next frame (null)"),
        (typeof(TimedTicker), "cached WaitForSeconds"),
        (typeof(AlternatingTicker), "null, then end of frame"),
    };
    var control = (Type: typeof(FreshWaitTicker), Label: "control: new wait each step");
    // Prefers 1,000 behaviours; with --sizes 200,400 it falls back to 200, the first entry.
    var controlSize = sizes.Contains(1_000) ? 1_000 : sizes[0];

    BenchContent.WriteCommon(content);
    MotionBenchmark.WriteContent(content);
    // In a motion-only run the filter lets no size through, so no scene files are written.
    foreach (var n in sizes.Where(_ => !motionOnly))
    {
        foreach (var (type, _) in routines)
            BenchContent.WriteScene(content, type, n);
        // Only FrameTicker gets the two extra layouts, because Probe loads no other type. They use
        // one picture per behaviour, so that the cost of finding a reference can be told from that
        // of resolving it.
        BenchContent.WriteScene(content, typeof(FrameTicker), n, ReferenceLayout.AllToFirst);
        BenchContent.WriteScene(content, typeof(FrameTicker), n, ReferenceLayout.EachItsOwn);
    }
    if (!motionOnly) BenchContent.WriteScene(content, control.Type, controlSize);

    Console.WriteLine($"Playwheel engine frame benchmark: headless (World + HeadlessPlatform through TestHost), {1 / FrameBenchmark.FrameSeconds:0} Hz frame steps");
    Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical cores, {(GCSettings())} GC; content in {content}");
    Console.WriteLine();

    // Fewer runs of the big scenes keep the whole benchmark within two minutes.
    int Runs(int n, int many) => quick ? 3 : n >= 10_000 ? many - 2 : many;
    // Loads of the smallest scene, then a pause in which the runtime recompiles what they ran with
    // full optimisation, then more: the timed loads run fully compiled code.
    void WarmUpLoads()
    {
        // The clock is read before each load, so at least one load runs however slow it is. The
        // results are dropped.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(quick ? 1 : 3))
            LoadBenchmark.Run(content, BenchContent.SceneName(typeof(FrameTicker), sizes[0]), sizes[0], 1, background: false);
        Thread.Sleep(500);
    }
    if (loadsOnly)
    {
        WarmUpLoads();
        var only = sizes.Select(n => LoadBenchmark.Run(content, BenchContent.SceneName(typeof(FrameTicker), n), n, Runs(n, 7))).ToList();
        Report.Loads(only);
        return;
    }

    // One short pass first so that the JIT's first compilations fall outside every figure.
    MotionBenchmark.RunTweens(content, 100, TimeSpan.Zero, TimeSpan.Zero);
    // Zero durations do not mean zero frames: Measure still runs 300 frames to warm up, and its
    // clamp raises the timed count from 0 to 500.
    MotionBenchmark.RunAnimators(content, 100, TimeSpan.Zero, TimeSpan.Zero);
    MotionBenchmark.RunContacts(content, 4, 8, TimeSpan.Zero, TimeSpan.Zero);
    const int movers = 1_000;
    var motion = new List<MotionResult>
    {
        MotionBenchmark.RunTweens(content, movers, warmUp, measure),
        MotionBenchmark.RunAnimators(content, movers, warmUp, measure),
        MotionBenchmark.RunContacts(content, 12, 27, warmUp, measure),
    };
    // The empty lists make the verdict leave out its frame and scaling lines and judge the motion
    // rows alone.
    if (motionOnly)
    {
        Report.Motion(motion);
        Report.Verdict([], [], motion);
        return;
    }

    FrameBenchmark.Run(content, typeof(FrameTicker), "jit", sizes[0], TimeSpan.Zero, TimeSpan.Zero);
    WarmUpLoads();
    // One discarded run of each removal probe, for the same reason as the short motion pass: their
    // timed runs come much later, while the scaling list is built.
    RemovalProbe.UnloadRoots(content, sizes[0], 1);
    RemovalProbe.DestroyChildren(content, sizes[0], 1);

    var frames = new List<FrameResult>();
    foreach (var (type, label) in routines)
        foreach (var n in sizes)
            frames.Add(FrameBenchmark.Run(content, type, label, n, warmUp, measure));
    // Kept out of the frames list because this row is expected to allocate; inside it, the verdict
    // would report a fault.
    var controlRow = FrameBenchmark.Run(content, control.Type, control.Label, controlSize, warmUp, measure);

    var loads = sizes.Select(n => LoadBenchmark.Run(content, BenchContent.SceneName(typeof(FrameTicker), n), n, Runs(n, 7))).ToList();
    // Skips the background load, since only the read+parse and build+activate figures of these
    // rows are used.
    LoadResult Probe(int n, ReferenceLayout layout) =>
        LoadBenchmark.Run(content, BenchContent.SceneName(typeof(FrameTicker), n, layout), n, Runs(n, 5), background: false);
    var allToFirst = sizes.Select(n => Probe(n, ReferenceLayout.AllToFirst)).ToList();
    var eachItsOwn = sizes.Select(n => Probe(n, ReferenceLayout.EachItsOwn)).ToList();
    List<(int, double)> Points(IEnumerable<LoadResult> rows, Func<LoadResult, double> ms) => rows.Select(r => (r.Behaviours, ms(r))).ToList();
    // Every entry must hold one point per size in the order of sizes, because Report.Probes takes
    // its column headings from the first entry. The two removal entries do their measuring right
    // here, as the list is built.
    var scaling = new List<Report.Scaling>
    {
        new("load, inline total", Points(loads, r => r.TotalMs)),
        new("load, background (app's way)", Points(loads, r => r.BackgroundMs)),
        new("read+parse, N pictures, all refs to the first", Points(allToFirst, r => r.ReadParseMs)),
        new("read+parse, N pictures, each ref its own", Points(eachItsOwn, r => r.ReadParseMs)),
        new("YAML events alone (the library's parser, same file)", Points(loads, r => r.YamlEventsMs)),
        new("YAML events alone, no collection inside", Points(loads, r => r.YamlEventsHeldMs)),
        new("YAML node model alone (the library, same file)", Points(loads, r => r.YamlNodesMs)),
        new("build+activate, N pictures, all refs to the first", Points(allToFirst, r => r.BuildActivateMs)),
        new("build+activate, N pictures, each ref its own", Points(eachItsOwn, r => r.BuildActivateMs)),
        new("unload, N behaviours under one parent", Points(loads, r => r.UnloadMs)),
        new("unload, N root objects", sizes.Select(n => (n, RemovalProbe.UnloadRoots(content, n, Runs(n, 7)))).ToList()),
        new("destroy N children of one parent, one frame", sizes.Select(n => (n, RemovalProbe.DestroyChildren(content, n, Runs(n, 7)))).ToList()),
    };

    Report.Frames(frames, controlRow);
    Report.Motion(motion);
    Report.Loads(loads);
    Report.Probes(scaling);
    Report.ReferenceSearch(eachItsOwn, allToFirst);
    Report.Verdict(frames, scaling, motion);
}
finally
{
    if (keep) Console.WriteLine($"(scene files kept in {content})");
    else Directory.Delete(content, recursive: true);
}

// Gives null both when the option is absent and when nothing follows it, so a trailing --sizes
// falls back to the default sizes.
static string? ArgValue(string[] args, string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

// The Interactive latency mode is what the runtime reports when concurrent collection is enabled,
// hence the wording.
static string GCSettings() =>
    (System.Runtime.GCSettings.IsServerGC ? "server" : "workstation") +
    (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.Interactive ? ", concurrent" : "");
