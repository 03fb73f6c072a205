using System.Numerics;
using Engine.Platform;

namespace Engine.Headless;

/// <summary>
/// One recorded draw call: <see cref="Rect"/> is its bounds in surface pixels, <see cref="Quad"/>
/// its corners there (lower left, lower right, upper right, upper left), turned and scaled as drawn.
/// </summary>
public readonly record struct DrawCommand(DrawKind Kind, Rect Rect, Color Color, string? Text = null, ITexture? Texture = null, Quad Quad = default);

/// <summary>Four corners in surface pixels, counter-clockwise from the lower left.</summary>
public readonly record struct Quad(Vector2 LowerLeft, Vector2 LowerRight, Vector2 UpperRight, Vector2 UpperLeft)
{
    public Vector2 Center => (LowerLeft + LowerRight + UpperRight + UpperLeft) / 4;
    public float Width => Vector2.Distance(LowerLeft, LowerRight);
    public float Height => Vector2.Distance(LowerLeft, UpperLeft);

    /// <summary>The angle of the lower edge, in degrees counter-clockwise.</summary>
    public float AngleDegrees
    {
        get
        {
            var edge = LowerRight - LowerLeft;
            return MathF.Atan2(edge.Y, edge.X) * 180f / MathF.PI;
        }
    }
}

public enum DrawKind { FillRect, Texture, Text }

/// <summary>
/// Graphics without a device: keeps the draw calls of the last frame for tests to read. Text is
/// measured as if every character were half as wide as the font size.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    private readonly List<DrawCommand> _frame = new(256);

    public Vector2 SurfaceSize { get; set; } = new(1334, 750);

    /// <summary>The draws of the frame being drawn, or of the last one once it has ended.</summary>
    public IReadOnlyList<DrawCommand> Draws => _frame;

    public Color LastClear { get; private set; }
    public int FramesDrawn { get; private set; }

    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    public void BeginFrame(Color clear)
    {
        _frame.Clear();
        LastClear = clear;
        Transform = Matrix3x2.Identity;
    }

    public void FillRect(Rect rect, Color color) => Record(DrawKind.FillRect, rect, color);

    public void DrawTexture(ITexture texture, Rect source, Rect rect, Color tint) =>
        Record(DrawKind.Texture, rect, tint, texture: texture);

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        var measured = MeasureText(text, size);
        Record(DrawKind.Text, new Rect(topLeft.X, topLeft.Y - measured.Y, measured.X, measured.Y), color, text);
    }

    private void Record(DrawKind kind, Rect local, Color color, string? text = null, ITexture? texture = null)
    {
        var m = Transform;
        var quad = new Quad(Vector2.Transform(local.Min, m), Vector2.Transform(new Vector2(local.XMax, local.Y), m),
                            Vector2.Transform(local.Max, m), Vector2.Transform(new Vector2(local.X, local.YMax), m));
        var min = Vector2.Min(Vector2.Min(quad.LowerLeft, quad.LowerRight), Vector2.Min(quad.UpperRight, quad.UpperLeft));
        var max = Vector2.Max(Vector2.Max(quad.LowerLeft, quad.LowerRight), Vector2.Max(quad.UpperRight, quad.UpperLeft));
        _frame.Add(new DrawCommand(kind, Rect.FromMinMax(min, max), color, text, texture, quad));
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public ITexture CreateTexture(int width, int height, byte[] rgba) => new HeadlessTexture(width, height);

    public void EndFrame() => FramesDrawn++;

    private sealed class HeadlessTexture(int width, int height) : ITexture
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public void Dispose() { }
    }
}
