using Engine.Platform;
using Engine.Raylib;

namespace EndToEnd.Activities;

/// <summary>
/// The shipped colouring pictures rasterised as the app rasterises them: the outline last, regions
/// white and of one size, every pixel of the picture a region's or the line's, and each inside
/// point of tools/colouring in its own region only.
/// </summary>
public sealed class ColouringPictureTests
{
    private static readonly SkiaImageDecoder Decoder = new();

    public static TheoryData<string> Pictures() => new(ColouringPictures.Names);

    /// <summary>Opacity (0 to 255) at a point given in 0..1 across and down the picture.</summary>
    private static int AlphaAt(DecodedImage image, double u, double v)
    {
        var x = Math.Clamp((int)(u * image.Width), 0, image.Width - 1);
        var y = Math.Clamp((int)(v * image.Height), 0, image.Height - 1);
        return image.Rgba[(y * image.Width + x) * 4 + 3];
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_white_regions_of_one_size_under_its_outline_and_covers_itself_without_gaps(string picture)
    {
        var paths = ColouringPictures.Layers(picture);
        var names = paths.Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.Equal("0", names[^1]);
        Assert.Single(names, n => n == "0");
        Assert.InRange(names.Count - 1, 8, 14);

        var layers = paths.Select(p => Decoder.Decode(Path.Combine(AppContext.BaseDirectory, p))).ToList();
        var regions = layers[..^1];
        var outline = layers[^1];
        var (width, height) = (regions[0].Width, regions[0].Height);
        Assert.All(regions, r => Assert.Equal((width, height), (r.Width, r.Height)));
        Assert.Equal(width * outline.Height, height * outline.Width);   // the outline is finer, of the same proportions

        for (var i = 0; i < regions.Count; i++)
        {
            var rgba = regions[i].Rgba;
            for (var p = 0; p < rgba.Length; p += 4)
                if (rgba[p + 3] > 0 && (rgba[p] < 250 || rgba[p + 1] < 250 || rgba[p + 2] < 250))
                    Assert.Fail($"{picture}/{names[i]}: pixel {p / 4 % width},{p / 4 / width} is ({rgba[p]}, {rgba[p + 1]}, {rgba[p + 2]}), not white");
        }

        // Every point half opaque in some region or in the outline, at the regions' resolution.
        var gaps = new List<string>();
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            double u = (x + 0.5) / width, v = (y + 0.5) / height;
            if (AlphaAt(outline, u, v) >= 128 || regions.Any(r => r.Rgba[(y * width + x) * 4 + 3] >= 128)) continue;
            if (gaps.Count < 5) gaps.Add($"{x},{y}");
            else break;
        }
        Assert.True(gaps.Count == 0, $"{picture}: pixels neither region nor line, at {string.Join("; ", gaps)}");

        var inside = ColouringPictures.InsidePoints(picture);
        Assert.Equal(names[..^1], inside.Select(p => p.Region));
        foreach (var (region, x, y) in inside)
        {
            double u = x / 800.0, v = y / 600.0;
            var opaque = names.Where((n, i) => AlphaAt(layers[i], u, v) >= 128).ToList();
            Assert.True(opaque.SequenceEqual([region]), $"{picture}: the inside point {x},{y} of {region} is opaque in [{string.Join(", ", opaque)}]");
        }
    }
}
