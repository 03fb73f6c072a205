using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Headless;

/// <summary>
/// One recorded draw call: <see cref="Rect"/> is its bounds in surface pixels, <see cref="Quad"/>
/// its corners there (lower left, lower right, upper right, upper left), turned and scaled as drawn;
/// a texture's <see cref="Source"/> is the part of it drawn (fractions from its lower left).
/// </summary>
public readonly record struct DrawCommand(DrawKind Kind, Rect Rect, Color Color, string? Text = null, ITexture? Texture = null, Quad Quad = default, Rect Source = default);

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
/// Graphics without a device: keeps the draw calls of the last frame presented for tests to read,
/// and whether each frame was presented. Text is measured as if every character were half as wide
/// as the font size.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    private readonly List<DrawCommand> _frame = new(256);

    public Vector2 SurfaceSize { get; set; } = new(1334, 750);

    /// <summary>
    /// The draws of the last frame presented, with their corners on the surface. A frame that was not
    /// presented drew the same, or it would have been.
    /// </summary>
    public IReadOnlyList<DrawCommand> Draws => _frame;

    public Color LastClear { get; private set; }

    /// <summary>Frames whose drawing phase has ended, presented or not.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Frames whose picture was presented.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Whether the last frame that ended was presented.</summary>
    public bool LastFramePresented { get; private set; }

    /// <summary>Set to stand for a window event that asks for a frame (a resize, an expose); cleared once one is presented.</summary>
    public bool NeedsRedraw { get; set; }

    public void Present(DrawList frame)
    {
        _frame.Clear();
        for (var i = 0; i < frame.Count; i++)
        {
            var call = frame[i];
            var local = call.Kind == DrawCallKind.Text ? TextBox(call) : call.Rect;
            var kind = call.Kind switch
            {
                DrawCallKind.FillRect => DrawKind.FillRect,
                DrawCallKind.Texture => DrawKind.Texture,
                _ => DrawKind.Text,
            };
            Record(kind, call.Transform, local, call.Color, call.Text, call.Texture, call.Source);
        }
        LastClear = frame.ClearColor;
        NeedsRedraw = false;
        FramesPresented++;
        FramesDrawn++;
        LastFramePresented = true;
    }

    public void SkipPresent()
    {
        FramesDrawn++;
        LastFramePresented = false;
    }

    private Rect TextBox(in DrawCall call)
    {
        var measured = MeasureText(call.Text!, call.TextSize);
        return new Rect(call.TextTopLeft.X, call.TextTopLeft.Y - measured.Y, measured.X, measured.Y);
    }

    private void Record(DrawKind kind, in Matrix3x2 m, Rect local, Color color, string? text, ITexture? texture, Rect source)
    {
        var quad = new Quad(Vector2.Transform(local.Min, m), Vector2.Transform(new Vector2(local.XMax, local.Y), m),
                            Vector2.Transform(local.Max, m), Vector2.Transform(new Vector2(local.X, local.YMax), m));
        var min = Vector2.Min(Vector2.Min(quad.LowerLeft, quad.LowerRight), Vector2.Min(quad.UpperRight, quad.UpperLeft));
        var max = Vector2.Max(Vector2.Max(quad.LowerLeft, quad.LowerRight), Vector2.Max(quad.UpperRight, quad.UpperLeft));
        _frame.Add(new DrawCommand(kind, Rect.FromMinMax(min, max), color, text, texture, quad, source));
    }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public ITexture CreateTexture(int width, int height, byte[] rgba) => Count(new HeadlessTexture(width, height, this));

    /// <summary>Keeps the opacity, for tests to look at (<see cref="AlphaOf"/>).</summary>
    public ITexture CreateAlphaTexture(int width, int height, byte[] alpha)
    {
        ArgumentNullException.ThrowIfNull(alpha);
        if (alpha.Length != width * height)
            throw new ArgumentException($"texture {width}x{height} needs {width * height} bytes of opacity, got {alpha.Length}", nameof(alpha));
        return Count(new HeadlessAlphaTexture(width, height, this, alpha.ToArray()));
    }

    public IVideoTexture CreateVideoTexture(int width, int height) => Count(new HeadlessVideoTexture(width, height, this));

    public IRenderTarget CreateRenderTarget(int width, int height, int depthBits) => Count(new HeadlessRenderTarget(width, height, this));

    public void Clear(IRenderTarget target, Color color, bool depth)
    {
        var own = (HeadlessRenderTarget)target;
        ObjectDisposedException.ThrowIf(own.Disposed, target);
        own.Source = null;
        own.Cleared = color;
        own.Writes++;
    }

    public void Blit(ITexture source, IRenderTarget target)
    {
        var own = (HeadlessRenderTarget)target;
        ObjectDisposedException.ThrowIf(own.Disposed, target);
        own.Source = source;
        own.SourceFrame = (source as HeadlessVideoTexture)?.Frame?.ToArray();
        own.Writes++;
    }

    /// <summary>Textures of every kind made and not yet disposed.</summary>
    public int LiveTextures { get; private set; }

    private T Count<T>(T texture) where T : ITexture
    {
        LiveTextures++;
        return texture;
    }

    private class HeadlessTexture(int width, int height, HeadlessGraphics graphics) : ITexture
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public bool Disposed { get; private set; }

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            graphics.LiveTextures--;
        }
    }

    /// <summary>A white picture made from its opacity alone, which it keeps.</summary>
    private sealed class HeadlessAlphaTexture(int width, int height, HeadlessGraphics graphics, byte[] alpha) : HeadlessTexture(width, height, graphics)
    {
        public byte[] Alpha { get; } = alpha;
    }

    /// <summary>Keeps the last frame uploaded, so tests can look at its pixels.</summary>
    private sealed class HeadlessVideoTexture(int width, int height, HeadlessGraphics graphics) : HeadlessTexture(width, height, graphics), IVideoTexture
    {
        public byte[]? Frame { get; private set; }

        public void Upload(ReadOnlySpan<byte> frame)
        {
            ObjectDisposedException.ThrowIf(Disposed, this);
            if (frame.Length != IVideoTexture.FrameBytes(Width, Height))
                throw new ArgumentException($"a {Width}x{Height} video frame has {IVideoTexture.FrameBytes(Width, Height)} bytes, not {frame.Length}");
            Frame = frame.ToArray();
        }
    }

    /// <summary>Remembers what was last drawn into it: a clear colour, or a texture (and, for a video frame, its pixels).</summary>
    private sealed class HeadlessRenderTarget(int width, int height, HeadlessGraphics graphics) : HeadlessTexture(width, height, graphics), IRenderTarget
    {
        public Color Cleared;
        public ITexture? Source;
        public byte[]? SourceFrame;
        public int Writes;
    }

    /// <summary>The opacity a one-channel texture made here was made from (rows from the top), or null for a texture of another kind.</summary>
    public static byte[]? AlphaOf(ITexture texture) => (texture as HeadlessAlphaTexture)?.Alpha;

    /// <summary>The pixels last uploaded to a video texture made here, or null if none were.</summary>
    public static byte[]? VideoFrameOf(ITexture texture) => (texture as HeadlessVideoTexture)?.Frame;

    /// <summary>What was last drawn into a render target made here: the texture blitted (null after a clear) and, for a video frame, its pixels then.</summary>
    public static (ITexture? Source, byte[]? Frame, Color Cleared, int Writes) TargetOf(ITexture target) =>
        target is HeadlessRenderTarget t ? (t.Source, t.SourceFrame, t.Cleared, t.Writes) : throw new ArgumentException("not a render target made by the headless graphics");

    /// <summary>What was last drawn into a render texture on this device, for tests outside the engine; one never used is made here, empty.</summary>
    public (ITexture? Source, byte[]? Frame, Color Cleared, int Writes) ContentOf(RenderTexture texture) => TargetOf(texture.TargetFor(this));
}
