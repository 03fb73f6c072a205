/*
 * Checks in which frame, and at which point of it, routines resume, and what ends them. Most tests
 * start a small iterator on a Probe, step the host and compare counters or notes with the number
 * of frames run. The helpers at the end supply the iterators: Then acts once after a wait, Frames
 * lasts a given number of frames, and Forever and Alternate run until something stops them.
 */
using System.Collections;
using Engine.Headless;
using Engine.Objects;
using Engine.Routines;

namespace Engine.Tests.Routines;

public class RoutineTimingTests
{
    /// <summary>
    /// The routine starts in frame 1, so frame 2 means one frame later. 0.1 s takes five frames of
    /// 0.02 s, hence 1 + 5 = 6. Frames(2) pauses in frames 1 and 2 and finishes in 3, and the
    /// routine waiting for it goes on in that same frame. Frames(0) has finished before it is
    /// yielded, so the action runs inside the start call, noted as 0.
    /// </summary>
    public static TheoryData<string, Func<Probe, Action, IEnumerator>, int, bool> Waits => new()
    {
        // name, steps (with the action to note), frame the action runs in (0: inside the start call), after drawing?
        { "a timed wait of 0 still waits once", (_, act) => Then(new WaitForSeconds(0), act), 2, false },
        { "0.1 s of game time at 0.02 s frames", (_, act) => Then(new WaitForSeconds(0.1f), act), 6, false },
        { "null waits for the next frame", (_, act) => Then(null, act), 2, false },
        { "the end of the frame comes after drawing", (_, act) => Then(Wait.EndOfFrame, act), 1, true },
        { "a condition is first tested in the next frame", (_, act) => Then(new WaitUntil(() => true), act), 2, false },
        { "a routine waits for another to finish", (p, act) => Then(p.StartRoutine(Frames(2)), act), 3, false },
        { "a finished routine is nothing to wait for", (p, act) => Then(p.StartRoutine(Frames(0)), act), 0, false },
        { "a yielded sequence runs as a routine", (_, act) => Then(Frames(1), act), 2, false },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_started_in_an_update_resumes_when_its_wait_is_over(
        string name, Func<Probe, Action, IEnumerator> steps, int expectedFrame, bool expectedAfterDrawing)
    {
        var host = new TestHost();
        var probe = host.CreateScene().CreateObject("P").AddComponent<Probe>();
        (long Frame, bool AfterDrawing)? ran = null;
        // True only while StartRoutine is running, to tell an action that runs at once from one
        // resumed later in the same frame.
        var insideCall = false;
        probe.onUpdate = p =>
        {
            // The update hook comes every frame, but the routine must be started only once.
            if (host.Frame != 1) return;
            insideCall = true;
            // The count of drawn frames reaches the current frame number only after this frame's
            // drawing, which tells the end of the frame from its update.
            p.StartRoutine(steps(p, () => ran = insideCall ? (0, false) : (host.Frame, host.Platform.Graphics.FramesDrawn == host.Frame)));
            insideCall = false;
        };

        host.StepUntil(() => ran is not null, maxFrames: 20, what: name);

        Assert.Equal((expectedFrame, expectedAfterDrawing), ran!.Value);
    }

    [Fact]
    public void Deactivating_the_owner_drops_its_routines_but_disabling_it_does_not()
    {
        var host = new TestHost();
        var obj = host.CreateScene().CreateObject("P");
        var probe = obj.AddComponent<Probe>();
        var ticks = 0;
        probe.StartRoutine(Forever(() => ticks++));

        probe.Enabled = false;
        host.Step(2);
        // Forever yields before its first tick, so two frames give two ticks even though the probe
        // is disabled.
        Assert.Equal(2, ticks);

        obj.SetActive(false);
        obj.SetActive(true);
        host.Step(2);
        // Activating the object again does not bring the routine back, so the count stays at 2.
        Assert.Equal(2, ticks);
    }

    public static TheoryData<string, Action<Probe>, bool> EndedEarly => new()
    {
        // how the routine is ended, whether it ends itself inside its own step
        { "its object deactivated", p => p.SceneObject.SetActive(false), false },
        { "its owner destroyed", p => p.SceneObject.DestroyImmediate(), false },
        { "stopped from outside", p => p.StopAllRoutines(), false },
        { "stopped inside its own step", _ => { }, true },
    };

    [Theory]
    [MemberData(nameof(EndedEarly))]
    public void A_routine_that_ends_early_runs_its_finally_blocks_once_after_the_step_that_ended_it(string how, Action<Probe> end, bool fromInside)
    {
        var host = new TestHost();
        var probe = host.CreateScene().CreateObject("P").AddComponent<Probe>();
        var notes = new List<string>();
        // An iterator suspended at a yield runs its finally block only when it is disposed, so the
        // note "finally" shows that the ended routine was disposed.
        IEnumerator Guarded()
        {
            try
            {
                while (true)
                {
                    yield return null;
                    // The rest of the step still runs; the finally waits for it.
                    if (fromInside) probe.StopAllRoutines();
                    notes.Add("step");
                }
            }
            finally
            {
                notes.Add("finally");
            }
        }
        var routine = probe.StartRoutine(Guarded());
        // Starting runs only to the first yield; this frame takes the single step that is noted,
        // and in the inside case that step also stops the routine.
        host.RunFrame();

        if (!fromInside) end(probe);
        // Further frames would reveal a second step or a finally block that runs twice.
        host.Step(3);

        Assert.True(routine.IsFinished, how);
        Assert.Equal(["step", "finally"], notes);
    }

    [Fact]
    public void Destroying_the_owner_or_stopping_all_ends_pending_steps()
    {
        var host = new TestHost();
        var scene = host.CreateScene();
        var destroyed = scene.CreateObject("D").AddComponent<Probe>();
        var stopped = scene.CreateObject("S").AddComponent<Probe>();
        var ran = new List<string>();
        var waiting = destroyed.StartRoutine(Then(new WaitForSeconds(0.05f), () => ran.Add("destroyed")));
        stopped.StartRoutine(Then(null, () => ran.Add("stopped")));

        // Destroy is deferred to the frame, yet the routine must be gone before its 0.05 s wait
        // ends; the five frames below last 0.1 s.
        destroyed.SceneObject.Destroy();
        stopped.StopAllRoutines();
        host.Step(5);

        Assert.Empty(ran);
        Assert.True(waiting.IsFinished);
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void A_failing_routine_ends_alone_and_is_reported()
    {
        // With rethrowing off, the failure goes to the log and the frames can continue.
        var host = new TestHost(rethrowErrors: false);
        var probe = host.CreateScene().CreateObject("P").AddComponent<Probe>();
        var ticks = 0;
        probe.StartRoutine(Then(null, () => throw new InvalidOperationException("boom")));
        probe.StartRoutine(Forever(() => ticks++));

        host.Step(3);

        // Three frames give three ticks, so the second routine also ran in the frame in which its
        // neighbour on the same probe failed.
        Assert.Equal(3, ticks);
        Assert.Contains(host.World.Log.Errors, e => e.Contains("boom") && e.Contains("'P'"));
    }

    [Fact]
    public void A_routine_that_alternates_between_next_frame_and_end_of_frame_runs_once_in_each()
    {
        var host = new TestHost();
        var probe = host.CreateScene().CreateObject("P").AddComponent<Probe>();
        var steps = new List<string>();
        probe.StartRoutine(Alternate(steps, host));

        host.Step(4);

        // Skip(1) drops "start", noted before any frame. Each wait must last until its own next
        // moment: a null yielded at the end of frame 1 resumes in frame 2, not at once, so four
        // frames give seven notes.
        Assert.Equal(["end 1", "next 2", "end 2", "next 3", "end 3", "next 4", "end 4"], steps.Skip(1));
        Assert.Equal(1, host.World.Routines.Count);
    }

    private static IEnumerator Alternate(List<string> steps, TestHost host)
    {
        steps.Add("start");
        while (true)
        {
            yield return Wait.EndOfFrame;
            steps.Add($"end {host.Frame}");
            yield return null;
            steps.Add($"next {host.Frame}");
        }
    }

    /// <summary>
    /// The action runs in the same step that resumes from the wait, so the frame it sees is the one
    /// in which the wait ended.
    /// </summary>
    private static IEnumerator Then(object? wait, Action action)
    {
        yield return wait;
        action();
    }

    /// <summary>
    /// With a count of 0 no yield is reached, and the routine finishes inside its start call.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++) yield return null;
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            yield return null;
            tick();
        }
    }
}
