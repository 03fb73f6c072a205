using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A video frame on the graphics device as two textures: luma at full size, one channel; the two
/// colour differences side by side in the two channels of one texture at half size (rounded up),
/// so the shader samples them together. Drawn through the video shader, which turns them into
/// colours (see <see cref="VideoShader"/>). Main thread only.
/// </summary>
internal sealed class RaylibVideoTexture : IVideoTexture
{
    private readonly RaylibWindow _window;

    public RaylibVideoTexture(RaylibWindow window, int width, int height)
    {
        _window = window;
        var chromaWidth = (width + 1) / 2;
        var chromaHeight = (height + 1) / 2;
        Luma = Plane(width, height, PixelFormat.UncompressedGrayscale, smooth: true);
        try
        {
            // The colour differences are taken as they are, each sample over its 2 × 2 pixels: the eye
            // follows the smoothed luma, not the colour's edges, which the encoder halved already, and
            // with software OpenGL every smoothed lookup costs about as much as the rest of the pixel.
            Chroma = Plane(chromaWidth, chromaHeight, PixelFormat.UncompressedGrayAlpha, smooth: false);
        }
        catch
        {
            Rlgl.UnloadTexture(Luma.Id);
            throw;
        }
        _interleaved = new byte[chromaWidth * chromaHeight * 2];
    }

    // The colour differences of the frame being uploaded, U and V in turn, as the two-channel texture takes them.
    private readonly byte[] _interleaved;

    public Texture2D Luma { get; private set; }

    /// <summary>The colour differences: blue (U) in the first channel, red (V) in the second, which a shader reads as alpha.</summary>
    public Texture2D Chroma { get; private set; }
    public int Width => Luma.Width;
    public int Height => Luma.Height;
    public bool IsDisposed { get; private set; }

    /// <summary>Sends the luma to the device straight from the frame's bytes, and the colour differences interleaved.</summary>
    public unsafe void Upload(ReadOnlySpan<byte> frame)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var expected = IVideoTexture.FrameBytes(Width, Height);
        if (frame.Length != expected)
            throw new ArgumentException($"a {Width}x{Height} video frame has {expected} bytes, not {frame.Length}", nameof(frame));
        var lumaBytes = Width * Height;
        var chromaBytes = Chroma.Width * Chroma.Height;
        Interleave(frame.Slice(lumaBytes, chromaBytes), frame.Slice(lumaBytes + chromaBytes, chromaBytes), _interleaved);
        fixed (byte* bytes = frame)
            UpdateTexture(Luma, bytes);
        fixed (byte* pairs = _interleaved)
            UpdateTexture(Chroma, pairs);
    }

    /// <summary>
    /// Two planes of one byte a sample into one of two bytes a sample: u0 v0 u1 v1 ... Sixteen or
    /// thirty-two pairs at a time where the processor has the instructions: it runs for every frame
    /// on the thread that uploads (230,400 pairs at 720p), and one pair at a time it held that thread
    /// back more than decoding did.
    /// </summary>
    internal static void Interleave(ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<byte> pairs)
    {
        if (v.Length < u.Length || pairs.Length < 2 * u.Length) throw new ArgumentException("the planes and the pairs differ in size");
        var i = 0;
        ref var uStart = ref MemoryMarshal.GetReference(u);
        ref var vStart = ref MemoryMarshal.GetReference(v);
        ref var pairsStart = ref MemoryMarshal.GetReference(pairs);
        if (Avx2.IsSupported)
        {
            for (; i + 32 <= u.Length; i += 32)
            {
                var us = Vector256.LoadUnsafe(ref uStart, (nuint)i);
                var vs = Vector256.LoadUnsafe(ref vStart, (nuint)i);
                // Unpacking works within each 128-bit lane: low lanes' pairs are 0-7 and 16-23, so the
                // lanes are put back in order before storing.
                var low = Avx2.UnpackLow(us, vs);
                var high = Avx2.UnpackHigh(us, vs);
                Avx2.Permute2x128(low, high, 0x20).StoreUnsafe(ref pairsStart, (nuint)(2 * i));
                Avx2.Permute2x128(low, high, 0x31).StoreUnsafe(ref pairsStart, (nuint)(2 * i + 32));
            }
        }
        if (Sse2.IsSupported)
        {
            for (; i + 16 <= u.Length; i += 16)
            {
                var us = Vector128.LoadUnsafe(ref uStart, (nuint)i);
                var vs = Vector128.LoadUnsafe(ref vStart, (nuint)i);
                Sse2.UnpackLow(us, vs).StoreUnsafe(ref pairsStart, (nuint)(2 * i));
                Sse2.UnpackHigh(us, vs).StoreUnsafe(ref pairsStart, (nuint)(2 * i + 16));
            }
        }
        else if (AdvSimd.Arm64.IsSupported)
        {
            for (; i + 16 <= u.Length; i += 16)
            {
                var us = Vector128.LoadUnsafe(ref uStart, (nuint)i);
                var vs = Vector128.LoadUnsafe(ref vStart, (nuint)i);
                AdvSimd.Arm64.ZipLow(us, vs).StoreUnsafe(ref pairsStart, (nuint)(2 * i));
                AdvSimd.Arm64.ZipHigh(us, vs).StoreUnsafe(ref pairsStart, (nuint)(2 * i + 16));
            }
        }
        for (; i < u.Length; i++)
        {
            pairs[2 * i] = u[i];
            pairs[2 * i + 1] = v[i];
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
            UnloadTexture(Chroma);
        }
        Luma = Chroma = default;
    }

    /// <summary>An empty plane of one or two channels, clamped at its edges, and smoothed when stretched if asked.</summary>
    private static unsafe Texture2D Plane(int width, int height, PixelFormat format, bool smooth)
    {
        // rlgl uploads with an unpack alignment of 1, so rows of any width (odd chroma widths too) line up.
        var id = Rlgl.LoadTexture(null, width, height, format, 1);
        if (id == 0) throw new InvalidOperationException($"the graphics device refused a {width}x{height} video plane");
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format };
        SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
