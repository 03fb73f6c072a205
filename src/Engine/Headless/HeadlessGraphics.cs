using System.Numerics;
using Engine.Platform;

namespace Engine.Headless;

/// <summary>One recorded draw call.</summary>
public readonly record struct DrawCommand(DrawKind Kind, Rect Rect, Color Color, string? Text = null, ITexture? Texture = null);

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

    public void BeginFrame(Color clear)
    {
        _frame.Clear();
        LastClear = clear;
    }

    public void FillRect(Rect rect, Color color) => _frame.Add(new DrawCommand(DrawKind.FillRect, rect, color));

    public void DrawTexture(ITexture texture, Rect source, Rect rect, Color tint) =>
        _frame.Add(new DrawCommand(DrawKind.Texture, rect, tint, Texture: texture));

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        var measured = MeasureText(text, size);
        _frame.Add(new DrawCommand(DrawKind.Text, new Rect(topLeft.X, topLeft.Y - measured.Y, measured.X, measured.Y), color, text));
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
