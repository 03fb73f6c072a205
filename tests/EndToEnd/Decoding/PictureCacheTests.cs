/*
 * Checks PictureCache by counting how often the decoder behind it is asked to draw. Typically a
 * test writes an SVG to a temporary folder, decodes it through one cache, then decodes it through
 * a second cache over the same build folder with a fresh counter. A count of 0 there means the
 * kept copy was used, 1 that the picture was drawn again. Pixels are compared as well, since a
 * count alone would not show a wrong copy.
 */
using Engine.Platform;
using Engine.Raylib;

namespace EndToEnd.Decoding;

/// <summary>
/// The pictures kept between runs: an SVG drawn once is read back with the very pixels it was drawn
/// with, and drawn again whenever what it was drawn from changes or the kept copy cannot be trusted.
/// Each test's cache is a folder of its own; "a run" is a new cache over the same folder.
/// </summary>
public sealed class PictureCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the pictures another
    /// one kept.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-pictures-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The parent of the build folders: the cache is given one child of it, and the clean-up test
    /// puts older builds beside that child. Neither folder is created here, so a test can also tell
    /// whether the cache made one.
    /// </summary>
    private string Builds => Path.Combine(_folder, "pictures");
    private string ThisBuild => Path.Combine(Builds, "this-build");

    /// <summary>Skia's decoder, counting what it is asked to draw.</summary>
    private sealed class Counting(float scale = 1) : IImageDecoder
    {
        private readonly SkiaImageDecoder _skia = new(scale);
        public int Drawn { get; private set; }

        public DecodedImage Decode(string path)
        {
            // Counted before the decode, so a call that throws is counted too; the missing-file
            // test relies on this.
            Drawn++;
            return _skia.Decode(path);
        }
    }

    // 400 x 300: a band of one flat colour 100 rows deep (40,000 pixels alike, more than one mark
    // of a run holds), a half-clear circle with smooth edges on another colour, a gradient (no two
    // pixels alike), and a clear margin.
    private const string Picture = """
        <svg xmlns="http://www.w3.org/2000/svg" width="400" height="300">
          <defs><linearGradient id="g"><stop offset="0" stop-color="#ff0000"/><stop offset="1" stop-color="#0000ff"/></linearGradient></defs>
          <rect x="0" y="0" width="400" height="100" fill="#3366cc"/>
          <rect x="0" y="100" width="400" height="100" fill="#22aa44"/>
          <circle cx="200" cy="150" r="40" fill="#ffcc00" fill-opacity="0.5"/>
          <rect x="0" y="200" width="400" height="40" fill="url(#g)"/>
        </svg>
        """;

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_picture_drawn_in_one_run_is_read_back_in_the_next_with_the_same_pixels_and_is_not_drawn_again()
    {
        var path = Write("picture.svg", Picture);
        var first = new Counting();
        var drawn = new PictureCache(first, 1, ThisBuild).Decode(path);

        var second = new Counting();
        var read = new PictureCache(second, 1, ThisBuild).Decode(path);

        // Drawn once in the first run and not at all in the second, so the second result can only
        // have come from the folder.
        Assert.Equal((1, 0), (first.Drawn, second.Drawn));
        Assert.Equal((drawn.Width, drawn.Height, drawn.PixelsPerUnit), (read.Width, read.Height, read.PixelsPerUnit));
        Assert.True(drawn.Rgba.AsSpan().SequenceEqual(read.Rgba), "the pixels read back differ from those drawn");
        // Two separate arrays: the equality above compared pixels that were read back, not one
        // array with itself.
        Assert.NotSame(drawn.Rgba, read.Rgba);
    }

    /// <summary>
    /// Each row changes one thing only: the first keeps scale 1 and alters the text, the second
    /// leaves the file alone and doubles the scale.
    /// </summary>
    public static TheoryData<string, Action<string>, float> Changes => new()
    {
        // what changed, how, the second run's scale
        { "the file's text", path => File.AppendAllText(path, "<!-- changed -->"), 1f },
        { "the scale it is drawn at", _ => { }, 2f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_picture_is_drawn_again_when_its_file_or_its_scale_changes(string what, Action<string> change, float scale)
    {
        var path = Write("picture.svg", Picture);
        new PictureCache(new Counting(), 1, ThisBuild).Decode(path);
        change(path);

        var again = new Counting(scale);
        var read = new PictureCache(again, scale, ThisBuild).Decode(path);

        // The added SVG comment does not alter a single pixel, so for that row only this count can
        // show that the kept copy was passed over.
        Assert.True(again.Drawn == 1, $"{what}: drawn {again.Drawn} times");
        Assert.Equal(new SkiaImageDecoder(scale).Decode(path).Rgba, read.Rgba);
    }

    /// <summary>
    /// The rows spoil the kept file in different ways: 100 bytes lost from the end, one bit flipped
    /// near the end with the length unchanged, the eighth byte replaced, and nothing left at all.
    /// The flipped bit can be noticed only by checking the content, not the size.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "cut short", file => File.WriteAllBytes(file, File.ReadAllBytes(file)[..^100]) },
        { "a byte of its pixels changed", file => { var b = File.ReadAllBytes(file); b[^10] ^= 0x40; File.WriteAllBytes(file, b); } },
        { "another form", file => { var b = File.ReadAllBytes(file); b[7] = (byte)'9'; File.WriteAllBytes(file, b); } },
        { "empty", file => File.WriteAllBytes(file, []) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_kept_picture_that_cannot_be_trusted_is_drawn_again_and_written_over(string damage, Action<string> spoil)
    {
        var path = Write("picture.svg", Picture);
        var expected = new PictureCache(new Counting(), 1, ThisBuild).Decode(path).Rgba;
        // Assert.Single also proves that the first decode kept exactly one file, and hands its
        // path to the damage.
        spoil(Assert.Single(Directory.GetFiles(ThisBuild)));

        var again = new Counting();
        var read = new PictureCache(again, 1, ThisBuild).Decode(path);
        // A third run shows that the redrawn picture replaced the damaged one: had the bad file
        // stayed, this counter would read 1 instead of 0.
        var after = new Counting();
        new PictureCache(after, 1, ThisBuild).Decode(path);

        Assert.True((again.Drawn, after.Drawn) == (1, 0), $"{damage}: drawn {again.Drawn} times, then {after.Drawn}");
        Assert.Equal(expected, read.Rgba);
    }

    [Fact]
    public void Without_a_folder_that_can_be_written_every_picture_is_drawn_as_before()
    {
        var path = Write("picture.svg", Picture);
        // An ordinary file stands where a parent folder is needed, so creating the cache's folder
        // fails whatever rights the user running the tests has.
        var blocked = Write("not-a-folder", "a file where the cache's folder would go");
        var decoder = new Counting();
        var cache = new PictureCache(decoder, 1, Path.Combine(blocked, "this-build"));

        var first = cache.Decode(path);
        var second = cache.Decode(path);

        // Both calls go to the same cache object, so 2 also shows that it does not hold the
        // picture in memory between calls.
        Assert.Equal(2, decoder.Drawn);
        Assert.Equal(first.Rgba, second.Rgba);
    }

    [Fact]
    public void Pixel_pictures_and_missing_files_go_to_the_decoder_as_ever()
    {
        var png = Path.Combine(_folder, "picture.png");
        using (var bitmap = new SkiaSharp.SKBitmap(4, 4))
        using (var image = SkiaSharp.SKImage.FromBitmap(bitmap))
            File.WriteAllBytes(png, image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray());
        var decoder = new Counting();
        var cache = new PictureCache(decoder, 1, ThisBuild);

        cache.Decode(png);
        var missing = Record.Exception(() => cache.Decode(Path.Combine(_folder, "nowhere.svg")));

        // One call for the PNG and one for the missing SVG, whose exception must reach the caller
        // unchanged.
        Assert.Equal(2, decoder.Drawn);
        Assert.IsType<FileNotFoundException>(missing);
        // The folder is tested first because listing one that does not exist would throw.
        Assert.False(Directory.Exists(ThisBuild) && Directory.EnumerateFiles(ThisBuild).Any(), "a pixel picture was kept");
    }

    [Fact]
    public void The_window_icon_read_back_is_the_icon_drawn()
    {
        var path = Write("icon.svg", Picture);

        var drawn = WindowIcon.Draw(path);
        // This call fills the folder and its result is dropped; the next one, with a new cache, is
        // the one compared with the icon drawn without a cache.
        WindowIcon.Draw(path, new PictureCache(new Counting(), 1, ThisBuild));
        var read = WindowIcon.Draw(path, new PictureCache(new Counting(), 1, ThisBuild));

        // One kept file for each icon size; a second run that stored its pictures under other
        // names would raise the number.
        Assert.Equal(WindowIcon.Sizes.Count, Directory.GetFiles(ThisBuild).Length);
        Assert.Equal(drawn.Select(i => (i.Width, i.Height)), read.Select(i => (i.Width, i.Height)));
        Assert.All(drawn.Zip(read), pair => Assert.Equal(pair.First.Rgba, pair.Second.Rgba));
    }

    [Fact]
    public void The_pictures_of_a_build_unused_for_a_week_go_when_another_build_first_keeps_one()
    {
        var old = Directory.CreateDirectory(Path.Combine(Builds, "old-build")).FullName;
        var recent = Directory.CreateDirectory(Path.Combine(Builds, "recent-build")).FullName;
        // Eight and two days lie on either side of the week, so one folder must go and the other
        // must stay. The times are set before the decode below, which is the first to keep a
        // picture for this build.
        Directory.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-8));
        Directory.SetLastWriteTimeUtc(recent, DateTime.UtcNow.AddDays(-2));

        new PictureCache(new Counting(), 1, ThisBuild).Decode(Write("picture.svg", Picture));

        Assert.False(Directory.Exists(old), "the old build's pictures are still there");
        Assert.True(Directory.Exists(recent), "a build used two days ago lost its pictures");
    }
}
