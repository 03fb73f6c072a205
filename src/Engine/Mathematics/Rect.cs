using System.Numerics;

namespace Engine;

/// <summary>
/// An axis-aligned rectangle in engine coordinates: origin at the lower left, y upward.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public Rect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);

    /// <summary>
    /// A rectangle of the given proportions centred on this one: the largest that fits inside, or
    /// with <paramref name="cover"/> the smallest that covers it. This one itself when either size is not positive.
    /// </summary>
    public Rect Fit(float width, float height, bool cover = false)
    {
        if (width <= 0 || height <= 0) return this;
        var scaleX = Width / width;
        var scaleY = Height / height;
        var scale = cover ? MathF.Max(scaleX, scaleY) : MathF.Min(scaleX, scaleY);
        var (w, h) = (width * scale, height * scale);
        return new Rect(X + (Width - w) / 2, Y + (Height - h) / 2, w, h);
    }
}
