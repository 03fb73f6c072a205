using System.Runtime.CompilerServices;
using Engine.Platform;
using SkiaSharp;
using Svg.Skia;

namespace Engine.Raylib;

/// <summary>
/// Decodes PNG and JPEG files and rasterises SVG files with Skia, into straight RGBA, top row first.
/// Safe to call from several loading threads at once: each call works on its own objects.
/// </summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    /// <param name="svgScale">SVG pictures are rasterised at their own size times this, so art shown
    /// larger than its drawn size (a full-screen window) stays crisp. Pixel pictures are never scaled.</param>
    public SkiaImageDecoder(float svgScale = 1)
    {
        if (!(svgScale > 0 && float.IsFinite(svgScale)))
            throw new ArgumentOutOfRangeException(nameof(svgScale), svgScale, "the SVG scale must be a positive number");
        SvgScale = svgScale;
    }

    public float SvgScale { get; }

    /// <summary>Reads the picture at the path. Runs off the main thread and never touches the graphics device.</summary>
    /// <exception cref="FileNotFoundException">no file at the path</exception>
    /// <exception cref="InvalidDataException">the file is not a PNG, JPEG or SVG picture that can be read</exception>
    public DecodedImage Decode(string path)
    {
        var bytes = ReadFile(path);
        using var reading = PictureCode.Reading();
        return LooksLikeSvg(path, bytes) ? RasteriseSvg(path, rows => new DecodedImage(rows.Width, rows.Height, ReadWhole(rows), rows.PixelsPerUnit)) : DecodePixels(path, bytes);
    }

    /// <summary>
    /// Reads the picture at the path and hands it to <paramref name="read"/> a band of rows at a time.
    /// An SVG is read back from the surface it was drawn on, band by band, so the whole picture is
    /// never copied into one more array; a PNG or JPEG is decoded whole. Off the main thread.
    /// </summary>
    /// <exception cref="FileNotFoundException">no file at the path</exception>
    /// <exception cref="InvalidDataException">the file is not a PNG, JPEG or SVG picture that can be read</exception>
    public T Decode<T>(string path, Func<DecodedRows, T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var bytes = ReadFile(path);
        using var reading = PictureCode.Reading();
        return LooksLikeSvg(path, bytes) ? RasteriseSvg(path, read) : read(new DecodedImageRows(DecodePixels(path, bytes)));
    }

    private static byte[] ReadFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FileNotFoundException($"{path}: picture file not found", path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: the picture file could not be read ({e.Message})", e);
        }

        if (bytes.Length == 0) throw new InvalidDataException($"{path}: the picture file is empty");
        return bytes;
    }

    private static bool LooksLikeSvg(string path, byte[] bytes)
    {
        if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) return true;
        // A mislabelled SVG still starts with markup, possibly after a byte-order mark and blank space.
        foreach (var b in bytes.AsSpan(0, Math.Min(bytes.Length, 64)))
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF) continue;
            return b == (byte)'<';
        }
        return false;
    }

    /// <summary>Whether the SVG gives its own size (a width and height in pixels, or a viewBox), as a picture must.</summary>
    internal static bool HasOwnSize(Svg.SvgDocument? document)
    {
        if (document == null) return false;
        static bool Absolute(Svg.SvgUnit unit) => unit.Type != Svg.SvgUnitType.Percentage && unit.Value > 0;
        return (Absolute(document.Width) && Absolute(document.Height))
            || (document.ViewBox.Width > 0 && document.ViewBox.Height > 0);
    }

    // Neither this nor RasteriseSvg is inlined into the methods above: Skia's assemblies load when
    // these are first called, inside the reading's scope (see PictureCode).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static DecodedImage DecodePixels(string path, byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data)
            ?? throw new InvalidDataException($"{path}: not a PNG, JPEG or SVG picture");
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg))
            throw new InvalidDataException($"{path}: a {codec.EncodedFormat} picture; expected PNG, JPEG or SVG");

        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* pixels = rgba)
            {
                var result = codec.GetPixels(info, (IntPtr)pixels);
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                    throw new InvalidDataException($"{path}: the {codec.EncodedFormat} data is damaged ({result})");
                if (result == SKCodecResult.IncompleteInput)
                    throw new InvalidDataException($"{path}: the {codec.EncodedFormat} data ends early (file cut short?)");
            }
        }
        return new DecodedImage(info.Width, info.Height, rgba);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T RasteriseSvg<T>(string path, Func<DecodedRows, T> read)
    {
        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.Load(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{path}: not a readable SVG picture ({e.Message})", e);
        }
        if (picture == null) throw new InvalidDataException($"{path}: not a readable SVG picture");

        // Without a size of its own the picture would take the size of whatever it happens to contain.
        var bounds = picture.CullRect;
        if (!HasOwnSize(svg.SourceDocument) || !(bounds.Width > 0 && bounds.Height > 0))
            throw new InvalidDataException($"{path}: the SVG has no size of its own (give its root a width and height in pixels, or a viewBox)");

        var width = (int)MathF.Ceiling(bounds.Width * SvgScale);
        var height = (int)MathF.Ceiling(bounds.Height * SvgScale);
        // Skia draws into premultiplied pixels; reading them back as unpremultiplied converts once, exactly.
        var drawn = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(drawn)
            ?? throw new InvalidDataException($"{path}: the SVG is too large to rasterise ({width}x{height})");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(SvgScale);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return read(new SurfaceRows(path, surface, width, height, SvgScale));
    }

    /// <summary>A drawn surface read back a band of rows at a time; Skia draws premultiplied, and reading back as straight converts once, exactly.</summary>
    private sealed class SurfaceRows(string path, SKSurface surface, int width, int height, float pixelsPerUnit) : DecodedRows
    {
        public override int Width => width;
        public override int Height => height;
        public override float PixelsPerUnit => pixelsPerUnit;

        public override unsafe void Read(int top, Span<byte> rgba)
        {
            var rows = Math.Min(rgba.Length / (width * 4), height - top);
            if (rows <= 0) return;
            var straight = new SKImageInfo(width, rows, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            fixed (byte* pixels = rgba)
            {
                if (!surface.ReadPixels(straight, (IntPtr)pixels, straight.RowBytes, 0, top))
                    throw new InvalidDataException($"{path}: the rasterised SVG could not be read back");
            }
        }
    }

    private static byte[] ReadWhole(DecodedRows rows)
    {
        var rgba = new byte[rows.Width * rows.Height * 4];
        rows.Read(0, rgba);
        return rgba;
    }
}
