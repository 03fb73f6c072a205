using Engine.Objects;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// A picture. Its pixels stay on the CPU (for alpha hit tests); the backend's texture is made the
/// first time it is drawn, on the main thread.
/// </summary>
public sealed class Sprite : Texture
{
    private ITexture? _texture;

    public Sprite(string path, int width, int height, byte[] rgba, float pixelsPerUnit = 1, System.Numerics.Vector4 border = default)
    {
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1;
        Border = border;
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{path}: {rgba.Length} bytes do not make {width} × {height} RGBA pixels");
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>Where it came from, relative to the content root.</summary>
    public string Path { get; }

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>Picture pixels per canvas unit: an SVG rasterised at twice its size has 2.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>
    /// Borders that keep their size when the picture is drawn sliced (left, bottom, right, top, in
    /// picture pixels). An SVG gives them in its units as <c>data-slice="l b r t"</c> on its root.
    /// </summary>
    public System.Numerics.Vector4 Border { get; }

    /// <summary>Straight RGBA, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Opacity (0 to 1) at a point given in 0..1 across and up the picture.</summary>
    public float AlphaAt(float u, float v)
    {
        var x = Math.Clamp((int)(u * Width), 0, Width - 1);
        var y = Math.Clamp((int)((1 - v) * Height), 0, Height - 1);
        return Pixels[(y * Width + x) * 4 + 3] / 255f;
    }

    internal override ITexture TextureFor(IGraphics graphics) => _texture ??= graphics.CreateTexture(Width, Height, Pixels);
}
