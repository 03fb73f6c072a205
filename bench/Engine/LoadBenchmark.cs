using System.Diagnostics;
using Engine.Headless;
using Engine.Scenes;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace EngineBench;

/// <summary>
/// Loads one generated scene file into fresh worlds, through <c>World.Scenes.Load</c>, and splits the
/// time: reading and parsing (inside the load call when the read is inline), building and
/// activating (phase 2 of the next frame, up to <see cref="SceneSystem.SceneActivated"/>), the rest
/// of that first frame (start hooks, first routine steps, first draw), and unloading it again.
/// A full collection, untimed, separates the read from the activation frame. A second world loads
/// it the app's way, read on a worker thread, stepping frames until it is done (nothing untimed there).
/// Beside it, the same file through the YAML library alone: its parser's events (the floor under the
/// engine's reader) and its node model.
/// </summary>
public static class LoadBenchmark
{
    /// <summary>Loads the named scene (with <paramref name="count"/> behaviours) the given number of times; <paramref name="background"/> adds the app-style load.</summary>
    public static LoadResult Run(string contentRoot, string name, int count, int repeats, bool background = true)
    {
        var file = BenchContent.ScenePath(contentRoot, name);
        var readText = new List<double>();
        var yamlEvents = new List<double>();
        var yamlEventsHeld = new List<double>();
        var yamlNodes = new List<double>();
        var readParse = new List<double>();
        var build = new List<double>();
        var firstFrame = new List<double>();
        var unload = new List<double>();
        var backgroundMs = new List<double>();
        var allocated = new List<double>();

        for (var r = 0; r < repeats; r++)
        {
            // What the YAML library alone costs on this file: its events are the floor under the engine's reading.
            Settle();
            var t0 = Stopwatch.GetTimestamp();
            var text = File.ReadAllText(file);
            var t1 = Stopwatch.GetTimestamp();
            ReadEvents(text);
            var t2 = Stopwatch.GetTimestamp();
            readText.Add(Ms(t0, t1));
            yamlEvents.Add(Ms(t1, t2));
            yamlEventsHeld.Add(ParseWithCollectorHeldOff(text));
            Settle();
            var t3 = Stopwatch.GetTimestamp();
            new YamlStream().Load(new StringReader(text));
            yamlNodes.Add(Ms(t3, Stopwatch.GetTimestamp()));

            var host = NewHost(contentRoot, loadInBackground: false);
            long activatedAt = 0;
            host.World.Scenes.SceneActivated += _ => activatedAt = Stopwatch.GetTimestamp();
            Settle();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            var handle = host.World.Scenes.Load(name) ?? throw new InvalidOperationException($"scene '{name}' is not known");
            var read = Stopwatch.GetTimestamp();
            // The read's garbage is collected here, untimed, so that activation is charged only with its own.
            Settle();
            var frameStart = Stopwatch.GetTimestamp();
            host.RunFrame();
            var end = Stopwatch.GetTimestamp();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (!handle.IsDone || handle.Error is not null || activatedAt == 0)
                throw new InvalidOperationException($"scene '{name}' did not become active in its first frame: {handle.Error?.Message}");
            readParse.Add(Ms(start, read));
            build.Add(Ms(frameStart, activatedAt));
            firstFrame.Add(Ms(activatedAt, end));
            allocated.Add(bytes / 1e6);

            host.Step(3);
            var empty = host.World.Scenes.Load(BenchContent.EmptyScene)!;
            Settle();
            var unloadStart = Stopwatch.GetTimestamp();
            host.RunFrame();
            unload.Add(Ms(unloadStart, Stopwatch.GetTimestamp()));
            if (!empty.IsDone || host.World.Scenes.Loaded.Count != 1)
                throw new InvalidOperationException($"scene '{name}' was not replaced by the empty scene");

            if (!background) continue;
            var app = NewHost(contentRoot, loadInBackground: true);
            Settle();
            var bgStart = Stopwatch.GetTimestamp();
            var bgHandle = app.World.Scenes.Load(name)!;
            // Frames run back to back meanwhile, as fast as they go: the figure is the read's, not a frame rate's.
            while (!bgHandle.IsDone)
            {
                if (Stopwatch.GetElapsedTime(bgStart) > TimeSpan.FromMinutes(1))
                    throw new TimeoutException($"scene '{name}' did not finish loading in the background within a minute");
                app.RunFrame();
            }
            backgroundMs.Add(Ms(bgStart, Stopwatch.GetTimestamp()));
            if (bgHandle.Error is { } error) throw new InvalidOperationException($"scene '{name}' failed to load: {error.Message}", error);
        }

        return new LoadResult(count, new FileInfo(file).Length, repeats,
            Best(readText), Best(yamlEvents), Best(yamlEventsHeld), Best(yamlNodes), Best(readParse),
            Best(build), Best(firstFrame), Best(unload),
            Best(backgroundMs), Best(allocated));
    }

    private static void ReadEvents(string text)
    {
        var parser = new Parser(new StringReader(text));
        while (parser.MoveNext()) { }
    }

    // The same events with no garbage collection inside them: what the parser costs without the
    // collector. NaN where the runtime cannot promise that.
    private static double ParseWithCollectorHeldOff(string text)
    {
        Settle();
        try
        {
            if (!GC.TryStartNoGCRegion(1L << 30)) return double.NaN;
        }
        catch (ArgumentOutOfRangeException)
        {
            return double.NaN;
        }
        var start = Stopwatch.GetTimestamp();
        ReadEvents(text);
        var ms = Ms(start, Stopwatch.GetTimestamp());
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            return double.NaN;
        }
        return ms;
    }

    // The best of the runs: on a shared machine other work only ever adds to a load's time. The
    // allocation figure does not vary; NaN (a parse the collector could not be held off for) stays NaN.
    private static double Best(List<double> runs) => runs.Count == 0 ? double.NaN : runs.Min();

    private static TestHost NewHost(string contentRoot, bool loadInBackground) =>
        new(contentRoot, [typeof(TickingBehaviour).Assembly], loadInBackground: loadInBackground)
        {
            FrameTime = FrameBenchmark.FrameSeconds,
        };

    // Garbage left by the previous load is collected now, not inside the next one's timing.
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}
