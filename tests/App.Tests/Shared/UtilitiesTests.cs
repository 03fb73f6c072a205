/*
 * Tests the helpers that run an action later or run routines one after another, and pins down the
 * exact frame and the point within it. Owner keeps a journal of its updates and repaints; an
 * action that runs looks at the last entry through Where to learn whether the frame has been drawn
 * yet. Schedules lists the waits with the expected place, and the theory starts each of them from
 * the owner's update in frame 1. The remaining tests cover the order of a sequence and what
 * happens to waiting actions when their owner is switched off.
 */
using System.Collections;
using App;
using Engine.Headless;
using Engine.Objects;

namespace App.Tests.Shared;

public class UtilitiesTests
{
    /// <summary>Records its update and repaint so a test can tell where in the frame an action ran.</summary>
    public sealed class Owner : Behaviour
    {
        public Action<Owner>? onUpdate;
        public List<string> journal = new();
        /// <summary>
        /// The journal entry is written before the callback, so an action scheduled or run from the
        /// callback finds at least this frame's update in the journal.
        /// </summary>
        protected override void OnUpdate() { journal.Add($"update {World.Time.Frame}"); onUpdate?.Invoke(this); }
        protected override void OnRepaint() => journal.Add($"repaint {World.Time.Frame}");
    }

    /// <summary>
    /// At 0.02 s a frame, a delay of 0.05 counts 0.02 in each of frames 1, 2 and 3, passes 0.05
    /// with 0.06 and runs in frame 4. The timed delay of 0.1 s is five frames, so it goes from
    /// frame 1 to frame 6. The timed delay of 0 waits for frame 2, unlike the frame-based one,
    /// which runs at once.
    /// </summary>
    public static TheoryData<string, float, Action<Owner, Action>, string> Schedules => new()
    {
        // name, frame time, schedule (in the update of frame 1), where the action is noted
        { "frame-based delay of 0 runs inside the call", 0.02f, (o, a) => Utilities.FrameBasedDelayedAction(o, 0, a), "inside the call" },
        { "frame-based delay below 0 runs inside the call", 0.02f, (o, a) => Utilities.FrameBasedDelayedAction(o, -1, a), "inside the call" },
        { "frame-based delay of NaN runs inside the call", 0.02f, (o, a) => Utilities.FrameBasedDelayedAction(o, double.NaN, a), "inside the call" },
        { "frame-based delay shorter than the frame runs next frame", 0.02f, (o, a) => Utilities.FrameBasedDelayedAction(o, 0.01, a), "routines 2" },
        { "frame-based delay counts this frame's time too", 0.02f, (o, a) => Utilities.FrameBasedDelayedAction(o, 0.05, a), "routines 4" },
        { "timed delay of 0 still waits once", 0.02f, (o, a) => Utilities.DelayedAction(o, 0, a), "routines 2" },
        { "timed delay of 0.1 s", 0.02f, (o, a) => Utilities.DelayedAction(o, 0.1f, a), "routines 6" },
        { "next-frame action runs after this frame is drawn", 0.02f, (o, a) => Utilities.NextFrameAction(o, a), "end of frame 1" },
        { "condition already true", 0.02f, (o, a) => Utilities.ConditionedAction(o, () => true, a), "routines 2" },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Actions_run_when_their_wait_is_over(string name, float frameTime, Action<Owner, Action> schedule, string expected)
    {
        var host = AppHost.Empty();
        host.FrameTime = frameTime;
        var owner = host.CreateScene().CreateObject("Owner").AddComponent<Owner>();
        string? ran = null;
        var inside = false;
        owner.onUpdate = o =>
        {
            // Schedules once only; later updates would otherwise start the action again and
            // overwrite the place noted first.
            if (host.Frame != 1) return;
            // The flag is up only while the schedule call is running, so an action that sees it
            // set was run by the call itself and not by a later frame.
            inside = true;
            schedule(o, () => ran = inside ? "inside the call" : Where(o));
            inside = false;
        };

        // Gives up after 20 frames, well past the latest expected one, frame 6.
        host.StepUntil(() => ran is not null, 20, name);

        Assert.Equal(expected, ran);
    }

    /// <summary>"routines N" when run in frame N after its update, "end of frame N" after its repaint.</summary>
    private static string Where(Owner o)
    {
        var frame = o.World.Time.Frame;
        // Only a repaint of the current frame counts as its end. Anything else is reported as
        // "routines", even a last entry left from the frame before.
        return o.journal[^1] == $"repaint {frame}" ? $"end of frame {frame}" : $"routines {frame}";
    }

    [Fact]
    public void A_sequence_starts_each_routine_only_after_the_one_before_has_finished()
    {
        var host = AppHost.Empty();
        var owner = host.CreateScene().CreateObject("Owner").AddComponent<Owner>();
        var journal = new List<string>();

        // Steps is an iterator, so building both routines writes nothing. The start call runs A up
        // to its first wait, hence A0 before any frame.
        Utilities.SequenceStart(owner, [Steps("A", 2, journal), Steps("B", 1, journal)]);
        Assert.Equal(["A0"], journal);
        host.Step(3);
        // A1 comes in the first frame. In the second, A2 ends A and B0 follows at once, which
        // leaves the third for B1.
        Assert.Equal(["A0", "A1", "A2", "B0", "B1"], journal);

        // An empty sequence is allowed and must leave no routine running.
        Utilities.SequenceStart(owner, []);
        host.Step(2);
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void A_pending_action_dies_with_its_owner()
    {
        var host = AppHost.Empty();
        var owner = host.CreateScene().CreateObject("Owner").AddComponent<Owner>();
        var ran = false;
        Utilities.DelayedAction(owner, 0.05f, () => ran = true);
        // The condition already holds, but such an action still waits for a later frame, so both
        // actions are pending when the owner is switched off. They set the same flag, so either
        // one running fails the test.
        Utilities.ConditionedAction(owner, () => true, () => ran = true);

        owner.SceneObject.SetActive(false);
        // Switching the owner on again must not revive them, and ten frames are ample for a delay
        // of 0.05 s.
        owner.SceneObject.SetActive(true);
        host.Step(10);

        Assert.False(ran);
    }

    /// <summary>
    /// Notes name and 0 when started, then one number after each wait, so Steps("A", 2) writes A0,
    /// A1 and A2 and ends in the same resume as A2.
    /// </summary>
    private static IEnumerator Steps(string name, int waits, List<string> journal)
    {
        journal.Add($"{name}0");
        for (var i = 1; i <= waits; i++)
        {
            yield return null;
            journal.Add($"{name}{i}");
        }
    }
}
