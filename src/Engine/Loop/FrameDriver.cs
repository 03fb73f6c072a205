using System.Diagnostics;
using Engine.Assets;
using Engine.Objects;
using Engine.Time;

namespace Engine.Loop;

/// <summary>
/// Runs one frame, in the window and in tests alike. The phases, in order:
/// 1 input and clock, posted work, video players; 2 scene activation; 3 fixed steps (fixed updates, then trigger contacts); 4 pointer dispatch; 5 start, then update
/// (a behaviour's start also comes before its first fixed step);
/// 6 routines, then tweens, then animators, then the sounds; 7 deferred destruction; 8 layout and drawing into a draw list,
/// repaint, presenting when the list changed, then end-of-frame routines, then (after a scene was
/// unloaded) a full garbage collection, then the textures of collected pictures freed, then the
/// reading of the pictures a scene shown for the first time needs only later, then a few textures
/// made ahead of their first draw.
/// </summary>
internal sealed class FrameDriver(World world)
{
    private Behaviour[] _snapshot = new Behaviour[256];

    public void RunFrame(float realDelta)
    {
        var start = Stopwatch.GetTimestamp();
        // 1. The input events since the last frame; the clock clamps the real delta and applies the time scale.
        world.ReadInput();
        world.Time.BeginFrame(realDelta);
        // Then what other threads handed over, in the order they posted it.
        world.RunPosted();
        // Then the video players: their clocks move to this frame's time and the frames due are
        // shown, so everything after (a subtitle's update, say) sees the picture of this frame.
        world.Video.Advance();

        // 2. Loads whose activation gate is open become active; their handles complete.
        world.Scenes.ActivateReady();

        // 3. Fixed steps, each reading the fixed step as its frame time.
        RunFixedSteps();

        // 4. Pointer events go to the objects under the pointer, as the last frame drew them; keys to the selected object.
        world.PointerInput.Dispatch();

        // 5. Start, then update, over a copy of the list: hooks may add or remove behaviours.
        var count = RunStarts();
        for (var i = 0; i < count; i++)
        {
            var b = _snapshot[i];
            if ((b.Hooks & BehaviourHooks.Update) != 0 && b.IsStarted && b.IsActiveAndEnabled)
                world.CallHook(b, Hook.Update);
        }

        // 6. Routines waiting on the next frame, on game time or on a condition; then the tweens,
        // so a tween started by a routine step moves in this same frame; then the animators; then the
        // sounds (ended one-shots freed, loops started again).
        world.Routines.ResumeWaiting();
        world.Tweens.Advance();
        world.Animators.Advance();
        world.Audio.Advance();

        // 7. Removal takes effect here, after the loops that walk the lists and before drawing.
        world.ApplyPendingDestruction();

        // 8. Layout and drawing into the frame's draw list, the repaint hook, presenting (only if the
        // list draws something else than the screen shows), then routines waiting for the end of the frame.
        var drawStart = Stopwatch.GetTimestamp();
        var graphics = world.Platform.Graphics;
        world.Ui.LayoutAndDraw(world.Presenter.Begin(graphics, world.Rendering.ClearColor));
        count = TakeSnapshot();
        for (var i = 0; i < count; i++)
        {
            var b = _snapshot[i];
            if ((b.Hooks & BehaviourHooks.Repaint) != 0 && b.IsStarted && b.IsActiveAndEnabled)
                world.CallHook(b, Hook.Repaint);
        }
        var presentStart = Stopwatch.GetTimestamp();
        var presented = world.Presenter.Finish(graphics, realDelta);
        world.Stats.Record(start, drawStart, presentStart, Stopwatch.GetTimestamp(), presented);
        world.Routines.ResumeEndOfFrame();
        Array.Clear(_snapshot, 0, count);
        // Then, after a frame that unloaded a scene, the memory nothing holds any more is reclaimed.
        world.Scenes.CollectAfterUnload();
        // Then the textures of pictures that were collected with theirs still made.
        HeldTexture.FreeDropped(graphics);
        // Then, for a scene this frame has shown for the first time, the reading of the pictures it needs only later.
        world.Scenes.ReadLaterPictures();
        // Last, a few textures of the loaded scenes' pictures not drawn yet, so none stalls its first frame.
        world.TextureWarmUp.Run(graphics);
    }

    private void RunFixedSteps()
    {
        var clock = world.Time;
        if (clock.FixedAccumulator + 1e-9 < GameClock.FixedStep) return;
        // A behaviour starts before its first fixed step, as it does before its first update.
        RunStarts();
        var steps = 0;
        while (clock.FixedAccumulator + 1e-9 >= GameClock.FixedStep && steps < GameClock.MaxFixedStepsPerFrame)
        {
            clock.FixedAccumulator -= GameClock.FixedStep;
            steps++;
            clock.EnterFixedStep(out var frameTime);
            var count = TakeSnapshot();
            for (var i = 0; i < count; i++)
            {
                var b = _snapshot[i];
                if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0 && b.IsStarted && b.IsActiveAndEnabled)
                    world.CallHook(b, Hook.FixedUpdate);
            }
            // Contacts come after the fixed updates, so they see where this step's hooks put things.
            world.TriggerContacts.Step();
            clock.LeaveFixedStep(frameTime);
        }
        // Past the step limit the backlog is dropped, so a slow machine slows down instead of spiralling.
        if (steps == GameClock.MaxFixedStepsPerFrame && clock.FixedAccumulator >= GameClock.FixedStep)
            clock.FixedAccumulator = 0;
    }

    /// <summary>Starts enabled behaviours that have not started yet; leaves the snapshot filled.</summary>
    private int RunStarts()
    {
        world.Lifecycle.Compact();
        var count = TakeSnapshot();
        for (var i = 0; i < count; i++)
        {
            var b = _snapshot[i];
            if (!b.IsStarted && b.IsActiveAndEnabled)
            {
                b.IsStarted = true;
                world.CallHook(b, Hook.Start);
            }
        }
        return count;
    }

    private int TakeSnapshot()
    {
        var list = world.Lifecycle.Behaviours;
        if (_snapshot.Length < list.Count) _snapshot = new Behaviour[Math.Max(list.Count, _snapshot.Length * 2)];
        list.CopyTo(_snapshot);
        return list.Count;
    }
}
