using System.Numerics;
using Engine.Assets;
using Engine.Platform;

namespace Engine.Ui;

/// <summary>A picture stretched over its rectangle and tinted by its colour, or a plain colour without one.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the picture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Keeps the picture's proportions and covers the whole rectangle, cutting off what overflows
    /// evenly on both sides: a background that never looks squeezed, whatever the window's shape.
    /// </summary>
    public bool Cover { get; set; }

    /// <summary>
    /// Borders of the picture that keep their size (left, bottom, right, top, in picture pixels,
    /// drawn as canvas units) while the middle stretches: rounded bars and panels stay round.
    /// </summary>
    public Vector4 Border { get; set; }

    /// <summary>
    /// How much of the picture shows, from the left (0 to 1): a fill that is revealed rather than
    /// squeezed, as a progress bar's gradient should be. Borders are not kept while it is below 1.
    /// </summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    private float _fillAmount = 1f;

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
        var texture = sprite.TextureFor(graphics);
        if (_fillAmount < 1f)
        {
            if (_fillAmount <= 0f) return;
            var shown = pixels with { Width = pixels.Width * _fillAmount };
            graphics.DrawTexture(texture, new Rect(0, 0, _fillAmount, 1), shown, color);
            return;
        }
        if (Cover && pixels.Height > 0 && sprite.Height > 0)
        {
            graphics.DrawTexture(texture, CoverSource(pixels.Width / pixels.Height, sprite.Width / (float)sprite.Height), pixels, color);
            return;
        }
        if (Border == Vector4.Zero)
        {
            graphics.DrawTexture(texture, IGraphics.WholeTexture, pixels, color);
            return;
        }
        DrawSliced(graphics, texture, sprite, pixels, scale, color);
    }

    /// <summary>The middle part of a picture that has the rectangle's proportions.</summary>
    internal static Rect CoverSource(float rectAspect, float pictureAspect)
    {
        if (rectAspect > pictureAspect)
        {
            var shown = pictureAspect / rectAspect;
            return new Rect(0, (1 - shown) / 2, 1, shown);
        }
        var across = rectAspect / pictureAspect;
        return new Rect((1 - across) / 2, 0, across, 1);
    }

    private void DrawSliced(IGraphics graphics, ITexture texture, Sprite sprite, Rect pixels, float scale, Color color)
    {
        // Borders shrink together when the rectangle is narrower (or lower) than both of them.
        var left = Border.X * scale;
        var right = Border.Z * scale;
        var bottom = Border.Y * scale;
        var top = Border.W * scale;
        if (left + right > pixels.Width && left + right > 0)
        {
            var fit = pixels.Width / (left + right);
            left *= fit;
            right *= fit;
        }
        if (bottom + top > pixels.Height && bottom + top > 0)
        {
            var fit = pixels.Height / (bottom + top);
            bottom *= fit;
            top *= fit;
        }
        Span<float> xs = [pixels.X, pixels.X + left, pixels.XMax - right, pixels.XMax];
        Span<float> ys = [pixels.Y, pixels.Y + bottom, pixels.YMax - top, pixels.YMax];
        Span<float> us = [0, Border.X / sprite.Width, 1 - Border.Z / sprite.Width, 1];
        Span<float> vs = [0, Border.Y / sprite.Height, 1 - Border.W / sprite.Height, 1];
        for (var row = 0; row < 3; row++)
            for (var column = 0; column < 3; column++)
            {
                var dest = new Rect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                if (dest.Width <= 0 || dest.Height <= 0) continue;
                var source = new Rect(us[column], vs[row], us[column + 1] - us[column], vs[row + 1] - vs[row]);
                graphics.DrawTexture(texture, source, dest, color);
            }
    }
}
