/*
 * Pins down the order of work inside a frame by having probes, tweens, animators and posted
 * actions write to one journal, which is compared entry by entry. A test sets Probe.Journal before
 * it makes its probes, clears the list once the set-up is done, runs frames with a chosen real
 * time and compares. That time decides how many fixed steps run, so it also decides how many
 * "fixed" entries to expect. A change to the order of phases, or to when a hook runs, shows up
 * here as a moved line.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Motion;
using Engine.Physics2D;
using Engine.Tests.Motion;

namespace Engine.Tests.Loop;

public class FramePhaseTests
{
    [Fact]
    public void Phases_run_in_order_with_objects_created_disabled_and_destroyed_from_inside_hooks()
    {
        var host = new TestHost();
        var scene = host.CreateScene();
        var journal = Probe.Journal = new List<string>();

        var a = scene.CreateObject("A").AddComponent<Probe>();
        var c = scene.CreateObject("C").AddComponent<Probe>();
        // The create and enable hooks run inside AddComponent, before any frame; start waits for
        // the first frame.
        Assert.Equal(["A:create", "A:enable", "C:create", "C:enable"], journal);
        // A moves and overlaps C's trigger: contacts come at the end of each fixed step.
        a.SceneObject.AddComponent<Rigidbody2D>();
        a.SceneObject.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var trigger = c.SceneObject.AddComponent<BoxCollider2D>();
        (trigger.Size, trigger.IsTrigger) = (Vector2.One, true);

        // Declared outside the callback so that the destroyed behaviour can still be examined
        // after the frame.
        Probe? b = null;
        a.onUpdate = _ =>
        {
            // Acts in the first frame only: by the time updates run, Frame already reads 1.
            // Without this, the second RunFrame below would make another B.
            if (host.Frame != 1) return;
            // Created inside an update: its creation and enable hooks run inside the creating call,
            // and its destruction waits for phase 7.
            var bObject = host.World.CreateObject("B", scene: scene);
            b = bObject.AddComponent<Probe>();
            bObject.Destroy();
            // Deactivated inside A's update: C is checked when its turn comes, and skipped.
            c.SceneObject.SetActive(false);
        };
        a.StartRoutine(a.NoteEachFrame("routine"));
        // Drops the entries from the set-up, so the list below holds the frame alone.
        journal.Clear();

        host.RunFrame(0.02f);

        // B is created and destroyed within A's update, so it gets create, enable, disable and
        // destroy but never start, update or repaint. C has run its start and fixed step by the
        // time it is disabled, and loses only its update and drawing.
        Assert.Equal(
        [
            "A:start", "C:start",                      // before their first fixed step
            "A:fixed", "C:fixed",                      // one fixed step of 0.02 s
            "A:trigger-enter C", "C:trigger-enter A",  // then its trigger contacts
            "A:update", "B:create", "B:enable", "C:disable",
            "A:routine",                               // routines after the updates
            "B:disable", "B:destroy",                  // deferred destruction, before drawing
            "A:repaint",                               // drawing
        ], journal);
        // The C# reference outlives the object; Exists is what tells that the engine has destroyed
        // it.
        Assert.False(b!.Exists);
        Assert.False(b.SceneObject.Exists);

        journal.Clear();
        // Resumes after the drawing, so its entry must come after A:repaint, while the other
        // routine still runs before it.
        a.StartRoutine(a.NoteAtEndOfFrame());
        host.RunFrame(0.02f);
        // C was deactivated: the contact ends at the next fixed step, and only A, still active, hears it.
        Assert.Equal(["A:fixed", "A:trigger-exit C", "A:update", "A:routine", "A:repaint", "A:end-of-frame"], journal);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_in_phase_one_of_the_next_frame_in_order_and_a_failure_is_logged()
    {
        // The second posted action throws on purpose; the error has to go to the log so that the
        // frame goes on and the third action runs.
        var host = new TestHost(rethrowErrors: false);
        var scene = host.CreateScene();
        var journal = Probe.Journal = new List<string>();
        var probe = scene.CreateObject("P").AddComponent<Probe>();
        host.RunFrame();
        journal.Clear();

        var poster = new Thread(() =>
        {
            host.World.Post(() => journal.Add("posted 1"));
            host.World.Post(() => throw new InvalidOperationException("posted work broke"));
            host.World.Post(() =>
            {
                journal.Add("posted 2");
                // Posted while the queue is being worked through. Running it in the same frame
                // would let work that posts itself again hold up the frame for ever.
                host.World.Post(() => journal.Add("posted later"));   // waits for the next frame
            });
        });
        poster.Start();
        // All three actions are queued before the frame starts, so the expected order does not
        // depend on thread timing.
        poster.Join();
        host.RunFrame();

        Assert.Equal(["posted 1", "posted 2", "P:fixed", "P:update", "P:repaint"], journal);
        Assert.Contains(host.World.Log.Errors, e => e.Contains("posted work broke"));
        host.RunFrame();
        // The first frame left five entries, so index 5 is the first of the second frame: posted
        // work comes before that frame's fixed step and update.
        Assert.Equal("posted later", journal[5]);
    }

    [Fact]
    public void Video_players_move_on_in_phase_one_so_an_update_sees_the_picture_of_its_own_frame()
    {
        var decoder = new ScriptedVideoDecoder().With("clip.mp4", new Engine.Media.Video.VideoInfo(8, 8, 50, 100, 0));
        var host = new TestHost(videoDecoder: decoder);
        var scene = host.CreateScene();
        var journal = Probe.Journal = new List<string>();
        var player = scene.CreateObject("V").AddComponent<Engine.Media.Video.VideoPlayer>();
        player.Clip = host.World.Assets.Load<Engine.Media.Video.VideoClip>("clip.mp4", host.World.ComponentTypes);
        // Preparation ends inside the first frame and not in Play(), as its entry outlasts the
        // Clear() below and comes before P:start.
        player.PrepareCompleted += _ => journal.Add("video:prepared");
        var probe = scene.CreateObject("P").AddComponent<Probe>();
        probe.onUpdate = _ => journal.Add($"P:update sees frame {player.Frame}");
        player.Play();
        journal.Clear();

        host.RunFrame(0.02f);
        host.RunFrame(0.02f);
        host.RunFrame(0.02f);

        // The player gains one picture for each frame of 0.02 s, starting at 0. If it moved on
        // after the updates, each update would see the picture of the frame before.
        Assert.Equal(["video:prepared", "P:start", "P:fixed", "P:update", "P:update sees frame 0", "P:repaint",
                      "P:fixed", "P:update", "P:update sees frame 1", "P:repaint",
                      "P:fixed", "P:update", "P:update sees frame 2", "P:repaint"], journal);
    }

    [Fact]
    public void Disposing_the_world_unloads_its_scenes_so_their_destroy_hooks_run()
    {
        var host = new TestHost();
        var journal = Probe.Journal = new List<string>();
        host.CreateScene("One").CreateObject("A").AddComponent<Probe>();
        host.CreateScene("Two").CreateObject("B").AddComponent<Probe>();
        host.RunFrame();
        journal.Clear();

        host.World.Dispose();

        // Scenes are unloaded from the last created to the first, so B goes before A, and each
        // behaviour is disabled before it is destroyed.
        Assert.Equal(["B:disable", "B:destroy", "A:disable", "A:destroy"], journal);
        Assert.Empty(host.World.Scenes.Loaded);
    }

    [Fact]
    public void A_behaviour_added_during_an_update_starts_and_updates_from_the_next_frame()
    {
        var host = new TestHost();
        var scene = host.CreateScene();
        var journal = Probe.Journal = new List<string>();
        // The spawner is made while there is no journal and stays silent even after one is set, so
        // the lists below hold Late's entries alone.
        Probe.Journal = null;
        var spawner = scene.CreateObject("Spawner").AddComponent<Probe>();
        Probe.Journal = journal;
        spawner.onUpdate = _ =>
        {
            if (host.Frame != 1) return;
            scene.CreateObject("Late").AddComponent<Probe>();
        };

        host.RunFrame();
        // Late is created and enabled within the update but is not started, updated or drawn in
        // that frame. In the next one, start comes first, ahead of its first fixed step.
        Assert.Equal(["Late:create", "Late:enable"], journal);
        host.RunFrame();
        Assert.Equal(["Late:create", "Late:enable", "Late:start", "Late:fixed", "Late:update", "Late:repaint"], journal);
    }

    /// <summary>
    /// A fixed step is 0.02 s of scaled time. For 1.0 s the clamp leaves 0.333 s, which is 16 whole
    /// steps, and the limit cuts them to 8.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.05f, 1f, 2)]      // 0.05 s: two fixed steps, 0.01 s carried over
    [InlineData(0.02f, 0f, 0)]      // paused: no fixed steps
    [InlineData(1.0f, 1f, 8)]       // clamped to 1/3 s, then at most 8 steps
    public void Fixed_steps_follow_scaled_time(float realDelta, float timeScale, int expectedSteps)
    {
        var host = new TestHost();
        var probe = host.CreateScene().CreateObject("P").AddComponent<Probe>();
        var frameTimes = new List<float>();
        // Within a fixed step FrameTime reads the step's length, 0.02; after the frame it reads
        // the frame's own scaled time, as the last assertion checks.
        probe.onFixedUpdate = p => frameTimes.Add(p.World.Time.FrameTime);
        host.World.Time.TimeScale = timeScale;

        host.RunFrame(realDelta);

        Assert.Equal(expectedSteps, frameTimes.Count);
        Assert.All(frameTimes, t => Assert.Equal(0.02f, t));
        // The limit on steps does not shorten the frame's time: the 1.0 s row still gives 0.333 s,
        // though its 8 steps cover only 0.16 s.
        Assert.Equal(Math.Min(realDelta, 1f / 3f) * timeScale, host.World.Time.FrameTime, 5);
    }

    /// <summary>
    /// In the second row, 0.2 s is 10 steps and 8 run; if the other 2 were kept, the next frame
    /// would run 3 and not 1. In the last row, 0.05 s runs 2 steps and leaves 0.01 s, which with
    /// 0.03 s makes 0.04 s and 2 more steps, and then 0.02 s gives 1.
    /// </summary>
    [Theory]
    // a frame of this real time, then frames of these: the fixed steps each of them runs
    [InlineData(new[] { 1.0f, 0.02f, 0.02f, 0.02f }, new[] { 8, 1, 1, 1 })]    // a stall: its backlog past 8 steps is dropped
    [InlineData(new[] { 0.2f, 0.02f, 0.02f, 0.02f }, new[] { 8, 1, 1, 1 })]    // 10 steps due: the 2 over the limit are dropped
    [InlineData(new[] { 0.16f, 0.02f, 0.02f }, new[] { 8, 1, 1 })]             // exactly 8: nothing left over
    [InlineData(new[] { 0.05f, 0.03f, 0.02f }, new[] { 2, 2, 1 })]             // under the limit, part of a step carries over
    public void After_a_frame_that_needs_more_fixed_steps_than_the_limit_the_next_frames_run_their_normal_number(float[] realDeltas, int[] expectedSteps)
    {
        var host = new TestHost();
        var probe = host.CreateScene().CreateObject("P").AddComponent<Probe>();
        var steps = 0;
        probe.onFixedUpdate = _ => steps++;
        var counted = new List<int>();

        foreach (var delta in realDeltas)
        {
            // Reset for each frame, so that counted holds steps per frame and not a running total.
            steps = 0;
            host.RunFrame(delta);
            counted.Add(steps);
        }

        Assert.Equal(expectedSteps, counted);
    }

    [Fact]
    public void Phase_six_resumes_routines_then_advances_tweens_then_animators_before_destruction()
    {
        using var content = MotionContent.Files();
        var host = MotionContent.Host(content);
        var scene = host.CreateScene();
        // Both kinds of journal point to the same list, so the order between a probe's entries and
        // an animator's can be read from it.
        var journal = Probe.Journal = Journaled.Journal = new List<string>();
        // Static, so it is cleared in case an earlier test left a callback in it.
        Journaled.Then = null;
        var probe = scene.CreateObject("P").AddComponent<Probe>();
        probe.StartRoutine(probe.NoteEachFrame("routine"));
        var panel = scene.CreateObject("Panel");
        host.World.CreateObject("Title", panel);
        panel.AddComponent<Animator>().Controller = MotionContent.Controller(host);
        probe.onUpdate = p =>
        {
            // A tween of zero length still waits for the tween phase and does not complete inside
            // this call, which is why P:tween comes after P:routine.
            p.Transform.MoveLocalX(1, 0).OnComplete(() => journal.Add("P:tween"));
            scene.CreateObject("Gone").AddComponent<Probe>().SceneObject.Destroy();
        };
        journal.Clear();

        // Half a fixed step, so no "fixed" entry is expected. Gone, created and destroyed in the
        // update, lives through the routines, tweens and animators and is destroyed just before
        // the drawing.
        host.RunFrame(0.01f);

        Assert.Equal(
        [
            "P:start", "P:update", "Gone:create", "Gone:enable",
            "P:routine", "P:tween", "Panel enter Slide 0",
            "Gone:disable", "Gone:destroy",
            "P:repaint",
        ], journal);
    }
}
