using Engine.Platform;
using Engine.Raylib;
using SkiaSharp;

namespace EndToEnd.Decoding;

/// <summary>The desktop picture decoder: PNG, JPEG and SVG into straight RGBA, top row first.</summary>
public sealed class SkiaImageDecoderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("playwheel-decoder-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // A 40 x 20 picture: opaque red over the top half, blue at half opacity over the bottom half.
    private const string HalfAndHalf = """
        <svg xmlns="http://www.w3.org/2000/svg" {0}>
          <rect x="0" y="0" width="40" height="10" fill="#ff0000"/>
          <rect x="0" y="10" width="40" height="10" fill="#0000ff" fill-opacity="0.5"/>
        </svg>
        """;

    /// <summary>
    /// A row holds a label, the attributes of the svg element, the decoder's scale and the expected
    /// size; in the last, 40 x 20 times 2.5 gives 100 x 50. The space before the closing quotes is
    /// needed, because a raw string cannot end in a quote of its own.
    /// </summary>
    public static TheoryData<string, string, float, int, int> SvgSizes => new()
    {
        { "width and height", """width="40" height="20" """, 1, 40, 20 },
        { "viewBox only", """viewBox="0 0 40 20" """, 1, 40, 20 },
        { "scaled for crispness", """width="40" height="20" """, 2.5f, 100, 50 },
    };

    [Theory]
    [MemberData(nameof(SvgSizes))]
    public void An_svg_is_rasterised_at_its_own_size_top_row_first_in_straight_alpha(string sizing, string attributes, float scale, int width, int height)
    {
        var path = Write("picture.svg", string.Format(HalfAndHalf, attributes));

        var image = new SkiaImageDecoder(scale).Decode(path);

        Assert.True((width, height) == (image.Width, image.Height), $"{sizing}: {image.Width}x{image.Height}");
        // Four bytes a pixel and no padding between rows: 40 x 20 gives 3200.
        Assert.Equal(width * height * 4, image.Rgba.Length);
        // A quarter and three quarters of the way down are well inside the two halves, away from
        // the edge where they could blend: rows 5 and 15 of 20, or 12 and 37 of 50. Red is exact;
        // half of 255 is 127.5, so the blue's alpha gets a tolerance of 1.
        AssertPixel(image, width / 2, height / 4, (255, 0, 0, 255), tolerance: 0);
        // Straight alpha: the blue stays full blue at half opacity (premultiplied would read 0,0,128,128).
        AssertPixel(image, width / 2, height * 3 / 4, (0, 0, 255, 128), tolerance: 1);
    }

    [Theory]
    [InlineData("an SVG, in bands of 7 rows", "picture.svg", 7)]
    [InlineData("an SVG, row by row", "picture.svg", 1)]
    [InlineData("an SVG, in one band taller than the picture", "picture.svg", 100)]
    [InlineData("a PNG, in bands of 7 rows", "picture.png", 7)]
    public void Read_a_band_of_rows_at_a_time_a_picture_gives_the_very_pixels_it_gives_whole(string name, string file, int band)
    {
        // 43 x 23, so that no band size but 1 and 23 divides its height, and rows of 172 bytes.
        var path = file.EndsWith(".svg", StringComparison.Ordinal)
            ? Write(file, """<svg xmlns="http://www.w3.org/2000/svg" width="43" height="23"><circle cx="20" cy="11" r="9.3" fill="#3a7" fill-opacity="0.7"/><rect x="30" y="2" width="11" height="19" fill="#d22"/></svg>""")
            : Path.Combine(folder, file);
        if (!file.EndsWith(".svg", StringComparison.Ordinal))
            File.WriteAllBytes(path, Encode(43, 23, Enumerable.Range(0, 43 * 23).Select(i => ((byte)i, (byte)(i * 7), (byte)(i * 13), (byte)(i * 3))).ToArray(), SKEncodedImageFormat.Png));
        var decoder = new SkiaImageDecoder();

        var whole = decoder.Decode(path);
        var banded = decoder.Decode(path, rows =>
        {
            var rgba = new byte[rows.Width * rows.Height * 4];
            for (var top = 0; top < rows.Height; top += band)
                rows.Read(top, rgba.AsSpan(top * rows.Width * 4, Math.Min(band, rows.Height - top) * rows.Width * 4));
            return (rows.Width, rows.Height, rows.PixelsPerUnit, Rgba: rgba);
        });

        Assert.Equal((whole.Width, whole.Height, whole.PixelsPerUnit), (banded.Width, banded.Height, banded.PixelsPerUnit));
        Assert.True(whole.Rgba.AsSpan().SequenceEqual(banded.Rgba), $"{name}: the bands differ from the whole picture");
    }

    [Fact]
    public void A_png_keeps_its_exact_pixels_and_alpha()
    {
        (byte, byte, byte, byte)[] pixels = [(255, 0, 0, 255), (0, 255, 0, 128), (0, 0, 255, 0), (10, 20, 30, 40), (255, 255, 255, 255), (0, 0, 0, 255)];
        var path = Path.Combine(folder, "tiny.png");
        File.WriteAllBytes(path, Encode(3, 2, pixels, SKEncodedImageFormat.Png));

        var image = new SkiaImageDecoder().Decode(path);

        Assert.Equal((3, 2), (image.Width, image.Height));
        for (var i = 0; i < pixels.Length; i++)
        {
            // Only the third pixel takes this way out: its alpha, byte 11, must be 0.
            if (pixels[i].Item4 == 0) { Assert.Equal(0, image.Rgba[i * 4 + 3]); continue; } // colour under no alpha is free
            // The tolerance is tight enough to catch a detour through premultiplied bytes: at
            // alpha 40, red 10 would be stored as 2 and come back as 13.
            AssertPixel(image, i % 3, i / 3, pixels[i], tolerance: 1);
        }
    }

    [Fact]
    public void A_jpeg_decodes_opaque()
    {
        // One flat colour, so that JPEG's lossy coding has no edges to smear and a tolerance of 4
        // is enough.
        var pixels = Enumerable.Repeat(((byte)200, (byte)120, (byte)40, (byte)255), 16 * 8).ToArray();
        var path = Path.Combine(folder, "photo.jpg");
        File.WriteAllBytes(path, Encode(16, 8, pixels, SKEncodedImageFormat.Jpeg));

        var image = new SkiaImageDecoder().Decode(path);

        Assert.Equal((16, 8), (image.Width, image.Height));
        AssertPixel(image, 8, 4, (200, 120, 40, 255), tolerance: 4);
    }

    /// <summary>
    /// A row holds the fault, the file name, the content and the exact exception type. The cut PNG
    /// keeps 40 bytes: the signature and header chunk take 33, so the size can still be read but
    /// the pixels are missing.
    /// </summary>
    public static TheoryData<string, string, byte[], Type> BadFiles => new()
    {
        { "missing file", "nowhere.png", [], typeof(FileNotFoundException) },
        { "empty file", "empty.png", [], typeof(InvalidDataException) },
        { "not a picture", "notes.png", "just some words, not pixels"u8.ToArray(), typeof(InvalidDataException) },
        { "png cut short", "cut.png", Encode(8, 8, Enumerable.Repeat(((byte)1, (byte)2, (byte)3, (byte)255), 64).ToArray(), SKEncodedImageFormat.Png)[..40], typeof(InvalidDataException) },
        { "broken svg markup", "broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect"u8.ToArray(), typeof(InvalidDataException) },
        { "svg of zero size", "zero.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"0\" height=\"0\"/>"u8.ToArray(), typeof(InvalidDataException) },
        { "svg sized only by its content", "sizeless.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"10\" height=\"10\"/></svg>"u8.ToArray(), typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_read_gives_an_error_naming_it(string fault, string name, byte[] content, Type expected)
    {
        var path = Path.Combine(folder, name);
        // The label decides here: rewording "missing file" in the table alone would create the
        // file, and the row would no longer test a missing one.
        if (fault != "missing file") File.WriteAllBytes(path, content);

        var error = Record.Exception(() => new SkiaImageDecoder().Decode(path));

        Assert.True(error != null, $"{fault}: decoded without an error");
        // Compares the exact type, so a subclass of the expected exception fails too.
        Assert.True(error.GetType() == expected, $"{fault}: {error.GetType().Name}: {error.Message}");
        // The full path must be in the message, not just the file's name.
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Loading_threads_can_decode_at_the_same_time()
    {
        var svg = Write("shared.svg", string.Format(HalfAndHalf, """width="40" height="20" """));
        // Decoded alone, by another decoder, before the threads start, as the reference for their
        // results.
        var expected = new SkiaImageDecoder().Decode(svg).Rgba;
        var decoder = new SkiaImageDecoder();

        var results = new byte[32][];
        // 32 decodes, at most 8 at a time, on one shared decoder. Each writes only its own slot of
        // the array, so no lock is needed.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = decoder.Decode(svg).Rgba);

        Assert.All(results, r => Assert.Equal(expected, r));
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Takes the pixels row by row from the top: at width 3, pixel 4 lands at (1, 1). Unpremul
    /// keeps the colours as given beside a low alpha.
    /// </summary>
    private static byte[] Encode(int width, int height, (byte R, byte G, byte B, byte A)[] pixels, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var i = 0; i < pixels.Length; i++)
            bitmap.SetPixel(i % width, i / width, new SKColor(pixels[i].R, pixels[i].G, pixels[i].B, pixels[i].A));
        using var data = bitmap.Encode(format, 100);
        // Copies the bytes out, since the Skia data is disposed on return.
        return data.ToArray();
    }

    private static void AssertPixel(DecodedImage image, int x, int y, (byte R, byte G, byte B, byte A) expected, int tolerance)
    {
        var i = (y * image.Width + x) * 4;
        var actual = (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
        // The tolerance is inclusive and applies to each channel by itself. Subtracting bytes
        // gives an int in C#, so 0 - 1 is -1 and does not wrap to 255.
        var close = Math.Abs(actual.Item1 - expected.R) <= tolerance && Math.Abs(actual.Item2 - expected.G) <= tolerance
            && Math.Abs(actual.Item3 - expected.B) <= tolerance && Math.Abs(actual.Item4 - expected.A) <= tolerance;
        Assert.True(close, $"pixel ({x}, {y}) is {actual}, expected {expected} within {tolerance}");
    }
}
