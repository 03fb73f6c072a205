/*
 * Drives the Tutorial component with a video player on a headless stage and watches two results:
 * what its render target holds, and when the controller is asked to advance. The Tutorial helper
 * wires player, target and component together before activating them. The tests then step frames
 * and read TargetState or the controller's Advances, which hold times on the stage's clock.
 */
using App;
using Engine;
using Engine.Headless;
using Engine.Media.Video;
using Engine.Rendering;

namespace App.Tests.Activities;

/// <summary>An activity's opening video: 0.5 s into its own target texture, advancing at its end.</summary>
[Collection(nameof(ActivityStatics))]
public sealed class TutorialTests : IDisposable
{
    private readonly ActivityStage _stage = new();
    private readonly TestController _controller;
    private readonly RenderTexture _target = new(64, 48, 32);
    private readonly Camera _camera;

    public TutorialTests()
    {
        _controller = _stage.Controller();
        _camera = _stage.Host.World.CreateObject("Camera", scene: _stage.Scene).AddComponent<Camera>();
    }

    public void Dispose() => _stage.Dispose();

    private (Engine.Platform.ITexture? Source, byte[]? Frame, Color Cleared, int Writes) TargetState =>
        _stage.Host.Platform.Graphics.ContentOf(_target);

    /// <summary>
    /// Target and component are in place before SetActive, because enabling the tutorial clears the
    /// target and hands over the camera. With playOnAwake off, the player does not start by itself.
    /// </summary>
    private Tutorial Tutorial(string file, bool loop = false)
    {
        var player = _stage.Player(file, playOnAwake: false, loop: loop);
        player.TargetTexture = _target;
        var tutorial = player.SceneObject.AddComponent<Tutorial>();
        player.SceneObject.SetActive(true);
        return tutorial;
    }

    /// <summary>Paints the target white, as an old frame would have left it.</summary>
    private void Stale()
    {
        var rendering = _stage.Host.World.Rendering;
        rendering.Active = _target;
        rendering.Clear(true, true, Color.White);
        rendering.Active = null;
    }

    [Fact]
    public void Enabled_it_clears_its_target_to_transparent_black_keeps_the_render_target_in_use_and_draws_for_the_main_camera()
    {
        Stale();
        var other = new RenderTexture(8, 8);
        // A different target is made active first, so the test can tell that clearing puts back
        // the one in use instead of leaving null or the tutorial's own.
        _stage.Host.World.Rendering.Active = other;

        var tutorial = Tutorial("clip.mp4");

        Assert.Equal((Color.Clear, (Engine.Platform.ITexture?)null), (TargetState.Cleared, TargetState.Source));
        Assert.Same(other, _stage.Host.World.Rendering.Active);
        Assert.Same(_camera, tutorial.videoPlayer!.TargetCamera);
        _stage.Host.StepUntil(() => tutorial.videoPlayer.IsPlaying, 10, "the tutorial to play");
    }

    [Fact]
    public void It_asks_for_the_next_slide_at_the_clip_s_end_and_only_then()
    {
        Tutorial("clip.mp4");
        var start = _stage.Now;
        _stage.Host.Step(80);

        var advance = Assert.Single(_controller.Advances);
        // With the 0.5 s clip the request must come between 0.48 and 0.6 s after the start; Single
        // also fails if the later steps bring a second one.
        Assert.InRange(advance - start, ActivityStage.ClipLength - 0.02, ActivityStage.ClipLength + 0.1);
    }

    [Fact]
    public void A_looping_tutorial_asks_for_the_next_slide_once_a_pass()
    {
        Tutorial("clip.mp4", loop: true);

        _stage.Host.StepUntil(() => _controller.Advances.Count == 3, 100, "three passes");

        // A pass is the clip's length, and a frame or two while the first frame comes round again.
        var passes = _controller.Advances.Zip(_controller.Advances.Skip(1), (a, b) => b - a);
        // Three requests give two gaps, since Zip pairs each time with the one after it and stops
        // at the shorter list.
        Assert.All(passes, pass => Assert.InRange(pass, ActivityStage.ClipLength - 0.02, ActivityStage.ClipLength + 0.1));
    }

    [Fact]
    public void Disabled_it_clears_its_target_and_asks_for_nothing_more()
    {
        var tutorial = Tutorial("clip.mp4", loop: true);
        // Waits for a video frame first; with a target that was still empty, the check after
        // disabling would prove nothing.
        _stage.Host.StepUntil(() => TargetState.Source is not null, 10, "a frame in the target");

        tutorial.Enabled = false;
        Assert.Equal((Color.Clear, (Engine.Platform.ITexture?)null), (TargetState.Cleared, TargetState.Source));

        // The player goes on looping; its ends are no longer the tutorial's.
        _stage.Host.Step(60);
        Assert.Empty(_controller.Advances);
    }

    [Fact]
    public void A_clip_that_cannot_be_read_is_reported_with_its_file_and_counts_as_ended()
    {
        Tutorial("broken.mp4");
        Assert.Empty(_controller.Advances); // not inside the enable

        // The advance has to come within two steps, so an unreadable clip does not leave the slide
        // waiting for an end.
        _stage.Host.Step(2);

        Assert.Single(_controller.Advances);
        Assert.Contains(_stage.Errors, e => e.Contains("Videos/broken.mp4"));
    }
}
