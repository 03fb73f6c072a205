using Engine.Objects;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// A picture. Its opacity stays on the CPU, one byte a pixel, for alpha hit tests (unless it is
/// wholly opaque, as a background is: then every point is hit and nothing need be kept); its colours go
/// to the backend's texture the first time it is drawn, on the main thread. A picture read from a
/// file then lets go of its colours (the file can give them again); one made in code keeps them.
/// A texture is freed when a scene change releases the picture, or after the picture is collected
/// (see <see cref="HeldTexture"/>).
/// </summary>
public sealed class Sprite : Texture
{
    private readonly byte[]? _alpha;
    private readonly Func<byte[]>? _reread;
    private byte[]? _rgba;
    private HeldTexture? _texture;

    public Sprite(string path, int width, int height, byte[] rgba, float pixelsPerUnit = 1, System.Numerics.Vector4 border = default)
        : this(path, width, height, rgba, pixelsPerUnit, border, reread: null)
    {
    }

    /// <param name="reread">Reads the picture's straight RGBA again from its file, for a texture made after a release.</param>
    internal Sprite(string path, int width, int height, byte[] rgba, float pixelsPerUnit, System.Numerics.Vector4 border, Func<byte[]>? reread)
    {
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1;
        Border = border;
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{path}: {rgba.Length} bytes do not make {width} × {height} RGBA pixels");
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        Width = width;
        Height = height;
        _rgba = rgba;
        _reread = reread;
        var alpha = new byte[width * height];
        var opaque = true;
        for (var i = 0; i < alpha.Length; i++)
        {
            alpha[i] = rgba[i * 4 + 3];
            opaque &= alpha[i] == 255;
        }
        OpaqueBounds = BoundsOfOpaque(alpha, width, height);
        _alpha = opaque ? null : alpha;
    }

    /// <summary>
    /// The part of the picture that is not wholly transparent, with a margin of a few pixels (which
    /// the smaller mipmap levels blur into), in fractions from the lower left; empty for a picture
    /// with nothing in it. Drawing only this part shows the same pixels and fills far fewer: a
    /// colouring page stacks a dozen full-size layers that are each mostly transparent.
    /// </summary>
    public Rect OpaqueBounds { get; }

    private const int BoundsMargin = 4;

    private static Rect BoundsOfOpaque(byte[] alpha, int width, int height)
    {
        int left = width, right = -1, top = height, bottom = -1;
        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            var first = -1;
            for (var x = 0; x < width; x++)
                if (alpha[row + x] != 0)
                {
                    first = x;
                    break;
                }
            if (first < 0) continue;
            var last = width - 1;
            while (alpha[row + last] == 0) last--;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
            top = Math.Min(top, y);
            bottom = y;
        }
        if (right < 0) return new Rect(0, 0, 0, 0);
        left = Math.Max(0, left - BoundsMargin);
        top = Math.Max(0, top - BoundsMargin);
        right = Math.Min(width - 1, right + BoundsMargin);
        bottom = Math.Min(height - 1, bottom + BoundsMargin);
        if (left == 0 && top == 0 && right == width - 1 && bottom == height - 1) return new Rect(0, 0, 1, 1);
        // Rows run top down here; the fractions run up from the bottom.
        return new Rect(left / (float)width, 1 - (bottom + 1) / (float)height, (right + 1 - left) / (float)width, (bottom + 1 - top) / (float)height);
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

    /// <summary>True while the backend holds its texture (from its first draw until a release).</summary>
    public bool HasTexture => _texture is not null;

    /// <summary>No texture yet, and its colours at hand: making one now reads no file.</summary>
    internal bool CanMakeTextureAhead => _texture is null && _rgba is not null;

    /// <summary>Opacity (0 to 1) at a point given in 0..1 across and up the picture.</summary>
    public float AlphaAt(float u, float v)
    {
        if (_alpha is null) return 1;
        var x = Math.Clamp((int)(u * Width), 0, Width - 1);
        var y = Math.Clamp((int)((1 - v) * Height), 0, Height - 1);
        return _alpha[y * Width + x] / 255f;
    }

    internal override ITexture TextureFor(IGraphics graphics)
    {
        if (_texture is { } made) return made.Texture;
        // After a release a picture from a file is read again here, on the main thread: slow, and
        // only for a picture drawn by something that outlived every scene that named it.
        var rgba = _rgba ?? Reread();
        _texture = new HeldTexture(graphics, graphics.CreateTexture(Width, Height, rgba));
        _rgba = _reread is null ? rgba : null;
        return _texture.Texture;
    }

    /// <summary>Frees the backend's texture (main thread); a later draw makes it again.</summary>
    internal void ReleaseTexture()
    {
        _texture?.Dispose();
        _texture = null;
    }

    private byte[] Reread()
    {
        var rgba = _reread!();
        if (rgba.Length != Width * Height * 4)
            throw new InvalidDataException($"{Path}: the picture changed size on disk since it was first read");
        return rgba;
    }
}
