using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A texture drawn into, on the graphics device: premultiplied RGBA with a depth buffer. OpenGL
/// keeps its rows bottom up, the opposite of a picture's, so it is sampled flipped (see
/// <see cref="RaylibGraphics"/>). Main thread only.
/// </summary>
internal sealed class RaylibRenderTarget : IRenderTarget
{
    private readonly RaylibWindow _window;

    public RaylibRenderTarget(RaylibWindow window, RenderTexture2D target)
    {
        _window = window;
        Target = target;
    }

    public RenderTexture2D Target { get; private set; }
    public Texture2D Texture => Target.Texture;
    public int Width => Target.Texture.Width;
    public int Height => Target.Texture.Height;
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        // Once the window has closed its device went with it, and so did this target.
        if (_window.IsOpen) UnloadRenderTexture(Target);
        Target = default;
    }
}
