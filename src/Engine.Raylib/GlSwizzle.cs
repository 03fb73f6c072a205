using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Lets a one-channel texture be sampled as that channel in all four, red, green, blue and alpha:
/// the text atlas keeps only its glyphs' coverage, which is both their colour and their alpha once
/// premultiplied, at half the memory of the two channels Raylib would give it. Raylib reaches no
/// swizzle of its own, so the entry points come from GLX. Main thread, with the window's context current.
/// </summary>
internal static unsafe partial class GlSwizzle
{
    private const int Texture2D = 0x0DE1;         // GL_TEXTURE_2D
    private const int TextureSwizzleRgba = 0x8E46; // GL_TEXTURE_SWIZZLE_RGBA
    private const int Red = 0x1903;               // GL_RED

    /// <summary>Sets the texture to give its red channel as every channel; false when OpenGL offers no way to.</summary>
    public static bool RedAsEveryChannel(uint texture)
    {
        var bind = (delegate* unmanaged<int, uint, void>)Proc("glBindTexture"u8);
        var parameters = (delegate* unmanaged<int, int, int*, void>)Proc("glTexParameteriv"u8);
        if (bind == null || parameters == null) return false;
        var swizzle = stackalloc int[] { Red, Red, Red, Red };
        bind(Texture2D, texture);
        parameters(Texture2D, TextureSwizzleRgba, swizzle);
        // Raylib binds what it draws with at every draw; nothing is left bound for it to find.
        bind(Texture2D, 0);
        return true;
    }

    private static IntPtr Proc(ReadOnlySpan<byte> name)
    {
        try
        {
            fixed (byte* text = name) return GetProcAddress(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    [LibraryImport("libGLX.so.0", EntryPoint = "glXGetProcAddressARB")]
    private static partial IntPtr GetProcAddress(byte* name);
}
