using Engine.Platform;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// A texture on the graphics device, holding premultiplied RGBA. A picture starts without its
/// smaller copies (mipmaps) and is given them the first time it is drawn smaller than its pixels
/// (see <see cref="RaylibGraphics"/>). Dispose on the main thread.
/// </summary>
internal sealed class RaylibTexture : ITexture
{
    private readonly RaylibWindow window;

    public RaylibTexture(RaylibWindow window, Texture2D texture)
    {
        this.window = window;
        Texture = texture;
    }

    public Texture2D Texture { get; private set; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool IsDisposed { get; private set; }

    /// <summary>Whether the device holds the picture's smaller copies as well as the picture.</summary>
    public bool HasMipmaps => Texture.Mipmaps > 1;

    /// <summary>Set when the device would not give it its mipmaps: it is drawn without them from then on.</summary>
    public bool MipmapsRefused { get; set; }

    /// <summary>Puts a texture of the same pixels in this one's place; the old one is freed.</summary>
    public void Replace(Texture2D texture)
    {
        Raylib_cs.Raylib.UnloadTexture(Texture);
        Texture = texture;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        // Once the window has closed its device went with it, and so did this texture.
        if (window.IsOpen) Raylib_cs.Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
