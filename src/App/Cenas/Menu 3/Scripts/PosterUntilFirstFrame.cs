using Engine.Media.Video;
using Engine.Objects;
using Engine.Ui;

namespace App;

/// <summary>
/// The song's poster under the video: shown until the player has its first frame, then switched
/// off, since the video covers it and drawing a picture nobody sees costs every frame.
/// </summary>
[Requires(typeof(Image))]
public sealed class PosterUntilFirstFrame : Behaviour
{
    public VideoPlayer? videoPlayer;

    private Image? _image;

    protected override void OnCreate() => _image = GetComponent<Image>();

    protected override void OnUpdate()
    {
        if (_image is null || videoPlayer is not { Exists: true }) return;
        var covered = videoPlayer.IsPrepared && videoPlayer.Texture is { HasFrame: true };
        if (covered && _image.Enabled) _image.Enabled = false;
    }
}
