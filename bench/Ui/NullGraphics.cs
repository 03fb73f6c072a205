using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.Ui;

namespace UiBench;

/// <summary>
/// Graphics that draw nothing and keep nothing: only a count of the draw calls of the last frame
/// presented. With it the figures are the engine's own cost, without the headless graphics' copy of
/// every draw.
/// Text is measured as the headless graphics measure it, so layout and hit tests come out the same.
/// </summary>
public sealed class NullGraphics : IGraphics
{
    public Vector2 SurfaceSize { get; set; } = new(1334, 750);

    public bool NeedsRedraw => false;

    /// <summary>Draw calls of the last frame presented.</summary>
    public int Draws { get; private set; }

    public void Present(DrawList frame) => Draws = frame.Count;

    public void SkipPresent() { }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public ITexture CreateTexture(int width, int height, byte[] rgba) => new NullTexture(width, height);

    public IVideoTexture CreateVideoTexture(int width, int height) => new NullTexture(width, height);

    public IRenderTarget CreateRenderTarget(int width, int height, int depthBits) => new NullTexture(width, height);

    public void Clear(IRenderTarget target, Color color, bool depth) { }

    public void Blit(ITexture source, IRenderTarget target) { }

    private sealed class NullTexture(int width, int height) : IVideoTexture, IRenderTarget
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public void Upload(ReadOnlySpan<byte> frame) { }
        public void Dispose() { }
    }
}
