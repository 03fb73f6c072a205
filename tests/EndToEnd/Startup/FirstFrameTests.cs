/*
 * Starts the app on a virtual screen and checks its opening pixels in two ways. One test has the
 * app write a screenshot at time 0 and compares each pixel; the other captures the window from
 * outside while the app runs, and judges the collected colour shares only once the run has ended.
 * The screen is shared across the class, but the temporary folder belongs to one test, since xUnit
 * builds a new instance for each.
 */
using System.Diagnostics;
using Engine.Raylib;
using EndToEnd.Harness;

namespace EndToEnd.Startup;

/// <summary>What the window shows first: the entry scene's sky, never a white or empty frame.</summary>
public sealed class FirstFrameTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    /// <summary>
    /// Packed as 0xRRGGBB; the first test spells the same three bytes out by hand, so change both
    /// together.
    /// </summary>
    private const int EntryColour = 0x8fd3ff; // App.AppManifest.EntryColor
    private const int White = 0xffffff;
    private const int Black = 0x000000;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string folder = Directory.CreateTempSubdirectory("playwheel-e2e-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_very_first_frame_is_the_entry_colour_all_over()
    {
        var path = Path.Combine(folder, "first.png");

        var run = PlaywheelRun.Start(screen.Display, Timeout, "--screenshot", path, "--at", "0", "--quit-at", "0.5");

        Assert.True(run.ExitCode == 0, run.Describe());
        var shot = new SkiaImageDecoder().Decode(path);
        Assert.Equal((1334, 750), (shot.Width, shot.Height));
        var off = 0;
        // Four bytes a pixel, alpha ignored; each channel may be one step off, so red passes from
        // 0x8e to 0x90.
        for (var i = 0; i < shot.Rgba.Length; i += 4)
            if (Math.Abs(shot.Rgba[i] - 0x8f) > 1 || Math.Abs(shot.Rgba[i + 1] - 0xd3) > 1 || Math.Abs(shot.Rgba[i + 2] - 0xff) > 1)
                off++;
        Assert.True(off == 0, $"{off} pixels of the first frame are not the entry colour #8fd3ff");
    }

    [Fact]
    public void From_the_moment_the_window_appears_it_shows_the_entry_colour_until_the_loader_draws_over_it()
    {
        var shots = new List<(double Entry, double White, double Black)>();
        var run = PlaywheelRun.StartWatching(screen.Display, Timeout, ["--log", "--quit-at", "3"], output =>
        {
            // Read from the X server itself, as fast as it answers, from the first moment the window can be seen.
            using var capture = WindowCapture.Open(screen.Display);
            var clock = Stopwatch.StartNew();
            nuint window = 0;
            while (window == 0 && clock.Elapsed < TimeSpan.FromSeconds(120))
            {
                window = capture.FindViewable("Playwheel");
                if (window == 0) Thread.Sleep(1);
            }
            // Leaves the list empty, which the count assertion below reports together with the
            // run's output.
            if (window == 0) return;
            var afterLoader = 0;
            while (afterLoader < 5 && clock.Elapsed < TimeSpan.FromSeconds(120))
            {
                if (capture.Take(window, 1334, 750) is not { } shot) break;
                shots.Add((shot.ShareOf(EntryColour), shot.ShareOf(White), shot.ShareOf(Black)));
                // The output is read after the capture, so the first shot counted may predate the
                // loader's line; going on to five gets later ones.
                if (output().Contains("start-up: LoadingProgressBar on screen", StringComparison.Ordinal)) afterLoader++;
            }
        });

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(shots.Count > 0, "the window was never seen\n" + run.Describe());
        // At 1334 × 750, 1,000,500 pixels, this lets at most 1000 differ.
        Assert.True(shots[0].Entry > 0.999, $"the window first showed only {shots[0].Entry:P1} entry colour ({shots[0].White:P1} white, {shots[0].Black:P1} black)");
        // Each capture is the sky alone, or else a real picture (the loader): never a blank white or black window.
        for (var i = 0; i < shots.Count; i++)
            Assert.True(shots[i].Entry > 0.999 || (shots[i].White < 0.5 && shots[i].Black < 0.5),
                $"capture {i + 1} of {shots.Count}: {shots[i].Entry:P1} entry colour, {shots[i].White:P1} white, {shots[i].Black:P1} black");
        // Without this, captures that all ended before the loader drew would pass.
        Assert.True(shots[^1].Entry < 0.999, $"the loader never appeared in {shots.Count} captures");
    }
}
