using System.Diagnostics;
using Engine.Headless;
using Engine.Objects;

namespace EngineBench;

/// <summary>
/// Times taking many objects away at once, the two ways the app does it: unloading a scene whose
/// objects sit at its root, and destroying every child of one parent in the same frame (phase 7).
/// Objects are made in code, each with a running <see cref="FrameTicker"/>.
/// </summary>
public static class RemovalProbe
{
    /// <summary>The frame in which an empty scene replaces a scene of <paramref name="count"/> root objects, in ms (best of the runs).</summary>
    public static double UnloadRoots(string contentRoot, int count, int repeats) => Best(repeats, () =>
    {
        var host = NewHost(contentRoot);
        var scene = host.CreateScene("Flat");
        for (var i = 0; i < count; i++) scene.CreateObject($"Root{i}").AddComponent<FrameTicker>();
        host.Step(2);
        host.World.Scenes.Load(BenchContent.EmptyScene);
        return TimeFrame(host);
    });

    /// <summary>The frame in which all <paramref name="count"/> children of one parent are destroyed, in ms (best of the runs).</summary>
    public static double DestroyChildren(string contentRoot, int count, int repeats) => Best(repeats, () =>
    {
        var host = NewHost(contentRoot);
        var parent = host.CreateScene("Children").CreateObject("Parent");
        var children = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            children[i] = host.World.CreateObject($"Child{i}", parent);
            children[i].AddComponent<FrameTicker>();
        }
        host.Step(2);
        foreach (var child in children) child.Destroy();
        var ms = TimeFrame(host);
        if (parent.ChildCount != 0) throw new InvalidOperationException($"{parent.ChildCount} children are left after destroying them all");
        return ms;
    });

    private static TestHost NewHost(string contentRoot) =>
        new(contentRoot, [typeof(TickingBehaviour).Assembly]) { FrameTime = FrameBenchmark.FrameSeconds };

    private static double TimeFrame(TestHost host)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var start = Stopwatch.GetTimestamp();
        host.RunFrame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Best(int repeats, Func<double> run) => Enumerable.Range(0, repeats).Min(_ => run());
}
