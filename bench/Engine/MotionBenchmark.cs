using System.Diagnostics;
using System.Numerics;
using Engine.Headless;
using Engine.Motion;
using Engine.Objects;
using Engine.Physics2D;

namespace EngineBench;

/// <summary>
/// Steady frames of many objects in motion, made in code: one running tween each (local x), or one
/// animator each playing a looping clip. The tweens are long enough to outlast the measurement, so
/// every timed frame advances all of them and none is started or ended while the meter runs.
/// </summary>
public static class MotionBenchmark
{
    public const string ClipPath = "Motion/Bob.anim.yaml";
    public const string ControllerPath = "Motion/Bob.controller.yaml";

    /// <summary>Writes the clip (local x, scale and a turn, looping) and its one-state controller.</summary>
    public static void WriteContent(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "Motion"));
        File.WriteAllText(Path.Combine(root, ClipPath), """
            # Made by bench/Engine: an idle bob that loops, three curves on the object's transform.
            length: 1
            loop: true
            curves:
              - { component: Transform, property: localPosition.x, keys: [[0, 0], [0.5, 40], [1, 0]], smooth: true }
              - { component: Transform, property: localScale, keys: [[0, 1], [0.5, 1.1], [1, 1]] }
              - { component: Transform, property: rotation.z, keys: [[0, -5], [0.5, 5], [1, -5]] }
            """);
        File.WriteAllText(Path.Combine(root, ControllerPath), $"""
            states:
              - name: Parado
                clip: {ClipPath}
            """);
    }

    public static MotionResult RunTweens(string contentRoot, int count, TimeSpan warmUp, TimeSpan measure)
    {
        var host = NewHost(contentRoot);
        var movers = Objects(host, count);
        // An hour of game time outlasts the longest batch (50,000 frames at 60 Hz are under 14 minutes).
        var tweens = movers.Select(m => m.Transform.MoveLocalX(1334, 3600)).ToArray();
        var result = Measure(host, $"{count:#,0} tweens (local x)", count, warmUp, measure);
        var moving = tweens.Count(t => t.IsPlaying);
        if (moving != count || host.World.Tweens.Count != count || movers.Any(m => !(m.Transform.LocalPosition.X > 0)))
            throw new InvalidOperationException($"{moving} of {count} tweens still play; expected all of them, each having moved its object");
        return result;
    }

    public static MotionResult RunAnimators(string contentRoot, int count, TimeSpan warmUp, TimeSpan measure)
    {
        var host = NewHost(contentRoot);
        var controller = host.World.Assets.Load<AnimatorController>(ControllerPath, host.World.ComponentTypes);
        var animators = Objects(host, count).Select(m =>
        {
            var animator = m.AddComponent<Animator>();
            animator.Controller = controller;
            return animator;
        }).ToArray();
        var result = Measure(host, $"{count:#,0} animators (3 curves each)", count, warmUp, measure);
        if (animators.Any(a => !(a.CurrentState.NormalizedTime > 1)) || host.World.Log.Errors.Count > 0)
            throw new InvalidOperationException("not every animator played its clip through");
        return result;
    }

    /// <summary>
    /// A drag-and-drop screen's worth of colliders, and more: a row of trigger boxes, a screen-edge
    /// chain, and pictures with rigid bodies swinging through the row, so contacts begin and end
    /// in every second of the batch.
    /// </summary>
    public static MotionResult RunContacts(string contentRoot, int movers, int zones, TimeSpan warmUp, TimeSpan measure)
    {
        var host = NewHost(contentRoot);
        var scene = host.CreateScene("Contacts");
        for (var i = 0; i < zones; i++)
        {
            var zone = scene.CreateObject($"Zone{i}");
            zone.Transform.Position = new Vector3(100 + i * 1134f / Math.Max(1, zones - 1), 375, 0);
            var box = zone.AddComponent<BoxCollider2D>();
            (box.Size, box.IsTrigger) = (new Vector2(60, 640), true);
        }
        var bounds = scene.CreateObject("Bounds").AddComponent<EdgeCollider2D>();
        bounds.Points = [new(0, 750), new(1334, 750), new(1334, 0), new(0, 0), new(0, 750)];
        bounds.IsTrigger = true;
        var wanderers = Enumerable.Range(0, movers).Select(i =>
        {
            var picture = scene.CreateObject($"Picture{i}");
            picture.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            picture.AddComponent<BoxCollider2D>().Size = new Vector2(80, 80);
            picture.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 15 * i));
            var wanderer = picture.AddComponent<Wanderer>();
            (wanderer.home, wanderer.phase) = (new Vector2(667, 100 + i * 550f / Math.Max(1, movers - 1)), i);
            return wanderer;
        }).ToArray();
        var result = Measure(host, $"{movers + zones + 1} colliders ({movers} moving), trigger contacts", movers + zones + 1, warmUp, measure);
        if (wanderers.Any(w => w.entered == 0 || w.left == 0) || host.World.Log.Errors.Count > 0)
            throw new InvalidOperationException("not every moving picture began and ended a contact: " + string.Join(", ", wanderers.Select(w => $"{w.entered}/{w.left} at {w.Transform.Position.X}")) + $" after {host.Frame} frames, {host.World.Time.Time} s");
        return result;
    }

    private static TestHost NewHost(string contentRoot) =>
        new(contentRoot, [typeof(TickingBehaviour).Assembly]) { FrameTime = FrameBenchmark.FrameSeconds };

    private static SceneObject[] Objects(TestHost host, int count)
    {
        var parent = host.CreateScene("Motion").CreateObject("Movers");
        return Enumerable.Range(0, count).Select(i => host.World.CreateObject($"Mover{i}", parent)).ToArray();
    }

    private static MotionResult Measure(TestHost host, string what, int count, TimeSpan warmUp, TimeSpan measure)
    {
        var world = host.World;
        // Warm-up: the first frame starts the animators; then the JIT settles on its optimised code.
        var warmStart = Stopwatch.GetTimestamp();
        var warmFrames = 0;
        while (warmFrames < 300 || Stopwatch.GetElapsedTime(warmStart) < warmUp)
        {
            world.RunFrame(FrameBenchmark.FrameSeconds);
            warmFrames++;
        }
        var frames = (int)Math.Clamp(measure / (Stopwatch.GetElapsedTime(warmStart) / warmFrames), 500, 50_000);

        var total = new double[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gen0 = GC.CollectionCount(0);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            world.RunFrame(FrameBenchmark.FrameSeconds);
            total[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gen0 = GC.CollectionCount(0) - gen0;

        Array.Sort(total);
        return new MotionResult(what, count, frames, FrameBenchmark.Median(total), FrameBenchmark.Percentile(total, 0.99),
            total.Average(), allocated / (double)frames, gen0);
    }
}
