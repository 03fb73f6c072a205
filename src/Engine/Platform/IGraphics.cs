using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// Drawing, in engine coordinates: pixels of the drawing surface, origin at the lower left,
/// y upward. Backends flip to their own convention. Called only on the main thread, in phase 8.
/// </summary>
public interface IGraphics
{
    /// <summary>The source rectangle that covers a whole texture.</summary>
    public static readonly Rect WholeTexture = new(0, 0, 1, 1);

    /// <summary>Size of the drawing surface in pixels, read once a frame before layout.</summary>
    Vector2 SurfaceSize { get; }

    /// <summary>Starts a frame, clears it to the given colour and resets <see cref="Transform"/>.</summary>
    void BeginFrame(Color clear);

    /// <summary>
    /// Where the draw calls' coordinates go: from local units (y upward) to surface pixels. The UI
    /// sets it once per object, so its rectangles, pictures and text turn and scale with it.
    /// </summary>
    Matrix3x2 Transform { get; set; }

    void FillRect(Rect rect, Color color);

    /// <summary>
    /// Draws part of a texture stretched over the rectangle, multiplied by the tint. The part is
    /// given in fractions of the texture (0 to 1), origin at its lower left like everything else;
    /// <see cref="WholeTexture"/> draws all of it.
    /// </summary>
    void DrawTexture(ITexture texture, Rect source, Rect rect, Color tint);

    /// <summary>Draws one line of text whose line box has its upper-left corner at the point (local units).</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    /// <summary>Width and height of one line of text at the given size, in pixels.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Uploads straight (not premultiplied) RGBA pixels, top row first.</summary>
    ITexture CreateTexture(int width, int height, byte[] rgba);

    /// <summary>Ends the frame and presents it.</summary>
    void EndFrame();
}

/// <summary>A picture uploaded to the backend. Disposing it frees the backend's copy.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}
