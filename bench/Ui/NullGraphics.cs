using System.Numerics;
using Engine;
using Engine.Platform;

namespace UiBench;

/// <summary>
/// Graphics that draw nothing and keep nothing: only a count of the draw calls of the frame. With
/// it the figures are the engine's own cost, without the headless graphics' record of every draw.
/// Text is measured as the headless graphics measure it, so layout and hit tests come out the same.
/// </summary>
public sealed class NullGraphics : IGraphics
{
    public Vector2 SurfaceSize { get; set; } = new(1334, 750);

    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>Draw calls of the frame being drawn, or of the last one once it has ended.</summary>
    public int Draws { get; private set; }

    public void BeginFrame(Color clear)
    {
        Draws = 0;
        Transform = Matrix3x2.Identity;
    }

    public void FillRect(Rect rect, Color color) => Draws++;

    public void DrawTexture(ITexture texture, Rect source, Rect rect, Color tint) => Draws++;

    public void DrawText(string text, Vector2 topLeft, float size, Color color) => Draws++;

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public ITexture CreateTexture(int width, int height, byte[] rgba) => new NullTexture(width, height);

    public void EndFrame() { }

    private sealed class NullTexture(int width, int height) : ITexture
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public void Dispose() { }
    }
}
