/*
 * Checks tweens, which move a transform's position over game time, by running a headless host
 * frame by frame and reading the position back. A test starts a tween with one of the Move
 * methods, sets its ease and completion callback on the returned Tween, then advances frames;
 * nothing moves until a frame runs. The tests cover the values written, when completion is called,
 * what ends a tween early, and where tweens stand in the order of a frame. The host and scene are
 * fields made afresh for each test, because xUnit builds a new instance per test.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Motion;
using Engine.Objects;
using Engine.Scenes;

namespace Engine.Tests.Motion;

public class TweenTests
{
    private readonly TestHost _host;
    private readonly Scene _scene;

    /// <summary>
    /// xUnit needs this public constructor; here an error inside the engine is rethrown and fails
    /// the test.
    /// </summary>
    public TweenTests() : this(rethrowErrors: true) { }

    /// <summary>
    /// Called directly by the test that needs errors logged instead of rethrown.
    /// </summary>
    private TweenTests(bool rethrowErrors)
    {
        // The journal is static and would otherwise carry over from a test that ran earlier.
        Probe.Journal = null;
        _host = new TestHost(rethrowErrors: rethrowErrors);
        _scene = _host.CreateScene();
    }

    /// <summary>
    /// Y is 7, not 0, so that a tween of x that also wrote y would show.
    /// </summary>
    private SceneObject Thing(string name = "Thing", float x = 0)
    {
        var thing = _scene.CreateObject(name);
        thing.Transform.LocalPosition = new Vector3(x, 7, 0);
        return thing;
    }

    private static float X(SceneObject thing) => thing.Transform.LocalPosition.X;

    /// <summary>
    /// Each frame is a fifth of the duration and the distance is 100.3, so the first gives 10 +
    /// 20.06 = 30.06.
    /// </summary>
    [Fact]
    public void A_tween_moves_every_frame_and_completes_once_at_exactly_its_end_value()
    {
        var thing = Thing(x: 10);
        var completions = 0;
        var tween = thing.Transform.MoveLocalX(110.3f, 0.1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Assert.Equal(10, X(thing));

        var seen = new List<(float X, int Completions)>();
        for (var i = 0; i < 5; i++)
        {
            _host.RunFrame(0.02f);
            seen.Add((MathF.Round(X(thing), 3), completions));
        }

        Assert.Equal([(30.06f, 0), (50.12f, 0), (70.18f, 0), (90.24f, 0), (110.3f, 1)], seen);
        // Compared without rounding: the last frame must write the end value itself, not a sum
        // that comes close to it.
        Assert.Equal(110.3f, X(thing));
        Assert.Equal(7, thing.Transform.LocalPosition.Y);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, _host.World.Tweens.Count);

        // A finished tween lets go of the value, so a position set afterwards stays and no second
        // completion follows.
        thing.Transform.LocalPosition = new Vector3(5, 7, 0);
        _host.Step(3);
        Assert.Equal((5f, 1), (X(thing), completions));
    }

    /// <summary>
    /// One frame is a share of 0.2 of the time. Out quad gives 1 - 0.8² = 0.36, in quad 0.2² =
    /// 0.04, and half the time scale makes the share 0.1.
    /// </summary>
    public static TheoryData<string, Ease, float, float> FirstFrame => new()
    {
        // name, ease, time scale, local x after one 0.02 s frame of a 0.1 s tween from 0 to 100
        { "linear, a fifth of the way", Ease.Linear, 1f, 20f },
        { "the default ease is out quad", Ease.Unset, 1f, 36f },
        { "in quad", Ease.InQuad, 1f, 4f },
        { "half the time scale, half as far", Ease.Linear, 0.5f, 10f },
        { "paused, not at all", Ease.Linear, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(FirstFrame))]
    public void A_tween_writes_the_start_plus_the_eased_share_of_the_distance_in_game_time(string name, Ease ease, float timeScale, float expected)
    {
        var thing = Thing();
        thing.Transform.MoveLocalX(100, 0.1f).SetEase(ease);
        _host.World.Time.TimeScale = timeScale;

        _host.RunFrame(0.02f);

        Assert.True(MathF.Abs(expected - X(thing)) < 1e-3f, $"{name}: {X(thing)}");
    }

    /// <summary>
    /// The child starts at world y 100, so halfway to 300 is 200. Under a parent at 100 with scale
    /// 2 that is local y (200 - 100) / 2 = 50, and local x 5 stays at world x 10.
    /// </summary>
    [Fact]
    public void Moving_y_moves_the_world_position_under_a_moved_and_scaled_parent()
    {
        var parent = Thing("Parent");
        parent.Transform.LocalPosition = new Vector3(0, 100, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = _host.World.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(5, 0, 0);
        var completed = false;
        child.Transform.MoveY(300, 0.04f).SetEase(Ease.Linear).OnComplete(() => completed = true);

        _host.RunFrame(0.02f);
        Assert.Equal(200, child.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(5, 50, 0), child.Transform.LocalPosition);
        Assert.False(completed);

        _host.RunFrame(0.02f);
        Assert.Equal(300, child.Transform.Position.Y, 3);
        Assert.Equal(10, child.Transform.Position.X, 3);
        Assert.True(completed);
    }

    /// <summary>
    /// A duration of zero or less waits for the next frame even so, and completes there even at
    /// time scale 0, since it needs no time to pass.
    /// </summary>
    [Theory]
    [InlineData("no time", 0f, 1f)]
    [InlineData("less than none", -1f, 1f)]
    [InlineData("no time, paused", 0f, 0f)]
    public void A_tween_of_no_duration_ends_at_the_next_advance_at_its_end_value(string name, float duration, float timeScale)
    {
        var thing = Thing();
        var completions = 0;
        thing.Transform.MoveLocalX(40, duration).OnComplete(() => completions++);
        _host.World.Time.TimeScale = timeScale;
        Assert.Equal((0f, 0), (X(thing), completions));

        _host.RunFrame();

        Assert.True((40f, 1) == (X(thing), completions), name);
    }

    /// <summary>
    /// Destroying or killing stops the tween for good, but disabling the owner or deactivating the
    /// object does not pause it.
    /// </summary>
    public static TheoryData<string, Action<SceneObject, Probe, Tween>, bool> Endings => new()
    {
        // name, what happens after the first frame, whether the tween still completes
        { "its object is destroyed", (thing, _, _) => thing.Destroy(), false },
        { "its object is destroyed at once", (thing, _, _) => thing.DestroyImmediate(), false },
        { "its owner is destroyed", (_, owner, _) => owner.Destroy(), false },
        { "its owner's object is destroyed at once", (_, owner, _) => owner.SceneObject.DestroyImmediate(), false },
        { "it is killed", (_, _, tween) => tween.Kill(), false },
        { "its owner is disabled", (_, owner, _) => owner.Enabled = false, true },
        { "its object is deactivated", (thing, _, _) => thing.SetActive(false), true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_tween_ends_without_completing_once_its_object_or_owner_is_gone(string name, Action<SceneObject, Probe, Tween> happen, bool completes)
    {
        var thing = Thing();
        var owner = _scene.CreateObject("Owner").AddComponent<Probe>();
        var completions = 0;
        // The owner is a component on another object, so destroying it leaves the moved object
        // alive and shows that the owner alone can end the tween.
        var tween = thing.Transform.MoveLocalX(100, 0.1f, owner).SetEase(Ease.Linear).OnComplete(() => completions++);
        _host.RunFrame(0.02f);

        happen(thing, owner, tween);
        _host.StepUntil(() => !tween.IsPlaying, maxFrames: 10, name);
        // Read once the tween has ended, to prove that the further frames write nothing more.
        var whenEnded = X(thing);
        _host.Step(6);

        Assert.Equal(completes ? 1 : 0, completions);
        Assert.Equal(completes ? 100 : whenEnded, X(thing));
        Assert.Equal(0, _host.World.Tweens.Count);
    }

    /// <summary>
    /// After one frame the first writes 20 and then the second writes -10, which is what remains.
    /// After five, the first has completed and the second is halfway, at -50.
    /// </summary>
    [Fact]
    public void Two_tweens_of_one_value_both_run_and_the_later_one_writes_last()
    {
        var thing = Thing();
        var completed = new List<string>();
        var first = thing.Transform.MoveLocalX(100, 0.1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("first"));
        var second = thing.Transform.MoveLocalX(-100, 0.2f).SetEase(Ease.Linear).OnComplete(() => completed.Add("second"));

        _host.RunFrame(0.02f);
        Assert.Equal(-10, X(thing), 3);
        Assert.True(first.IsPlaying && second.IsPlaying);

        _host.Step(4);
        Assert.Equal(["first"], completed);
        Assert.Equal(-50, X(thing), 3);

        _host.Step(5);
        Assert.Equal(["first", "second"], completed);
        Assert.Equal(-100, X(thing));
    }

    [Fact]
    public void A_failing_completion_callback_is_reported_and_the_other_tweens_go_on()
    {
        // The host made for this test rethrows errors, so a second set of host and scene is built
        // that logs them.
        var tests = new TweenTests(rethrowErrors: false);
        var failing = tests.Thing("Failing");
        var after = tests.Thing("After");
        var longer = tests.Thing("Longer");
        // Started first, so its callback throws before the other tweens have had their turn in
        // that frame.
        failing.Transform.MoveLocalX(10, 0.02f).OnComplete(() => throw new InvalidOperationException("no more slides"));
        var completions = 0;
        after.Transform.MoveLocalX(10, 0.02f).OnComplete(() => completions++);
        longer.Transform.MoveLocalX(100, 0.1f).SetEase(Ease.Linear);

        tests._host.Step(2);

        Assert.Equal((10f, 1), (X(after), completions));
        Assert.Equal(40, X(longer), 3);
        // Exactly one entry over two frames: the failed callback is not tried again. The entry
        // names the object as well as the exception's text.
        var error = Assert.Single(tests._host.World.Log.Errors);
        Assert.Contains("'Failing'", error);
        Assert.Contains("no more slides", error);
    }

    /// <summary>
    /// The second tween starts from the 50 the first has just written and does not advance in the
    /// frame that created it. It then covers 100 in two frames, passing 100 and ending at 150.
    /// </summary>
    [Fact]
    public void A_tween_started_in_a_completion_callback_begins_moving_in_the_next_frame()
    {
        var thing = Thing();
        Tween? next = null;
        thing.Transform.MoveLocalX(50, 0.02f)
            .OnComplete(() => next = thing.Transform.MoveLocalX(150, 0.04f).SetEase(Ease.Linear));

        _host.RunFrame(0.02f);
        Assert.Equal(50, X(thing));
        Assert.True(next!.IsPlaying);

        _host.RunFrame(0.02f);
        Assert.Equal(100, X(thing), 3);
        _host.RunFrame(0.02f);
        Assert.Equal(150, X(thing));
    }

    /// <summary>
    /// Unlike a tween with a duration, one without is finished within the frame whose callback
    /// started it, so the object is not left at -1920 for that frame.
    /// </summary>
    [Fact]
    public void A_jump_of_no_duration_started_when_a_move_completes_lands_in_that_same_frame()
    {
        var thing = Thing();
        var completed = 0;
        // The callback reads x after the end value has been written, so the target is -1920 + 1920
        // = 0.
        thing.Transform.MoveLocalX(-1920, 0.02f)
            .OnComplete(() => thing.Transform.MoveLocalX(X(thing) + 1920, 0).OnComplete(() => completed++));

        _host.RunFrame(0.02f);

        Assert.Equal((0f, 1), (X(thing), completed));
        Assert.Equal(0, _host.World.Tweens.Count);
    }

    /// <summary>
    /// The order in a frame is updates, then routines, then tweens. In frame 1 the routine
    /// therefore still sees 0 though the tween ends that frame at 20, and it sees 20 in frame 2.
    /// </summary>
    [Fact]
    public void A_tween_started_in_an_update_moves_in_that_frame_after_the_routines()
    {
        var thing = Thing();
        var probe = thing.AddComponent<Probe>();
        var seenByRoutine = new List<float>();
        probe.StartRoutine(Watch(thing, seenByRoutine));
        probe.onUpdate = _ =>
        {
            // Limited to the first frame, or each update would start another tween.
            if (_host.Frame == 1) thing.Transform.MoveLocalX(100, 0.1f).SetEase(Ease.Linear);
        };

        _host.RunFrame(0.02f);
        Assert.Equal(20, X(thing), 3);
        _host.RunFrame(0.02f);

        Assert.Equal([0f, 20f], seenByRoutine.Select(x => MathF.Round(x, 3)));
    }

    private static System.Collections.IEnumerator Watch(SceneObject thing, List<float> seen)
    {
        while (true)
        {
            // Yields before it samples, so it notes one value each time it is resumed and none
            // when started.
            yield return null;
            seen.Add(X(thing));
        }
    }
}
