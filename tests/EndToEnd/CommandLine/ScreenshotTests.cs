/*
 * Has the executable save PNG screenshots of its own window on the virtual screen, then decodes
 * them and checks their size or colours. Each run is timed by its flags: --at takes the picture
 * and a later --quit-at ends the app, so the file is complete once Start returns. ColourSpread and
 * AverageRow reduce the decoded pixels to numbers that tell a drawn, upright menu from a blank or
 * flipped one.
 */
using Engine.Raylib;
using EndToEnd.Harness;

namespace EndToEnd.CommandLine;

/// <summary>Screenshots the executable saves of its own window, read back and looked at.</summary>
public sealed class ScreenshotTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Made anew for each test, as xUnit creates an instance per test, and deleted by Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("playwheel-e2e-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_menu_after_start_up_is_a_real_picture_drawn_upright()
    {
        var path = Path.Combine(folder, "menu.png");

        // Well after the loader (about 1.5 s of bar, plus reading the menu), even on a busy machine.
        var run = PlaywheelRun.Start(screen.Display, Timeout, "--screenshot", path, "--at", "6", "--quit-at", "7");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(File.Exists(path), $"no screenshot at {path}\n" + run.Describe());
        var shot = new SkiaImageDecoder().Decode(path);
        Assert.Equal((1334, 750), (shot.Width, shot.Height));

        var (distinct, commonest) = ColourSpread(shot);
        // The limits are loose, so the picture need not match exactly. At 1334x750 there are
        // 1,000,500 pixels, so the commonest colour must cover fewer than about 600,300 of them.
        Assert.True(distinct >= 200, $"only {distinct} distinct colours: the window looks blank");
        Assert.True(commonest < 0.6, $"one colour covers {commonest:P0} of the window: it looks blank");

        // Menu Principal is blue sky over green hills: the right way up, the top rows are blue and the bottom ones green.
        var top = AverageRow(shot, 4);
        // Row 746 of 0 to 749: a little inside the edge, as row 4 is at the top.
        var bottom = AverageRow(shot, shot.Height - 4);
        Assert.True(top.B > top.R && top.B > top.G, $"the top of the menu should be sky blue, is {top}");
        Assert.True(bottom.G > bottom.R && bottom.G > bottom.B, $"the bottom of the menu should be grass green, is {bottom}");
    }

    [Fact]
    public void The_window_takes_the_size_asked_for()
    {
        var path = Path.Combine(folder, "small.png");

        // Starting in the menu skips the loader, so the picture can be taken after one second.
        var run = PlaywheelRun.Start(screen.Display, Timeout, "--scene", "Menu Principal", "--size", "800x450",
            "--screenshot", path, "--at", "1", "--quit-at", "2");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(File.Exists(path), $"no screenshot at {path}\n" + run.Describe());
        var shot = new SkiaImageDecoder().Decode(path);
        Assert.Equal((800, 450), (shot.Width, shot.Height));
    }

    [Fact]
    public void Escape_does_not_quit_and_F11_fills_the_screen()
    {
        var path = Path.Combine(folder, "full.png");

        // Escape first: had it closed the window, no screenshot would follow. F11 then proves the keys arrived.
        var run = PlaywheelRun.Start(screen.Display, Timeout,
            ["--scene", "Menu Principal", "--screenshot", path, "--at", "3", "--quit-at", "3.5"],
            whileRunning: () => KeyboardInput.PressInWindow(screen.Display, "Playwheel", TimeSpan.FromSeconds(60), "Escape", "F11"));

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(File.Exists(path), $"no screenshot after Escape: did it quit?\n" + run.Describe());
        var shot = new SkiaImageDecoder().Decode(path);
        // The window starts at 1334x750, so a 1600x900 picture can only come from the key press
        // having worked.
        Assert.True((shot.Width, shot.Height) == (1600, 900), $"after F11 the window should cover the 1600x900 screen, is {shot.Width}x{shot.Height}");
    }

    /// <summary>
    /// Counts the pixels of each colour and returns how many colours there are and the share of the
    /// commonest, from 0 to 1. Alpha is left out. An empty image would make Max throw.
    /// </summary>
    private static (int Distinct, double Commonest) ColourSpread(Engine.Platform.DecodedImage image)
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            // Packs three bytes into one number, so that equal colours share a key: red 255, green
            // 128, blue 0 becomes 0xFF8000.
            var key = image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // The cast comes before the division; whole-number division would give 0 for any share
        // below 1.
        return (counts.Count, (double)counts.Values.Max() / (image.Width * image.Height));
    }

    /// <summary>
    /// Averages each channel over one row, rounded down. Row 0 is the top, and the row must lie
    /// between 0 and Height - 1.
    /// </summary>
    private static (int R, int G, int B) AverageRow(Engine.Platform.DecodedImage image, int row)
    {
        long r = 0, g = 0, b = 0;
        for (var x = 0; x < image.Width; x++)
        {
            // Rows follow one another with four bytes a pixel: at width 1334, row 4 and x 10 give
            // (5336 + 10) * 4 = 21384.
            var i = (row * image.Width + x) * 4;
            r += image.Rgba[i];
            g += image.Rgba[i + 1];
            b += image.Rgba[i + 2];
        }
        return ((int)(r / image.Width), (int)(g / image.Width), (int)(b / image.Width));
    }
}
