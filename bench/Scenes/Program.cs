using System.Diagnostics;
using App;
using Engine;
using Engine.Headless;
using Engine.Raylib;
using Engine.Scenes;

// The road a child takes through the app, one scene change at a time.
string[] road =
[
    "Menu Principal", "Menu 2", "Atividade 1", "Menu 2", "Atividade 2", "Menu 2", "Atividade 3", "Menu 2",
    "Atividade 4", "Menu 2", "Atividade 5", "Menu 2", "Menu Principal", "Menu 3", "Menu Principal", "Menu 4", "Menu Principal",
];
var frames = args.Length == 2 && args[0] == "--frames" ? int.Parse(args[1]) : 600;
const float FrameTime = 1f / 60;

// The app's own settings and picture decoder; no window, no sound device (the headless platform's).
var platform = new HeadlessPlatform { Images = new SkiaImageDecoder() };
platform.Graphics.SurfaceSize = new System.Numerics.Vector2(1334, 750);
var world = new World(platform, new WorldSettings
{
    ContentRoot = AppContext.BaseDirectory,
    ComponentAssemblies = [AppManifest.Assembly],
    Tags = AppManifest.Tags,
    Errors = Console.Error,
});

Console.WriteLine($"Scenes, headless with the app's picture decoder (draw = laying out and building the frame's draw list, not the GPU), {frames} steady frames of 1/60 s a scene");
Console.WriteLine($"{Environment.ProcessorCount} cores, .NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
Console.WriteLine();

// A first pass through the road warms the code up (and the picture cache's first reads are timed in the second pass as they are for a child coming back).
var switches = new List<(string From, string To, double Ms, double Cold)>();
for (var pass = 0; pass < 2; pass++)
{
    var from = "(start)";
    for (var i = 0; i < road.Length; i++)
    {
        var ms = Switch(road[i]);
        if (pass == 0) switches.Add((from, road[i], 0, ms));
        else switches[i] = switches[i] with { Ms = ms };
        from = road[i];
        Step(30);
    }
}

Console.WriteLine("| scene change | first time (ms) | again (ms) |");
Console.WriteLine("|---|---:|---:|");
foreach (var s in switches) Console.WriteLine($"| {s.From} → {s.To} | {s.Cold:0} | {s.Ms:0} |");
Console.WriteLine();

Console.WriteLine("| scene | update (ms a frame) | draw list (ms a frame) | allocated (bytes a frame) |");
Console.WriteLine("|---|---:|---:|---:|");
foreach (var scene in road.Distinct())
{
    Switch(scene);
    Step(120); // past the scene's own entrance (a slide in, a first sound)
    world.Stats.Reset();
    GC.Collect();
    var before = GC.GetAllocatedBytesForCurrentThread();
    Step(frames);
    var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    Console.WriteLine($"| {scene} | {world.Stats.MeanUpdateMilliseconds:0.000} | {world.Stats.MeanDrawMilliseconds:0.000} | {allocated:0} |");
}
world.Dispose();

// From the load's start to the end of the first frame that has the scene active (its objects built, enabled and drawn).
double Switch(string scene)
{
    var clock = Stopwatch.StartNew();
    var handle = world.Scenes.Load(scene, LoadSceneMode.Single) ?? throw new InvalidOperationException($"no scene '{scene}'");
    while (!handle.IsDone)
    {
        Step(1);
        if (!handle.IsDone) Thread.Sleep(1);
    }
    if (handle.Error is { } error) throw new InvalidOperationException($"'{scene}' failed: {error.Message}", error);
    return clock.Elapsed.TotalMilliseconds;
}

void Step(int count)
{
    for (var i = 0; i < count; i++)
    {
        platform.Audio.Elapse(FrameTime);
        world.RunFrame(FrameTime);
    }
}
