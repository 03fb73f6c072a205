using System.Diagnostics;
using EndToEnd.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Activities;

/// <summary>
/// The colouring page as a child reaches it, with real X input on the test's own screen and sound
/// server: from "Menu 2" its tile opens it, the house's tune is heard, every region of the house is
/// coloured swatch by swatch, a tap on a line colours nothing, the cards clear and switch pictures,
/// and the back button returns to "Menu 2".
/// </summary>
public sealed class ColouringRoadTests(VirtualScreen screen, ITestOutputHelper report) : IClassFixture<VirtualScreen>, IDisposable
{
    private const int Width = 1334, Height = 750;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(240);
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(60);

    // Menu 2's fifth tile.
    private static readonly (int X, int Y) Tile5 = AppPlaces.ActivityTile(5);

    // The painter: picture units are pixels.
    private static (int X, int Y) OnPicture(int x, int y) => AppPlaces.OnPicture(x, y);

    // The swatches as the scene lists them, two columns of six from the top left of the tray.
    private static readonly int[] Swatches =
        [0xe53935, 0xfb8c00, 0xfdd835, 0x8bc34a, 0x2e7d32, 0x4fc3f7, 0x1e5fd6, 0x8e44ad, 0xff6fb0, 0x8d5524, 0xffc999, 0xffffff];

    private static (int X, int Y) Swatch(int i) => AppPlaces.Swatch(i);

    private static (int X, int Y) Card(int i) => AppPlaces.Card(i);

    private static readonly (int X, int Y) Back = AppPlaces.ColouringBack;

    // The house's wall, x 250 to 550 of the picture: its left line, and the pixels 6 beside it on
    // either side (the line is 8 wide), which must be the wall's and the sky's colours, no gap.
    private static readonly (int X, int Y) WallLine = OnPicture(250, 430);
    private static readonly (int X, int Y) InsideWall = OnPicture(256, 430);
    private static readonly (int X, int Y) OutsideWall = OnPicture(244, 430);
    private static readonly Region Picture = Placed.Area("Atividade 5", "Canvas/Painter");

    private readonly SoundServer _sound = new();

    public void Dispose() => _sound.Dispose();

    [Fact]
    public void The_house_is_coloured_region_by_region_a_line_takes_no_paint_the_cards_clear_and_switch_and_back_goes_to_Menu_2()
    {
        var house = ColouringPictures.InsidePoints("Casa");
        var fish = ColouringPictures.InsidePoints("Peixe");
        Exception? failure = null;
        PlaywheelRun? run = null;
        var clock = new Stopwatch();
        TimeSpan activeAt = default;
        string painted = "", notes = "";

        var recording = _sound.Record("colouring", () =>
        {
            clock.Start();
            run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu 2", "--log"], output =>
            {
                var app = new Driver(screen.Display, output);
                try
                {
                    app.WaitFor("scene active: Menu 2");
                    app.Tap(Tile5);
                    app.WaitFor("scene active: Atividade 5");
                    activeAt = clock.Elapsed;
                    // The tune plays by itself; nothing is tapped while it does. Then the white house, once drawn.
                    Thread.Sleep(2500);
                    var start = app.Poll(TimeSpan.FromSeconds(60), shot => house.All(r => Near(shot, OnPicture(r.X, r.Y), 0xffffff))) ?? app.Capture();
                    foreach (var (region, x, y) in house)
                        Expect(start, OnPicture(x, y), 0xffffff, $"the house's {region} at the start");
                    Expect(start, WallLine, 0x000000, "the wall's line at the start", tolerance: 40);

                    // Every region its own colour: a swatch, then the region.
                    var expected = new Dictionary<string, int>();
                    for (var i = 0; i < house.Count; i++)
                    {
                        var swatch = i % (Swatches.Length - 1);
                        app.Tap(Swatch(swatch));
                        app.Tap(OnPicture(house[i].X, house[i].Y));
                        expected[house[i].Region] = Swatches[swatch];
                    }
                    var coloured = app.Poll(TimeSpan.FromSeconds(30), shot => house.All(r => Near(shot, OnPicture(r.X, r.Y), expected[r.Region])))
                                   ?? app.Capture();
                    foreach (var (region, x, y) in house)
                        Expect(coloured, OnPicture(x, y), expected[region], $"the house's {region} after its swatch and a tap");
                    Expect(coloured, WallLine, 0x000000, "the wall's line after colouring", tolerance: 40);
                    Expect(coloured, InsideWall, expected["Parede"], "the wall just inside its line");
                    Expect(coloured, OutsideWall, expected["Ceu"], "the sky just outside the wall's line");
                    painted = string.Join(", ", house.Select(r => $"{r.Region} #{expected[r.Region]:x6}"));

                    // A tap on the line, with a colour chosen that neither side has, changes no pixel.
                    app.Tap(Swatch(9));
                    app.Tap(WallLine);
                    // A paint would be drawn in the frame that took the tap: the app's next second's line comes after it.
                    app.WaitFor("frame time: ", app.Count("frame time: ") + 1);
                    var afterLine = app.Capture();
                    var changed = Differing(coloured, afterLine, Picture);
                    notes = $"{changed} pixels changed after a tap on the line";
                    if (changed != 0) throw new Xunit.Sdk.XunitException($"a tap on the wall's line changed {changed} pixels of the picture; {Save(afterLine)}");

                    // The house's own card starts it again, white; the fish's card shows the fish, white.
                    app.Tap(Card(0));
                    var again = app.Poll(TimeSpan.FromSeconds(30), shot => house.All(r => Near(shot, OnPicture(r.X, r.Y), 0xffffff))) ?? app.Capture();
                    foreach (var (region, x, y) in house)
                        Expect(again, OnPicture(x, y), 0xffffff, $"the house's {region} after its card");
                    app.Tap(Card(1));
                    var fishShot = app.Poll(TimeSpan.FromSeconds(30), shot => fish.All(r => Near(shot, OnPicture(r.X, r.Y), 0xffffff))) ?? app.Capture();
                    foreach (var (region, x, y) in fish)
                        Expect(fishShot, OnPicture(x, y), 0xffffff, $"the fish's {region} after its card");
                    app.Tap(Swatch(6));
                    app.Tap(OnPicture(fish[8].X, fish[8].Y));
                    var fishColoured = app.Poll(TimeSpan.FromSeconds(30), shot => Near(shot, OnPicture(fish[8].X, fish[8].Y), Swatches[6])) ?? app.Capture();
                    Expect(fishColoured, OnPicture(fish[8].X, fish[8].Y), Swatches[6], $"the fish's {fish[8].Region} after blue and a tap");

                    app.Tap(Back);
                    app.WaitFor("scene active: Menu 2", occurrence: 2);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    app.Close();
                }
            }, _sound.Environment);
        });

        if (failure is not null)
            throw new Xunit.Sdk.XunitException($"{failure.Message}\n--- stderr ---\n{string.Join('\n', run!.StderrLines.TakeLast(30))}");
        Assert.True(run!.ExitCode == 0 && !run.TimedOut, run.Describe());
        Assert.Contains("scene active: Menu 2", run.StdoutLines.SkipWhile(l => l != "scene active: Atividade 5"));

        // The recording began about 0.3 s before the clock; the tune (1.9 s) follows the scene's activation.
        var tuneFrom = activeAt.TotalSeconds + 0.3 + 0.1;
        var tune = SoundServer.Measure(recording, tuneFrom, 1.5);
        report.WriteLine($"painted: {painted}; {notes}; the tune from {tuneFrom:0.00} s: RMS {tune.Rms:0.000}, peak {tune.Peak:0.000}");
        // Silence records at an RMS under 0.0005; the tune at about 0.05.
        Assert.True(tune.Rms > 0.01, $"the house's tune should be heard after the scene opens, but the recording from {tuneFrom:0.00} s has an RMS of {tune.Rms:0.000}");
    }

    private static int PixelAt(WindowCapture.Shot shot, (int X, int Y) at) => shot.Pixels[at.Y * shot.Width + at.X] & 0xffffff;

    private static bool Near(WindowCapture.Shot shot, (int X, int Y) at, int colour, int tolerance = 2)
    {
        var p = PixelAt(shot, at);
        for (var shift = 0; shift <= 16; shift += 8)
            if (Math.Abs((p >> shift & 255) - (colour >> shift & 255)) > tolerance) return false;
        return true;
    }

    private static void Expect(WindowCapture.Shot shot, (int X, int Y) at, int colour, string what, int tolerance = 2)
    {
        if (!Near(shot, at, colour, tolerance))
            throw new Xunit.Sdk.XunitException($"{what}: the pixel at {at} is #{PixelAt(shot, at):x6}, not #{colour:x6} (within {tolerance}); {Save(shot)}");
    }

    private static int Differing(WindowCapture.Shot a, WindowCapture.Shot b, Region region)
    {
        var count = 0;
        for (var y = region.Top; y < region.Bottom; y++)
        for (var x = region.Left; x < region.Right; x++)
            if (a.Pixels[y * a.Width + x] != b.Pixels[y * b.Width + x]) count++;
        return count;
    }

    /// <summary>Writes the capture as a PPM picture in the temporary folder, for a failure to point at.</summary>
    private static string Save(WindowCapture.Shot shot)
    {
        var path = Path.Combine(Path.GetTempPath(), $"colouring-road-{Guid.NewGuid():N}.ppm");
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{shot.Width} {shot.Height}\n255\n"));
        foreach (var p in shot.Pixels) file.Write([(byte)(p >> 16), (byte)(p >> 8), (byte)p]);
        return $"the window is in {path}";
    }

    /// <summary>The road's view of the running app: its log, its window, the pointer on it.</summary>
    private sealed class Driver(string display, Func<string> output)
    {
        private readonly WindowCapture _capture = WindowCapture.Open(display);
        private string? _window;

        public void WaitFor(string line, int occurrence = 1)
        {
            var clock = Stopwatch.StartNew();
            while (Count(line) < occurrence)
            {
                if (clock.Elapsed > LineTimeout)
                    throw new TimeoutException($"the log did not tell \"{line}\" (time {occurrence}) within {LineTimeout.TotalSeconds} s:\n{string.Join('\n', Lines().TakeLast(30))}");
                Thread.Sleep(20);
            }
        }

        /// <summary>Taps and waits until the app has taken the press, so taps arrive one after another.</summary>
        public void Tap((int X, int Y) at)
        {
            _window ??= Xdotool.WaitForWindow(display, "Playwheel", LineTimeout);
            var (downs, ups) = (Count("pointer down at "), Count("pointer up at "));
            Xdotool.Run(display, LineTimeout, ["mousemove", "--window", _window, $"{at.X}", $"{at.Y}", "click", "1"]);
            WaitFor("pointer down at ", downs + 1);
            WaitFor("pointer up at ", ups + 1);
        }

        public WindowCapture.Shot? Poll(TimeSpan within, Func<WindowCapture.Shot, bool> passes)
        {
            var clock = Stopwatch.StartNew();
            do
            {
                var shot = Capture();
                if (passes(shot)) return shot;
                Thread.Sleep(150);
            } while (clock.Elapsed < within);
            return null;
        }

        public WindowCapture.Shot Capture()
        {
            var window = _capture.FindViewable("Playwheel");
            return (window == 0 ? null : _capture.Take(window, Width, Height))
                   ?? throw new InvalidOperationException("the window could not be read");
        }

        public void Close()
        {
            var window = _capture.FindViewable("Playwheel");
            if (window != 0) _capture.RequestClose(window);
            _capture.Dispose();
        }

        public int Count(string line) => Lines().Count(l => l.StartsWith(line, StringComparison.Ordinal));

        private string[] Lines() => output().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }
}
