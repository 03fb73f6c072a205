using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A white picture held as its opacity alone: one channel a pixel, with its mipmaps made on the CPU
/// as the RGBA pictures' are. The device is told to read that channel as all four, so a texel is
/// premultiplied white at its opacity, (a, a, a, a), exactly what the RGBA picture (255, 255, 255, a)
/// premultiplied would hold: it draws with Raylib's own shader, batched as any picture, and the same.
/// Main thread, outside presenting.
/// </summary>
internal static unsafe partial class AlphaTexture
{
    private const uint Texture2D = 0x0DE1;          // GL_TEXTURE_2D
    private const uint SwizzleRgba = 0x8E46;        // GL_TEXTURE_SWIZZLE_RGBA
    private const int Red = 0x1903;                 // GL_RED

    private static bool _swizzleMissing;

    /// <summary>Uploads the opacity (<paramref name="width"/> × <paramref name="height"/> bytes, top row first).</summary>
    public static Texture2D Upload(int width, int height, byte[] alpha)
    {
        // Without the device call that reads one channel as four, two channels stand in: the
        // opacity as both the grey and the alpha, which reads (a, a, a, a) too.
        var channels = _swizzleMissing ? 2 : 1;
        var chain = (byte*)NativeMemory.Alloc(MipChain.Bytes(width, height, channels));
        Texture2D texture;
        try
        {
            if (channels == 1)
            {
                alpha.AsSpan().CopyTo(new Span<byte>(chain, alpha.Length));
            }
            else
            {
                for (var i = 0; i < alpha.Length; i++) chain[2 * i] = chain[2 * i + 1] = alpha[i];
            }
            MipChain.Fill(chain, width, height, channels);
            var image = new Image
            {
                Data = chain, Width = width, Height = height, Mipmaps = MipChain.Levels(width, height),
                Format = channels == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
            };
            texture = LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(chain);
        }
        if (texture.Id == 0) throw new InvalidOperationException($"the graphics device refused a {width}x{height} one-channel texture");
        if (channels == 1 && !ReadAsFourChannels(texture.Id))
        {
            UnloadTexture(texture);
            return Upload(width, height, alpha);
        }
        return texture;
    }

    /// <summary>Has the device read the texture's one channel as red, green, blue and alpha; false (and never tried again) where it cannot be asked.</summary>
    private static bool ReadAsFourChannels(uint id)
    {
        try
        {
            // Raylib leaves no texture bound between its own calls, and binds each one it draws.
            Span<int> swizzle = [Red, Red, Red, Red];
            GlBindTexture(Texture2D, id);
            fixed (int* mask = swizzle) GlTexParameteriv(Texture2D, SwizzleRgba, mask);
            GlBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _swizzleMissing = true;
            return false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void GlBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void GlTexParameteriv(uint target, uint name, int* values);
}
