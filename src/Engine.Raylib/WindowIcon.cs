using System.Runtime.CompilerServices;
using Engine.Platform;
using SkiaSharp;
using Svg.Skia;

namespace Engine.Raylib;

/// <summary>
/// The window's icon: an SVG picture drawn once for each size a title bar, a panel or a task
/// switcher shows, so that none of them has to scale one picture up or down (a small one blurs, a
/// large one loses its thin lines). Safe to call off the main thread: it never touches the window.
/// </summary>
public static class WindowIcon
{
    /// <summary>The sizes drawn, in pixels, smallest first: the common title bar, panel and switcher sizes.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 128];

    /// <summary>The picture at the path, drawn square at each of <see cref="Sizes"/> in straight RGBA.</summary>
    /// <exception cref="FileNotFoundException">no file at the path</exception>
    /// <exception cref="InvalidDataException">the file is not an SVG picture with a size of its own</exception>
    public static IReadOnlyList<DecodedImage> Draw(string svgPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(svgPath);
        if (!File.Exists(svgPath)) throw new FileNotFoundException($"{svgPath}: the window's icon is not there", svgPath);
        using var reading = PictureCode.Reading();
        return DrawSizes(svgPath);
    }

    // Not inlined: Skia's assemblies load when it is first called, inside the reading's scope (see PictureCode).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IReadOnlyList<DecodedImage> DrawSizes(string svgPath)
    {

        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.Load(svgPath);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{svgPath}: the window's icon is not a readable SVG picture ({e.Message})", e);
        }
        var bounds = picture?.CullRect ?? SKRect.Empty;
        if (picture == null || !SkiaImageDecoder.HasOwnSize(svg.SourceDocument) || !(bounds.Width > 0 && bounds.Height > 0))
            throw new InvalidDataException($"{svgPath}: the window's icon is not an SVG picture with a size of its own");

        var icons = new List<DecodedImage>(Sizes.Count);
        foreach (var size in Sizes) icons.Add(DrawSquare(svgPath, picture, bounds, size));
        return icons;
    }

    private static DecodedImage DrawSquare(string svgPath, SKPicture picture, SKRect bounds, int size)
    {
        // A picture that is not square keeps its proportions, centred, with clear margins.
        var scale = size / Math.Max(bounds.Width, bounds.Height);
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidDataException($"{svgPath}: the window's icon could not be drawn at {size} px");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Translate((size - bounds.Width * scale) / 2, (size - bounds.Height * scale) / 2);
        canvas.Scale(scale);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();

        // Window systems take the icon's pixels unpremultiplied; reading them back so converts once.
        var straight = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[straight.BytesSize];
        unsafe
        {
            fixed (byte* pixels = rgba)
            {
                if (!surface.ReadPixels(straight, (IntPtr)pixels, straight.RowBytes, 0, 0))
                    throw new InvalidDataException($"{svgPath}: the window's icon could not be read back at {size} px");
            }
        }
        return new DecodedImage(size, size, rgba);
    }
}
