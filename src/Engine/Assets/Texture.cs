using Engine.Objects;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>Something a texture image can show: a picture, or a texture that is drawn into (a video's frames).</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>
    /// How many times its pixels have changed since it was made: 0 for a picture, which never does.
    /// A frame that draws it at another version than the frame on screen is presented.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>Call on the main thread once new pixels have been put into the backend's texture (a video's next frame).</summary>
    protected void PixelsChanged() => Version++;

    /// <summary>The backend's texture, made on the main thread when first drawn.</summary>
    internal abstract ITexture TextureFor(IGraphics graphics);

    /// <summary>
    /// Records a draw of part of it (<paramref name="source"/>: fractions of the whole, from its
    /// lower left) stretched over the rectangle and tinted. A texture whose backend copy holds less
    /// than the whole, or in another form, says here how that copy is drawn to look the same.
    /// </summary>
    internal virtual void Draw(Ui.DrawList list, Rect source, Rect rect, Color tint) =>
        list.DrawTexture(TextureFor(list.Device), Version, source, rect, tint);

    /// <summary>Copies the whole of it over the whole of a render target (main thread, outside presenting).</summary>
    internal virtual void BlitInto(IGraphics graphics, IRenderTarget target) => graphics.Blit(TextureFor(graphics), target);

    /// <summary>
    /// Seconds between the new pixels it gets at a steady pace (a playing video's frame interval), or 0
    /// when its pixels change only now and then. Read when a frame draws it: see <see cref="Loop.FramePresenter"/>.
    /// </summary>
    internal virtual double PixelInterval => 0;
}
