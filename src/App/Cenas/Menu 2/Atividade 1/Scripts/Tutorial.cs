using Engine;
using Engine.Media.Video;
using Engine.Objects;

namespace App;

/// <summary>
/// An activity's opening video: plays while enabled and asks for the next slide each time the clip
/// reaches its end (every pass, when it loops). Its target texture is cleared when it starts and
/// when it goes, so no old frame shows. A clip that cannot be played counts as ended.
/// </summary>
[Requires(typeof(VideoPlayer))]
public sealed class Tutorial : Behaviour
{
    /// <summary>The video player on the same object, taken each time the tutorial is enabled.</summary>
    public VideoPlayer? videoPlayer;

    private Action<VideoPlayer>? _ended;
    private Action<VideoPlayer, string>? _failed;

    protected override void OnEnable()
    {
        videoPlayer = GetComponent<VideoPlayer>()!;
        ClearRenderTexture();
        videoPlayer.TargetCamera = World.Rendering.MainCamera;
        _ended ??= OnLoopPointReached;
        _failed ??= OnErrorReceived;
        videoPlayer.LoopPointReached += _ended;
        videoPlayer.ErrorReceived += _failed;
        if (videoPlayer.Clip is null)
        {
            World.Log.Error($"{SceneObject.Name}: the tutorial has no video clip; the activity starts without it");
            Utilities.NextFrameAction(this, Advance);
            return;
        }
        videoPlayer.Prepare();
        videoPlayer.Play();
    }

    /// <summary>Clears the player's target texture to transparent black, depth included; the render target in use stays.</summary>
    public void ClearRenderTexture()
    {
        if (videoPlayer is null) return;
        var rendering = World.Rendering;
        var previous = rendering.Active;
        rendering.Active = videoPlayer.TargetTexture;
        rendering.Clear(true, true, Color.Clear);
        rendering.Active = previous;
    }

    private void OnLoopPointReached(VideoPlayer player) => Advance();

    /// <summary>
    /// The player has logged the error with the clip's file. The tutorial will not reach its end,
    /// so it counts as ended now; after this frame, since a failure found while preparing is raised
    /// inside this tutorial's enable, which may run inside the controller's own step.
    /// </summary>
    private void OnErrorReceived(VideoPlayer player, string message) => Utilities.NextFrameAction(this, Advance);

    private static void Advance() => ActivityController.Instance?.NextSlide();

    protected override void OnDisable()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.LoopPointReached -= _ended;
            videoPlayer.ErrorReceived -= _failed;
        }
        ClearRenderTexture();
    }
}
