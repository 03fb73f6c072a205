using System.Numerics;
using Engine.Assets;
using Engine.Platform;

namespace Engine.Ui;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The picture stretched over the rectangle (or fitted, or covering it).</summary>
    Simple,

    /// <summary>Nine slices: the borders keep their size, the middle stretches.</summary>
    Sliced,
}

/// <summary>A picture stretched over its rectangle and tinted by its colour, or a plain colour without one.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    /// <summary>Keeps the picture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Keeps the picture's proportions and covers the whole rectangle, cutting off what overflows
    /// evenly on both sides: a background that never looks squeezed, whatever the window's shape.
    /// </summary>
    public bool Cover { get; set; }

    /// <summary>
    /// Borders that keep their size when sliced (left, bottom, right, top, in picture units); when
    /// left at zero the picture's own borders are used. Setting them draws the image sliced.
    /// </summary>
    public Vector4 Border { get; set; }

    /// <summary>Whether a sliced image draws its middle; without it only the frame shows.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Divides the size borders are drawn at: 2 draws them half as wide.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Hits follow the picture's outline (its opaque pixels) rather than its rectangle.</summary>
    public bool UseSpriteMesh { get; set; }

    /// <summary>
    /// The least opacity (0 to 1) a pixel needs for a tap on it to hit this image; 0 takes the
    /// whole rectangle. Taps on clearer pixels go through to what lies below.
    /// </summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>
    /// How much of the picture shows, from the left (0 to 1): a fill that is revealed rather than
    /// squeezed, as a progress bar's gradient should be. Borders are not kept while it is below 1.
    /// </summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    private bool IsSliced(Sprite sprite) => Type == ImageType.Sliced || Border != Vector4.Zero;

    /// <summary>Borders in picture pixels.</summary>
    private Vector4 PixelBorder(Sprite sprite) => Border != Vector4.Zero ? Border * sprite.PixelsPerUnit : sprite.Border;

    internal override void Draw(DrawList list, Rect local, float alpha)
    {
        var color = DrawColor(alpha);
        if (color.A == 0) return;
        if (Sprite is not { Exists: true } sprite)
        {
            list.FillRect(local, color);
            return;
        }
        local = Fitted(local, sprite);
        if (_fillAmount < 1f)
        {
            if (_fillAmount <= 0f) return;
            // The fill ends on a whole pixel of the surface: a bar that follows a song moves a
            // fraction of a pixel a frame, and frames that look the same need not be presented.
            var pixelsPerUnit = new Vector2(list.Transform.M11, list.Transform.M12).Length();
            var fill = _fillAmount;
            if (pixelsPerUnit > 0 && local.Width > 0)
                fill = MathF.Round(local.Width * _fillAmount * pixelsPerUnit) / (local.Width * pixelsPerUnit);
            if (fill <= 0f) return;
            var shown = local with { Width = local.Width * fill };
            list.DrawTexture(sprite, new Rect(0, 0, fill, 1), shown, color);
            return;
        }
        if (Cover && local.Height > 0 && sprite.Height > 0)
        {
            list.DrawTexture(sprite, CoverSource(local.Width / local.Height, sprite.Width / (float)sprite.Height), local, color);
            return;
        }
        if (!IsSliced(sprite) || PixelBorder(sprite) == Vector4.Zero)
        {
            // Only the part with something in it: the same pixels, far less to fill.
            var opaque = sprite.OpaqueBounds;
            if (opaque.Width <= 0 || opaque.Height <= 0) return;
            var shown = new Rect(local.X + opaque.X * local.Width, local.Y + opaque.Y * local.Height, opaque.Width * local.Width, opaque.Height * local.Height);
            list.DrawTexture(sprite, opaque, shown, color);
            return;
        }
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        Slices(sprite, local, xs, ys, us, vs);
        for (var row = 0; row < 3; row++)
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !FillCenter) continue;
                var dest = new Rect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                if (dest.Width <= 0 || dest.Height <= 0) continue;
                var source = new Rect(us[column], vs[row], us[column + 1] - us[column], vs[row + 1] - vs[row]);
                list.DrawTexture(sprite, source, dest, color);
            }
    }

    internal override bool Hits(Vector2 local, Rect rect)
    {
        var threshold = AlphaHitTestMinimumThreshold;
        if (UseSpriteMesh && threshold <= 0) threshold = 1f / 255;
        if (threshold <= 0 || Sprite is not { Exists: true } sprite) return true;
        if (threshold > 1) return false;
        var shown = Fitted(rect, sprite);
        if (!shown.Contains(local) || shown.Width <= 0 || shown.Height <= 0) return false;
        float u, v;
        if (Cover && shown.Height > 0 && sprite.Height > 0)
        {
            var source = CoverSource(shown.Width / shown.Height, sprite.Width / (float)sprite.Height);
            u = source.X + (local.X - shown.X) / shown.Width * source.Width;
            v = source.Y + (local.Y - shown.Y) / shown.Height * source.Height;
        }
        else if (IsSliced(sprite) && PixelBorder(sprite) != Vector4.Zero && _fillAmount >= 1f)
        {
            Span<float> xs = stackalloc float[4];
            Span<float> ys = stackalloc float[4];
            Span<float> us = stackalloc float[4];
            Span<float> vs = stackalloc float[4];
            Slices(sprite, shown, xs, ys, us, vs);
            u = Unslice(local.X, xs, us);
            v = Unslice(local.Y, ys, vs);
        }
        else
        {
            u = (local.X - shown.X) / shown.Width;
            v = (local.Y - shown.Y) / shown.Height;
            if (_fillAmount < 1f && u > _fillAmount) return false;
        }
        return sprite.AlphaAt(u, v) >= threshold;
    }

    /// <summary>The part of the rectangle the picture covers: all of it, or its proportions centred.</summary>
    private Rect Fitted(Rect rect, Sprite sprite)
    {
        return PreserveAspect ? rect.Fit(sprite.Width, sprite.Height) : rect;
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

    /// <summary>The nine slices' edges in the rectangle (xs, ys) and in the picture (us, vs, 0 to 1).</summary>
    private void Slices(Sprite sprite, Rect rect, Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        var border = PixelBorder(sprite);
        var unit = 1f / (sprite.PixelsPerUnit * (PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f));
        var left = border.X * unit;
        var bottom = border.Y * unit;
        var right = border.Z * unit;
        var top = border.W * unit;
        // Borders shrink together when the rectangle is narrower (or lower) than both of them.
        if (left + right > rect.Width && left + right > 0)
        {
            var fit = rect.Width / (left + right);
            left *= fit;
            right *= fit;
        }
        if (bottom + top > rect.Height && bottom + top > 0)
        {
            var fit = rect.Height / (bottom + top);
            bottom *= fit;
            top *= fit;
        }
        xs[0] = rect.X; xs[1] = rect.X + left; xs[2] = rect.XMax - right; xs[3] = rect.XMax;
        ys[0] = rect.Y; ys[1] = rect.Y + bottom; ys[2] = rect.YMax - top; ys[3] = rect.YMax;
        us[0] = 0; us[1] = border.X / sprite.Width; us[2] = 1 - border.Z / sprite.Width; us[3] = 1;
        vs[0] = 0; vs[1] = border.Y / sprite.Height; vs[2] = 1 - border.W / sprite.Height; vs[3] = 1;
    }

    private static float Unslice(float p, ReadOnlySpan<float> edges, ReadOnlySpan<float> uvs)
    {
        for (var i = 0; i < 3; i++)
            if (p <= edges[i + 1] || i == 2)
            {
                var span = edges[i + 1] - edges[i];
                var t = span > 0 ? (p - edges[i]) / span : 0;
                return uvs[i] + Math.Clamp(t, 0, 1) * (uvs[i + 1] - uvs[i]);
            }
        return 1;
    }
}
