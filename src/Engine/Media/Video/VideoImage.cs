using Engine.Platform;
using Engine.Ui;

namespace Engine.Media.Video;

/// <summary>
/// Draws a video player's frame over its rectangle, tinted by its colour, straight from the
/// player's own texture: no render texture in between, so each frame is drawn once. Nothing shows
/// before the player has its first frame, so a picture under it (a poster) shows until then.
/// </summary>
public sealed class VideoImage : Graphic
{
    public VideoPlayer? VideoPlayer { get; set; }

    /// <summary>Keeps the frame's proportions, centred in the rectangle (nothing is cut off).</summary>
    public bool PreserveAspect { get; set; } = true;

    internal override void Draw(DrawList list, Rect local, float alpha)
    {
        if (VideoPlayer is not { Exists: true } player || player.Texture is not { HasFrame: true } texture) return;
        var color = DrawColor(alpha);
        if (color.A == 0) return;
        if (PreserveAspect) local = local.Fit(texture.Width, texture.Height);
        list.DrawTexture(texture, IGraphics.WholeTexture, local, color);
    }
}
