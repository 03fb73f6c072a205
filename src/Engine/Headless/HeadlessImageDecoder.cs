/*
 * Decode picks a reader by the file's extension, ignoring case, and that reader returns only a
 * width and height, from which Decode builds a solid buffer. The PNG path reads a fixed 24-byte
 * header; the SVG path searches the text with regular expressions and does no XML parsing. A
 * missing file, another extension or a picture without a readable size ends in an exception, not a
 * default size.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Platform;

namespace Engine.Headless;

/// <summary>
/// Reads a picture's size without a graphics library: the PNG header, or the SVG root's width and
/// height (or view box). The pixels are opaque white. Enough to load every shipped scene in tests.
/// </summary>
public sealed partial class HeadlessImageDecoder : IImageDecoder
{
    private static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];

    public DecodedImage Decode(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"picture '{path}' not found", path);
        var (width, height) = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".png" => PngSize(path),
            ".svg" => SvgSize(path),
            _ => throw new InvalidDataException($"'{path}' is not a PNG or SVG picture"),
        };
        // Four bytes per pixel, so a 2 by 3 picture takes 24; with every byte 255, channel order
        // does not matter.
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)255);
        return new DecodedImage(width, height, pixels);
    }

    private static (int, int) PngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using var file = File.OpenRead(path);
        if (file.Read(head) < 24 || !head[..8].SequenceEqual(PngSignature))
            throw new InvalidDataException($"'{path}' is not a PNG file");
        // After the 8-byte signature come the first chunk's 4-byte length and 4-byte type, so
        // width starts at byte 16 and height at 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..20]), BinaryPrimitives.ReadInt32BigEndian(head[20..24]));
    }

    private static (int, int) SvgSize(string path)
    {
        var text = File.ReadAllText(path);
        var root = SvgRoot().Match(text);
        if (!root.Success) throw new InvalidDataException($"'{path}' has no <svg> element");
        var attributes = root.Value;
        // Both must match, or the pair is dropped for the view box: width="100%" gives null
        // because only digits, dots and a px suffix are accepted.
        if (Number(attributes, "width") is { } w && Number(attributes, "height") is { } h) return (w, h);
        var viewBox = ViewBox().Match(attributes);
        if (viewBox.Success)
        {
            // The last two of the four values are the size: "0 0 24.5 10" gives 25 by 10.
            var parts = viewBox.Groups[1].Value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4)
                return ((int)Math.Ceiling(double.Parse(parts[2], CultureInfo.InvariantCulture)),
                        (int)Math.Ceiling(double.Parse(parts[3], CultureInfo.InvariantCulture)));
        }
        throw new InvalidDataException($"'{path}' gives no size (width and height, or viewBox)");
    }

    private static int? Number(string attributes, string name)
    {
        // The leading whitespace keeps "width" from matching inside "stroke-width".
        var m = Regex.Match(attributes, $@"\s{name}\s*=\s*[""']([0-9.]+)(px)?[""']");
        return m.Success ? (int)Math.Ceiling(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)) : null;
    }

    [GeneratedRegex(@"<svg\b[^>]*>", RegexOptions.Singleline)]
    private static partial Regex SvgRoot();

    [GeneratedRegex(@"viewBox\s*=\s*[""']([^""']+)[""']")]
    private static partial Regex ViewBox();
}
