using System.Numerics;
using Engine.Ui;

namespace Engine.Platform;

/// <summary>
/// Drawing, in engine coordinates: pixels of the drawing surface, origin at the lower left,
/// y upward. Backends flip to their own convention. Called only on the main thread, in phase 8.
/// Each frame ends with exactly one of <see cref="Present"/> and <see cref="SkipPresent"/>.
/// </summary>
public interface IGraphics
{
    /// <summary>The source rectangle that covers a whole texture.</summary>
    public static readonly Rect WholeTexture = new(0, 0, 1, 1);

    /// <summary>Size of the drawing surface in pixels, read once a frame before layout.</summary>
    Vector2 SurfaceSize { get; }

    /// <summary>
    /// True when the backend wants this frame presented even if it draws what the screen already
    /// shows: the window was resized, shown, restored or switched to or from full screen, gained or
    /// lost the focus, or a screenshot waits for the next frame. Read in phase 8, before presenting.
    /// </summary>
    bool NeedsRedraw { get; }

    /// <summary>
    /// Clears the surface, draws the list's calls in order and shows the result; then waits out the
    /// rest of the frame's time slot and takes in the window's events for the next frame.
    /// </summary>
    void Present(DrawList frame);

    /// <summary>
    /// Ends a frame that draws what the screen already shows: nothing is drawn and the picture stays.
    /// The frame's time slot is still waited out and the window's events taken in, as after <see cref="Present"/>.
    /// </summary>
    void SkipPresent();

    /// <summary>Width and height of one line of text at the given size, in pixels.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Uploads straight (not premultiplied) RGBA pixels, top row first.</summary>
    ITexture CreateTexture(int width, int height, byte[] rgba);

    /// <summary>
    /// Uploads a white picture given as its opacity alone, one byte a pixel, top row first: it draws
    /// as the RGBA picture (255, 255, 255, alpha) would, tint included, in a quarter of the memory.
    /// A backend without a one-channel kind of its own uploads that RGBA picture.
    /// </summary>
    ITexture CreateAlphaTexture(int width, int height, byte[] alpha)
    {
        ArgumentNullException.ThrowIfNull(alpha);
        if (alpha.Length != width * height)
            throw new ArgumentException($"texture {width}x{height} needs {width * height} bytes of opacity, got {alpha.Length}", nameof(alpha));
        var rgba = new byte[alpha.Length * 4];
        for (var i = 0; i < alpha.Length; i++)
        {
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = 255;
            rgba[4 * i + 3] = alpha[i];
        }
        return CreateTexture(width, height, rgba);
    }

    /// <summary>
    /// A texture for a video's frames, which arrive as planar 4:2:0 (see <see cref="IVideoTexture"/>)
    /// and are turned into colours as they are drawn. Outside <see cref="Present"/> only.
    /// </summary>
    IVideoTexture CreateVideoTexture(int width, int height);

    /// <summary>
    /// A texture that is drawn into: RGBA, 8 bits a channel, held as the backend holds its pictures
    /// (premultiplied, for the desktop), with a depth buffer of the given bits (0: none); it starts
    /// transparent black. Outside <see cref="Present"/> only.
    /// </summary>
    IRenderTarget CreateRenderTarget(int width, int height, int depthBits);

    /// <summary>Clears a render target's colour to the given (straight) one and, when asked, its depth; at once, outside <see cref="Present"/>.</summary>
    void Clear(IRenderTarget target, Color color, bool depth);

    /// <summary>
    /// Copies a texture (a picture, a video frame or another target) stretched over the whole
    /// target, replacing what it held, transparency included; at once, outside <see cref="Present"/>.
    /// </summary>
    void Blit(ITexture source, IRenderTarget target);
}

/// <summary>A picture uploaded to the backend. Disposing it frees the backend's copy.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>
/// A texture whose pixels are replaced frame by frame. A frame is planar 4:2:0 video as a decoder
/// writes it: the luma plane (width × height bytes, top row first), then the blue and the red
/// difference planes, each ⌈width/2⌉ × ⌈height/2⌉; limited range, BT.601 colours.
/// </summary>
public interface IVideoTexture : ITexture
{
    /// <summary>Bytes in one frame: <c>w·h + 2·⌈w/2⌉·⌈h/2⌉</c>.</summary>
    public static int FrameBytes(int width, int height) => width * height + 2 * ((width + 1) / 2) * ((height + 1) / 2);

    /// <summary>Replaces the pixels with one frame of <see cref="FrameBytes"/> bytes. Outside <see cref="IGraphics.Present"/> only.</summary>
    void Upload(ReadOnlySpan<byte> frame);
}

/// <summary>A texture that is drawn into with <see cref="IGraphics.Clear"/> and <see cref="IGraphics.Blit"/>, and drawn like any other.</summary>
public interface IRenderTarget : ITexture
{
}
