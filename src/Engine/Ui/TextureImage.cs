using Engine.Assets;
using Engine.Platform;

namespace Engine.Ui;

/// <summary>
/// A texture drawn over its rectangle, or the part of it that <see cref="UvRect"/> names, tinted by
/// its colour: a thumbnail, or the frames a video player draws into. Without a texture it draws nothing.
/// </summary>
public sealed class TextureImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in fractions (0 to 1) from its lower left.</summary>
    public Rect UvRect { get; set; } = IGraphics.WholeTexture;

    /// <summary>Keeps the texture's proportions, centred in the rectangle (nothing is cut off).</summary>
    public bool PreserveAspect { get; set; }

    internal override void Draw(DrawList list, Rect local, float alpha)
    {
        if (Texture is not { Exists: true } texture || texture.Width <= 0 || texture.Height <= 0) return;
        var color = DrawColor(alpha);
        if (color.A == 0) return;
        if (PreserveAspect) local = local.Fit(texture.Width * UvRect.Width, texture.Height * UvRect.Height);
        list.DrawTexture(texture, UvRect, local, color);
    }
}
