/*
 * Checks WindowIcon.Draw on small SVG files written into a temporary folder, which Dispose deletes
 * along with its contents. The good picture is sampled at four heights down the middle of each
 * icon, through Pixel, to show its place, colours and opacity. The bad ones must raise an exact
 * exception type whose message holds the file's path.
 */
using Engine.Platform;
using Engine.Raylib;

namespace EndToEnd.Decoding;

/// <summary>The window's icon: an SVG drawn square at each size, in straight RGBA, or a clear error naming the file.</summary>
public sealed class WindowIconTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("playwheel-icon-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_wide_picture_is_drawn_square_at_every_size_centred_between_clear_margins_in_straight_alpha()
    {
        // 40 x 20: opaque red over the top half, blue at half opacity over the bottom half.
        var path = Write("wide.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20">
              <rect x="0" y="0" width="40" height="10" fill="#ff0000"/>
              <rect x="0" y="10" width="40" height="10" fill="#0000ff" fill-opacity="0.5"/>
            </svg>
            """);

        var icons = WindowIcon.Draw(path);

        // Compares order as well as values: the icons must come in the order of WindowIcon.Sizes.
        Assert.Equal(WindowIcon.Sizes, icons.Select(i => i.Width));
        foreach (var icon in icons)
        {
            // Twice as wide as high, the picture fills rows size/4 to size*3/4. At 32 pixels that
            // is rows 8 to 23, so the samples at rows 4, 12, 20 and 28 hit margin, red, blue and
            // margin.
            var size = icon.Width;
            Assert.Equal(size, icon.Height);
            // The picture fills the width and the middle half of the height.
            Assert.Equal(0, Pixel(icon, size / 2, size / 8).A);
            Assert.Equal((255, 0, 0, 255), Pixel(icon, size / 2, size * 3 / 8));
            var blue = Pixel(icon, size / 2, size * 5 / 8);
            // Half of 255 is 127.5, so either rounding passes. Blue must stay 255; premultiplied
            // by alpha it would be about 128.
            Assert.True(blue is (0, 0, 255, >= 127 and <= 128), $"{size} px: {blue}, expected full blue at half opacity");
            Assert.Equal(0, Pixel(icon, size / 2, size * 7 / 8).A);
        }
    }

    public static TheoryData<string, string?, Type> BadIcons => new()
    {
        { "no file", null, typeof(FileNotFoundException) },
        { "not an SVG", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"", typeof(InvalidDataException) },
        { "no size of its own", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"10\" height=\"10\"/></svg>", typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BadIcons))]
    public void A_missing_or_unreadable_icon_is_an_error_that_names_its_file(string fault, string? text, Type expected)
    {
        var path = Path.Combine(folder, "icon.svg");
        // A null text leaves the file unwritten, which makes the missing-file case.
        if (text != null) File.WriteAllText(path, text);

        var error = Record.Exception(() => WindowIcon.Draw(path));

        // Compares the exact type, so a subclass fails too; no exception at all gives null and is
        // reported as "no error".
        Assert.True(error?.GetType() == expected, $"{fault}: {error?.GetType().Name ?? "no error"}, expected {expected.Name}");
        Assert.Contains(path, error!.Message);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (int R, int G, int B, int A) Pixel(DecodedImage image, int x, int y)
    {
        // Rows run from the top with four bytes a pixel, so in an image 16 wide, (8, 2) starts at
        // byte 160.
        var i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }
}
