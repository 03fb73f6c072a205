using System.Diagnostics;
using Engine.Headless;

namespace EngineBench;

/// <summary>
/// Loads one generated scene through the scene system, lets it warm up, then times many frames
/// one by one and meters what the main thread allocates over the whole batch.
/// </summary>
public static class FrameBenchmark
{
    /// <summary>The frame length of a 60 Hz display; every other frame runs one fixed step.</summary>
    public const float FrameSeconds = 1f / 60f;

    public static FrameResult Run(string contentRoot, Type behaviour, string routine, int count, TimeSpan warmUp, TimeSpan measure)
    {
        var host = new TestHost(contentRoot, [typeof(TickingBehaviour).Assembly]) { FrameTime = FrameSeconds };
        var name = BenchContent.SceneName(behaviour, count);
        host.LoadScene(name, maxFrames: 10);
        var world = host.World;
        var behaviours = world.FindObjectsOfType<TickingBehaviour>().ToArray();
        if (behaviours.Length != count)
            throw new InvalidOperationException($"scene '{name}' has {behaviours.Length} behaviours, expected {count}");

        // Warm-up: long enough for the JIT to settle on its optimised code for the frame loop.
        var warmStart = Stopwatch.GetTimestamp();
        var warmFrames = 0;
        while (warmFrames < 300 || Stopwatch.GetElapsedTime(warmStart) < warmUp)
        {
            world.RunFrame(FrameSeconds);
            warmFrames++;
        }
        var meanWarm = Stopwatch.GetElapsedTime(warmStart) / warmFrames;
        var frames = (int)Math.Clamp(measure / meanWarm, 500, 50_000);

        var total = new double[frames];
        var update = new double[frames];
        var draw = new double[frames];
        var (updatesBefore, resumesBefore) = Work(behaviours);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gen0 = GC.CollectionCount(0);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            world.RunFrame(FrameSeconds);
            total[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            update[i] = world.Stats.LastUpdateMilliseconds;
            draw[i] = world.Stats.LastDrawMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gen0 = GC.CollectionCount(0) - gen0;

        var (updatesAfter, resumesAfter) = Work(behaviours);
        var updatesPerFrame = (updatesAfter - updatesBefore) / (double)frames;
        if (Math.Abs(updatesPerFrame - count) > 0.5)
            throw new InvalidOperationException($"scene '{name}': {updatesPerFrame:0.#} updates a frame, expected {count}");

        Array.Sort(total);
        return new FrameResult(
            routine, count, BenchContent.Pictures(count), BenchContent.Labels(count), frames,
            Median(total), Percentile(total, 0.99), total.Average(), Median(update), Median(draw),
            allocated / (double)frames, gen0, updatesPerFrame, (resumesAfter - resumesBefore) / (double)frames,
            host.Platform.Graphics.Draws.Count);
    }

    private static (long Updates, long Resumes) Work(TickingBehaviour[] behaviours)
    {
        long updates = 0, resumes = 0;
        foreach (var b in behaviours)
        {
            updates += b.Updates;
            resumes += b.Resumes;
        }
        return (updates, resumes);
    }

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
