using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A video frame on the graphics device as its three planes, one single-channel texture each: luma
/// at full size, the two colour differences at half size (rounded up). Drawn through the video
/// shader, which turns them into colours (see <see cref="VideoShader"/>). Main thread only.
/// </summary>
internal sealed class RaylibVideoTexture : IVideoTexture
{
    private readonly RaylibWindow _window;

    public RaylibVideoTexture(RaylibWindow window, int width, int height)
    {
        _window = window;
        var chromaWidth = (width + 1) / 2;
        var chromaHeight = (height + 1) / 2;
        Luma = Plane(width, height, smooth: true);
        try
        {
            // The colour planes are taken as they are, each sample over its 2 × 2 pixels: with software
            // OpenGL the three smoothed lookups cost a song 142% of a core, this 120%, and the eye
            // follows the smoothed luma, not the colour's edges, which the encoder halved already.
            BlueDifference = Plane(chromaWidth, chromaHeight, smooth: false);
            RedDifference = Plane(chromaWidth, chromaHeight, smooth: false);
        }
        catch
        {
            Rlgl.UnloadTexture(Luma.Id);
            if (BlueDifference.Id != 0) Rlgl.UnloadTexture(BlueDifference.Id);
            throw;
        }
    }

    public Texture2D Luma { get; private set; }
    public Texture2D BlueDifference { get; private set; }
    public Texture2D RedDifference { get; private set; }
    public int Width => Luma.Width;
    public int Height => Luma.Height;
    public bool IsDisposed { get; private set; }

    /// <summary>Sends the three planes to the device straight from the frame's bytes.</summary>
    public unsafe void Upload(ReadOnlySpan<byte> frame)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var expected = IVideoTexture.FrameBytes(Width, Height);
        if (frame.Length != expected)
            throw new ArgumentException($"a {Width}x{Height} video frame has {expected} bytes, not {frame.Length}", nameof(frame));
        var lumaBytes = Width * Height;
        var chromaBytes = BlueDifference.Width * BlueDifference.Height;
        fixed (byte* bytes = frame)
        {
            UpdateTexture(Luma, bytes);
            UpdateTexture(BlueDifference, bytes + lumaBytes);
            UpdateTexture(RedDifference, bytes + lumaBytes + chromaBytes);
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        // Once the window has closed its device went with it, and so did these textures.
        if (_window.IsOpen)
        {
            UnloadTexture(Luma);
            UnloadTexture(BlueDifference);
            UnloadTexture(RedDifference);
        }
        Luma = BlueDifference = RedDifference = default;
    }

    /// <summary>An empty single-channel plane, clamped at its edges, and smoothed when stretched if asked.</summary>
    private static unsafe Texture2D Plane(int width, int height, bool smooth)
    {
        // rlgl uploads with an unpack alignment of 1, so rows of any width (odd chroma widths too) line up.
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayscale, 1);
        if (id == 0) throw new InvalidOperationException($"the graphics device refused a {width}x{height} video plane");
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
