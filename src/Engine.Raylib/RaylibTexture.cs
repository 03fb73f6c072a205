using Engine.Platform;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>A texture on the graphics device, holding premultiplied RGBA. Dispose on the main thread.</summary>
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

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        // Once the window has closed its device went with it, and so did this texture.
        if (window.IsOpen) Raylib_cs.Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
