using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Headless;
using Engine.Media;
using Engine.Motion;
using Engine.Objects;
using Engine.Physics2D;
using Engine.Scenes;

namespace Engine.Tests.Loop;

/// <summary>
/// A scene visited again and again (a slide show, an activity played twice) makes and destroys the
/// same objects each time: what the frame walks and holds must shrink back after each visit, or
/// every visit adds to the work of every later frame and to the memory nothing frees.
/// </summary>
public class DestroyedBehaviourTests
{
    private const int ObjectsPerVisit = 40;

    public enum Leave { EachObjectDestroyed, ParentDestroyed, BehavioursRemoved, DestroyedImmediately, SceneUnloaded }

    [Theory]
    [InlineData(Leave.EachObjectDestroyed)]
    [InlineData(Leave.ParentDestroyed)]
    [InlineData(Leave.BehavioursRemoved)]
    [InlineData(Leave.DestroyedImmediately)]
    [InlineData(Leave.SceneUnloaded)]
    public void The_behaviours_of_a_visit_leave_the_frame_s_lists_and_nothing_holds_them_once_it_is_over(Leave how)
    {
        Probe.Journal = null;
        using var content = new ContentFolder().WithSilence("Som.wav", 1);
        var host = new TestHost(content.Root);
        host.CreateScene("Stays").CreateObject("Keeper").AddComponent<Probe>();
        host.Step(2);
        var before = host.World.Lifecycle.Behaviours.Count;

        for (var visit = 1; visit <= 3; visit++)
        {
            var gone = Visit(host, how, $"Visit {visit}");
            host.Step(2);

            Assert.Equal(before, host.World.Lifecycle.Behaviours.Count);
            Assert.Equal(0, host.World.Tweens.Count);
            Assert.Equal(0, host.World.Routines.Count);
            Assert.Equal(0, host.Platform.Audio.LiveVoices);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var held = gone.Count(w => w.IsAlive);
            Assert.True(held == 0, $"{how}, visit {visit}: {held} of {gone.Length} destroyed objects are still held");
        }
    }

    /// <summary>
    /// Makes a visit's objects (each a behaviour running a routine and a tween, with a collider on a
    /// moving body and a sound playing), runs a few frames with them, lets them go as the row says, and returns weak
    /// references to them: nothing here may keep them alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] Visit(TestHost host, Leave how, string name)
    {
        var scene = how == Leave.SceneUnloaded ? host.CreateScene(name) : host.World.Scenes.Get("Stays")!;
        var parent = scene.CreateObject(name);
        var probes = new List<Probe>();
        for (var i = 0; i < ObjectsPerVisit; i++)
        {
            var obj = host.World.CreateObject($"Item {i}", parent);
            var probe = obj.AddComponent<Probe>();
            probe.StartRoutine(probe.NoteEachFrame("routine"));
            obj.Transform.MoveLocalX(100, 10, owner: probe);
            obj.AddComponent<Rigidbody2D>();
            obj.AddComponent<BoxCollider2D>().Size = Vector2.One;
            obj.AddComponent<AudioSource>().PlayOneShot(host.World.Assets.Load<AudioClip>("Som.wav", host.World.ComponentTypes));
            probes.Add(probe);
        }
        host.Step(3);
        Assert.Equal(ObjectsPerVisit, host.World.Tweens.Count);

        switch (how)
        {
            case Leave.EachObjectDestroyed: foreach (var p in probes) p.SceneObject.Destroy(); break;
            case Leave.ParentDestroyed: parent.Destroy(); break;
            case Leave.BehavioursRemoved: foreach (var p in probes) p.Destroy(); break;
            case Leave.DestroyedImmediately: parent.DestroyImmediate(); break;
            case Leave.SceneUnloaded: host.World.Scenes.Unload(name); break;
        }
        // Removed behaviours leave their objects behind; the parent goes with them afterwards.
        if (how == Leave.BehavioursRemoved)
        {
            host.RunFrame();
            Assert.All(probes, p => Assert.False(p.Exists));
            parent.Destroy();
        }
        return how == Leave.BehavioursRemoved
            ? probes.Select(p => new WeakReference(p)).ToArray()
            : probes.Select(p => new WeakReference(p.SceneObject)).ToArray();
    }
}
