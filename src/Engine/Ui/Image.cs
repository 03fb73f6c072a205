using Engine.Assets;
using Engine.Platform;

namespace Engine.Ui;

/// <summary>A picture stretched over its rectangle and tinted by its colour, or a plain colour without one.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the picture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Draw(IGraphics graphics, Rect pixels, float scale, float alpha)
    {
        var color = alpha >= 1f ? Color : Color.WithAlpha(alpha);
        if (color.A == 0) return;
        if (Sprite is not { Exists: true } sprite)
        {
            graphics.FillRect(pixels, color);
            return;
        }
        if (PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            var fit = MathF.Min(pixels.Width / sprite.Width, pixels.Height / sprite.Height);
            var w = sprite.Width * fit;
            var h = sprite.Height * fit;
            pixels = new Rect(pixels.X + (pixels.Width - w) / 2, pixels.Y + (pixels.Height - h) / 2, w, h);
        }
        graphics.DrawTexture(sprite.TextureFor(graphics), pixels, color);
    }
}
