/*
 * Checks how ActivityVideo turns the end of a clip into an advance of the slide controller, with
 * an ActivityStage as its headless world. Video builds the object and records in _readyAt when its
 * player first finishes preparing; UntilReady steps the host until then, so it has to follow
 * Video. The tests press the button or leave it alone, run more frames and compare the times in
 * _controller.Advances with _readyAt or with the tap.
 */
using App;
using Engine.Headless;
using Engine.Media.Video;
using Engine.Ui;

namespace App.Tests.Activities;

/// <summary>
/// A slide's video on its button: the advance comes a clip's length (0.5 s) after the video is
/// ready when it plays by itself, or after each tap when it waits; within a frame (0.02 s), since
/// the wait is counted in whole frames.
/// </summary>
[Collection(nameof(ActivityStatics))]
public sealed class ActivityVideoTests : IDisposable
{
    /// <summary>
    /// The extra microsecond absorbs floating-point rounding when a wait ends exactly one frame
    /// away from the clip's length.
    /// </summary>
    private const double Frame = 0.02 + 1e-6;
    private readonly ActivityStage _stage = new();
    private readonly TestController _controller;
    private double? _readyAt;

    public ActivityVideoTests() => _controller = _stage.Controller();

    public void Dispose() => _stage.Dispose();

    private ActivityVideo Video(string file, bool playOnAwake)
    {
        var player = _stage.Player(file, playOnAwake, ui: true);
        var obj = player.SceneObject;
        obj.AddComponent<Button>();
        obj.AddComponent<TextureImage>();
        var video = obj.AddComponent<ActivityVideo>();
        obj.SetActive(true);
        // Only the first completion is kept. The handler is attached after activation, so the
        // tests rely on preparation ending in a later frame; were it already over, UntilReady
        // would reach its limit.
        player.PrepareCompleted += _ => _readyAt ??= _stage.Now;
        return video;
    }

    private void UntilReady() => _stage.Host.StepUntil(() => _readyAt is not null, 20, "the video to be ready");

    [Fact]
    public void A_video_that_plays_by_itself_shows_its_first_frame_at_once_and_advances_once_a_clip_s_length_after_it_is_ready()
    {
        var video = Video("clip.mp4", playOnAwake: true);
        var target = video.videoPlayer!.TargetTexture!;
        // Checked before any frame is stepped: the texture has to exist as soon as the object is
        // active, not when the video is ready.
        Assert.Equal((64, 48, 32, true), (target.Width, target.Height, target.Depth, target.IsCreated));
        Assert.Same(target, video.GetComponent<TextureImage>()!.Texture);

        UntilReady();
        Assert.True(video.videoPlayer.IsPlaying);
        Assert.Equal(ScriptedVideoDecoder.LumaOf(0), _stage.Host.Platform.Graphics.ContentOf(target).Frame![0]);
        video.button!.Press(); // it never listens to its button
        // 60 frames are 1.2 s, more than twice the clip's length, so a second advance from the
        // press or from a repeat would break the Assert.Single below.
        _stage.Host.Step(60);

        var advance = Assert.Single(_controller.Advances);
        Assert.InRange(advance - _readyAt!.Value, ActivityStage.ClipLength - Frame, ActivityStage.ClipLength + Frame);
        Assert.Equal(0, video.button.OnClick.RuntimeListenerCount);
    }

    [Fact]
    public void A_paused_video_waits_on_its_first_frame_and_each_tap_brings_its_own_advance_a_clip_s_length_later()
    {
        var video = Video("clip.mp4", playOnAwake: false);
        UntilReady();
        _stage.Host.Step(10);
        Assert.Empty(_controller.Advances);
        Assert.True(video.videoPlayer!.IsPaused);

        var firstTap = _stage.Now;
        video.button!.Press();
        // 10 frames are 0.2 s, so the second tap falls inside the first tap's 0.5 s wait; the two
        // waits overlap and neither may cancel or restart the other.
        _stage.Host.Step(10);
        var secondTap = _stage.Now;
        video.button.Press();
        _stage.Host.Step(60);

        Assert.Equal(2, _controller.Advances.Count);
        Assert.InRange(_controller.Advances[0] - firstTap, ActivityStage.ClipLength - Frame, ActivityStage.ClipLength + Frame);
        Assert.InRange(_controller.Advances[1] - secondTap, ActivityStage.ClipLength - Frame, ActivityStage.ClipLength + Frame);
    }

    [Theory]
    [InlineData("playing by itself", true)]
    [InlineData("tapped while paused", false)]
    public void A_slide_removed_before_the_clip_s_length_has_gone_by_drops_its_advance(string name, bool playOnAwake)
    {
        var video = Video("clip.mp4", playOnAwake);
        UntilReady();
        // A paused video starts its wait on the tap; without one the empty list at the end would
        // prove nothing.
        if (!playOnAwake) video.button!.Press();
        // 5 frames are 0.1 s, short of the 0.5 s wait, so the advance is still pending when the
        // object is destroyed.
        _stage.Host.Step(5);

        video.SceneObject.Destroy();
        _stage.Host.Step(60);

        Assert.Empty(_controller.Advances);
        // The label only tells the cases apart in the test report; the discard counts as its use.
        _ = name;
    }

    [Theory]
    [InlineData("playing by itself: at once", true)]
    [InlineData("paused: on the tap", false)]
    public void A_video_that_cannot_be_read_makes_no_texture_reports_its_file_and_counts_as_ended(string name, bool playOnAwake)
    {
        var video = Video("broken.mp4", playOnAwake);

        Assert.Null(video.videoPlayer!.TargetTexture);
        Assert.Null(video.GetComponent<TextureImage>()!.Texture);
        Assert.Contains(_stage.Errors, e => e.Contains("Videos/broken.mp4") && e.Contains("moov atom not found"));

        _stage.Host.Step(2);
        if (!playOnAwake)
        {
            Assert.Empty(_controller.Advances);
            video.button!.Press();
        }
        _stage.Host.Step(30);

        Assert.Single(_controller.Advances);
        Assert.Equal(0, _stage.Host.Platform.Graphics.LiveTextures);
        _ = name;
    }

    [Fact]
    public void With_no_enabled_controller_the_advance_does_nothing()
    {
        _controller.Enabled = false;
        var video = Video("clip.mp4", playOnAwake: false);
        UntilReady();
        video.button!.Press();
        _stage.Host.Step(60);

        Assert.Empty(_controller.Advances);
    }
}
