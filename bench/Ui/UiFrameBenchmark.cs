using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Platform;

namespace UiBench;

/// <summary>
/// Builds the screen in a fresh headless world, lets it warm up, then times frames one by one with
/// the pointer moving every frame and a tap on a button every <see cref="TapEvery"/> frames, and
/// meters what the main thread allocates over the whole batch.
/// </summary>
public static class UiFrameBenchmark
{
    /// <summary>The frame length of a 60 Hz display.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>One frame in this many also carries a press and a release on a button (four taps a second).</summary>
    public const int TapEvery = 15;

    private sealed record Stand(World World, ScriptedInput Input, Func<int> Draws, Vector2 Surface);

    public static UiFrameResult Run(GraphicsMode mode, int elements, TimeSpan warmUp, TimeSpan measure)
    {
        var stand = Open(mode);
        var world = stand.World;
        var scene = UiScene.Build(world, elements);
        var tappable = scene.Tappable;
        if (tappable.Count == 0) throw new InvalidOperationException($"{elements} elements leave no button to tap");
        long frame = 0;
        var taps = 0;

        // One frame before any input: hit tests use what the last frame drew.
        world.RunFrame(FrameSeconds);

        // Each frame: the mouse moves on; now and then it taps a button and comes back next frame.
        void Queue()
        {
            stand.Input.Queue(InputEvent.Move(PointerPath.At(frame, stand.Surface)));
            if (frame % TapEvery == TapEvery - 1)
            {
                var at = scene.SurfacePoint(tappable[taps++ % tappable.Count]);
                stand.Input.Queue(InputEvent.Down(at));
                stand.Input.Queue(InputEvent.Up(at));
            }
            frame++;
        }

        // Warm-up: long enough for the JIT to settle on its optimised code for the frame loop.
        var warmStart = Stopwatch.GetTimestamp();
        var warmFrames = 0;
        while (warmFrames < 300 || Stopwatch.GetElapsedTime(warmStart) < warmUp)
        {
            Queue();
            world.RunFrame(FrameSeconds);
            warmFrames++;
        }
        var meanWarm = Stopwatch.GetElapsedTime(warmStart) / warmFrames;
        var frames = (int)Math.Clamp(measure / meanWarm, 500, 50_000);

        var total = new double[frames];
        var draw = new double[frames];
        var rest = new double[frames];
        var counts = scene.Count;
        var (clicksBefore, entersBefore, tapsBefore) = (counts.Clicks, counts.PanelEnters, taps);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gen0 = GC.CollectionCount(0);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            Queue();
            var start = Stopwatch.GetTimestamp();
            world.RunFrame(FrameSeconds);
            total[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            draw[i] = world.Stats.LastDrawMilliseconds;
            rest[i] = total[i] - draw[i];
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gen0 = GC.CollectionCount(0) - gen0;

        var batchTaps = taps - tapsBefore;
        var clicks = counts.Clicks - clicksBefore;
        if (clicks != batchTaps)
            throw new InvalidOperationException($"{mode}, {elements} elements: {clicks} clicks for {batchTaps} taps on buttons");

        Array.Sort(total);
        return new UiFrameResult(
            mode, elements, Mix(scene), frames,
            Median(total), Percentile(total, 0.99), total.Average(), Median(draw), Median(rest),
            allocated / (double)frames, gen0, stand.Draws(), world.Ui.HitTargetCount, HitTestMicroseconds(world, stand.Surface), MissMicroseconds(world),
            (counts.PanelEnters - entersBefore) / (double)frames, batchTaps, clicks);
    }

    private static Stand Open(GraphicsMode mode)
    {
        if (mode == GraphicsMode.Recording)
        {
            var host = new TestHost();
            return new Stand(host.World, host.Platform.Input, () => host.Platform.Graphics.Draws.Count, host.Platform.Graphics.SurfaceSize);
        }
        var platform = new NullPlatform();
        var world = new World(platform, new WorldSettings
        {
            ContentRoot = Path.Combine(Path.GetTempPath(), "playwheel-empty-content"),
            RethrowErrors = true,
            LoadInBackground = false,
            RandomSeed = 1234,
            Errors = TextWriter.Null,
        });
        return new Stand(world, platform.Input, () => platform.Graphics.Draws, platform.Graphics.SurfaceSize);
    }

    // The hit test alone, along the pointer's path, against what the last frame drew: the part of
    // pointer dispatch that grows with the screen (a frame makes two, a tap two more).
    private static double HitTestMicroseconds(World world, Vector2 surface) =>
        PerCall(i => world.Ui.HitTest(PointerPath.At(i, surface)) is null ? 0 : 1);

    // A point in the margin at the lower left, over no element: the walk goes through every entry
    // of the hit list, so this over the entries is the cost of one entry.
    private static double MissMicroseconds(World world)
    {
        var miss = new Vector2(1, 1);
        if (world.Ui.HitTest(miss) is { } hit) throw new InvalidOperationException($"the margin point hits '{hit.SceneObject.Name}'");
        return PerCall(_ => world.Ui.HitTest(miss) is null ? 0 : 1);
    }

    // Microseconds a call: the median of 9 rounds of about 5 ms each, as a short probe on a shared
    // machine is easily caught by another process.
    private static double PerCall(Func<int, int> call)
    {
        var sink = 0;
        var calls = 64;
        while (true)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < calls; i++) sink += call(i);
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= 5 || calls >= 1 << 24) break;
            calls *= 2;
        }
        var rounds = new double[9];
        for (var r = 0; r < rounds.Length; r++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < calls; i++) sink += call(i);
            rounds[r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / calls;
        }
        GC.KeepAlive(sink);
        return Median(rounds);
    }

    private static string Mix(UiScene s) =>
        $"{s.Images} images ({s.Sliced} sliced), {s.Labels} labels, {s.Buttons} buttons, {s.Turned} turned, {s.Groups} groups";

    /// <summary>The median of any values (sorts a copy).</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN
            : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2]
            : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The value below which the given fraction of the sorted values lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
}
