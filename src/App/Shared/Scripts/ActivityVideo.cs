using Engine.Media.Video;
using Engine.Objects;
using Engine.Rendering;
using Engine.Ui;

namespace App;

/// <summary>
/// A video on a slide's button, drawn into a texture of its own. Once the clip's length has gone
/// by the slide moves on, counted from the moment the video is ready when it plays by itself, or
/// from each tap on the button when it waits paused on its first frame. Starting the paused video
/// on the tap is the button's own binding. The advance is this behaviour's routine: a slide removed
/// first drops it.
/// </summary>
[Requires(typeof(VideoPlayer), typeof(Button), typeof(TextureImage))]
public sealed class ActivityVideo : Behaviour
{
    /// <summary>The video player on the same object, taken at creation.</summary>
    public VideoPlayer? videoPlayer;

    /// <summary>The button on the same object, taken at creation.</summary>
    public Button? button;

    private Action<VideoPlayer>? _prepared;

    protected override void OnCreate()
    {
        videoPlayer = GetComponent<VideoPlayer>()!;
        button = GetComponent<Button>()!;
        videoPlayer.WaitForFirstFrame = true;
        if (videoPlayer.Width == 0 || videoPlayer.Height == 0)
        {
            Unreadable(videoPlayer);
            return;
        }
        // The player frees its target with itself, at the end of the scene.
        var target = new RenderTexture((int)videoPlayer.Width, (int)videoPlayer.Height, 32, RenderTextureFormat.ARGB32);
        videoPlayer.TargetTexture = target;
        target.Create();
        _prepared = OnPrepareCompleted;
        videoPlayer.PrepareCompleted += _prepared;
        videoPlayer.Prepare();
        GetComponent<TextureImage>()!.Texture = target;
    }

    /// <summary>
    /// A clip that cannot be read has no size and never becomes ready: no texture is made, and it
    /// counts as played to its end, so the slide moves on at once or on the tap and no child is stuck.
    /// </summary>
    private void Unreadable(VideoPlayer player)
    {
        // Preparing is what reports a clip that cannot be read, naming its file; a missing clip is ours to report.
        if (player.Clip is null) World.Log.Error($"{SceneObject.Name}: the video player has no clip; the slide moves on without it");
        else player.Prepare();
        // Not inside this call: a slide's creation runs inside the controller's own step.
        if (player.PlayOnAwake) Utilities.NextFrameAction(this, AdvanceNow);
        else button!.OnClick.AddListener(OnButtonClick);
    }

    private void OnPrepareCompleted(VideoPlayer player)
    {
        player.Play();
        // The first frame shows at once, before the player draws its next one.
        if (player.Texture is { } frame && player.TargetTexture is { } target) World.Rendering.Blit(frame, target);
        if (player.PlayOnAwake)
        {
            ScheduleAdvance();
            return;
        }
        player.Pause();
        button!.OnClick.AddListener(OnButtonClick);
    }

    /// <summary>Each tap schedules its own advance, a clip's length after it; playback is the button's binding.</summary>
    private void OnButtonClick() => ScheduleAdvance();

    private void ScheduleAdvance()
    {
        // The controller of the moment the wait begins is the one that moves on.
        var controller = ActivityController.Instance;
        Utilities.FrameBasedDelayedAction(this, (float)videoPlayer!.Length, () => Advance(controller));
    }

    private void AdvanceNow() => Advance(ActivityController.Instance);

    private static void Advance(ActivityController? controller)
    {
        if (controller is { Exists: true }) controller.NextSlide();
    }

    protected override void OnDisable()
    {
        button?.OnClick.RemoveAllListeners();
        if (videoPlayer is not null && _prepared is not null) videoPlayer.PrepareCompleted -= _prepared;
    }
}
