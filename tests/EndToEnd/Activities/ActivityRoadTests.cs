using System.Diagnostics;
using EndToEnd.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Activities;

/// <summary>
/// The activities as a child reaches them, with real X input on the test's own screen and sound
/// server: from "Menu 2" a tile opens an activity, which is played through to its end and hands
/// back to "Menu 2" once.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class ActivityRoadTests(VirtualScreen screen, ITestOutputHelper report) : IDisposable
{
    private const int Width = 1334, Height = 750;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(20);

    // Window pixels from the top left, at the default 1334 × 750 (one "Menu 2" canvas unit is one
    // pixel). The row of 220-unit tiles is 60 below the middle, the tiles 250 apart from x -500 to 500.
    private static (int X, int Y) Tile(int n) => (667 - 500 + 250 * (n - 1), 375 + 60);

    // "Atividade 1" (1334 × 750 too): the slide's animal, 540 square, 40 below the middle; its name
    // 30 from the top, 900 × 120. The tutorial fills the whole window.
    private static readonly (int X, int Y) Animal = (667, 375 + 40);
    private static readonly Region Name = new(667 - 450, 30, 667 + 450, 150);
    private static readonly Region Whole = new(0, 0, Width, Height);

    // "Atividade 3" is laid out on 1920 × 1080, drawn at 1334 / 1920 (~0.695) in the window: the next
    // button's middle is at (960 + 785, 540 + 70) on it.
    private static readonly (int X, int Y) Next = ((int)Math.Round((960 + 785) * Width / 1920.0), (int)Math.Round((540 + 70) * Height / 1080.0));

    private readonly SoundServer _sound = new();
    private Exception? _roadFailure;

    /// <summary>A road that broke off fails the test with what it saw and what the app said on stderr.</summary>
    private void ThrowIfTheRoadFailed(PlaywheelRun run)
    {
        if (_roadFailure is { } e)
            throw new Xunit.Sdk.XunitException($"{e.Message}\n--- stderr ---\n{string.Join('\n', run.StderrLines.TakeLast(30))}\n--- exit {run.ExitCode}, timed out: {run.TimedOut}");
    }

    public void Dispose() => _sound.Dispose();

    [Fact]
    public void Atividade_1_plays_its_tutorial_then_three_animals_then_returns_to_the_menu_by_itself()
    {
        WindowCapture.Shot? tutorial1 = null, tutorial2 = null;
        var names = new List<int>();
        var taps = new List<int>();
        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu 2", "--log"], output => Drive(output, app =>
        {
            app.WaitFor("scene active: Menu 2");
            app.Tap(Tile(1));
            app.WaitFor("scene active: Atividade 1");
            app.Sleep(1.5);
            tutorial1 = app.Capture();
            app.Sleep(2);
            tutorial2 = app.Capture();

            // The tutorial ends by itself (~11 s): the cat's name is then drawn, and still.
            var slide = app.WaitForStill(Name, TimeSpan.FromSeconds(30), shot => NamePixels(shot, 0) > 300, "the cat's name after the tutorial");
            names.Add(NamePixels(slide, 0));

            for (var animal = 0; animal < 3; animal++)
            {
                // The next animal's name in its colour, or after the cow the ending covering the cow's.
                var next = animal + 1;
                Func<WindowCapture.Shot, bool> arrived = next < 3 ? shot => NamePixels(shot, next) > 300 : shot => NamePixels(shot, 2) < 50;
                var before = slide;
                var tries = 0;
                var clock = Stopwatch.StartNew();
                while (true)
                {
                    var downs = app.Count("pointer down at ");
                    app.Tap(Animal);
                    tries++;
                    app.WaitFor("pointer down at ", downs + 1);
                    // The bounce reaches up into the name's place: once it shows, the tap was taken and
                    // the input is locked, so no more taps until the next slide.
                    var taken = app.Poll(TimeSpan.FromSeconds(1.5), shot => arrived(shot) || Differing(before, shot, Name) > 200);
                    if (taken is not null) break;
                    if (clock.Elapsed > StepTimeout)
                        throw new TimeoutException($"animal {animal + 1}: {tries} taps at {Animal} in {clock.Elapsed.TotalSeconds:0} s were not taken " +
                                                   $"(no bounce, nothing new at {Name}):\n{app.Excerpt("scene ", "pointer ")}");
                }
                taps.Add(tries);
                if (next < 3)
                {
                    slide = app.WaitForStill(Name, StepTimeout, arrived, $"animal {next + 1}'s name");
                    names.Add(NamePixels(slide, next));
                }
                else if (app.Poll(StepTimeout, arrived) is null)
                    throw new TimeoutException($"the ending did not cover the cow within {StepTimeout.TotalSeconds} s after the tap; the window showed {Save(app.Capture())}");
            }

            // "MUITO BEM!" and back to the menu by itself.
            try
            {
                app.WaitFor("scene active: Menu 2", occurrence: 2);
            }
            catch (TimeoutException e)
            {
                throw new TimeoutException($"after the third animal, the window showed {Save(app.Capture())}; {e.Message}");
            }
            app.Sleep(1.5); // room for a second return, which must not come
        }), _sound.Environment);

        ThrowIfTheRoadFailed(run);
        var log = run.StdoutLines;
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var tutorialMoved = Differing(tutorial1!, tutorial2!, Whole);
        report.WriteLine($"tutorial: {tutorialMoved} of {Whole.Area} pixels differ 2 s apart; names' coloured pixels: {string.Join(", ", names)}; taps per animal: {string.Join(", ", taps)}");
        Assert.True(tutorialMoved > Whole.Area / 100, $"the tutorial should play: two captures 2 s apart should differ, but only {tutorialMoved} of {Whole.Area} pixels do");
        var opened = log.Count(l => l == "scene active: Atividade 1");
        var returns = log.SkipWhile(l => l != "scene active: Atividade 1").Count(l => l == "scene active: Menu 2");
        Assert.True(opened == 1 && returns == 1, $"\"Atividade 1\" should open once and hand back to \"Menu 2\" once, not {opened} and {returns} times:\n{Excerpt(log, "scene ")}");
    }

    [Fact]
    public void Atividade_3_goes_through_its_four_slides_with_the_next_button_and_back_to_the_menu_once()
    {
        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu 2", "--log"], output => Drive(output, app =>
        {
            app.WaitFor("scene active: Menu 2");
            app.Tap(Tile(3));
            app.WaitFor("scene active: Atividade 3");
            app.WaitFor("slide 1");
            for (var n = 2; n <= 4; n++)
            {
                app.Sleep(0.3);
                app.Tap(Next);
                app.WaitFor($"slide {n}");
            }
            app.Sleep(0.3);
            app.Tap(Next);
            app.WaitFor("scene active: Menu 2", occurrence: 2);
            app.Sleep(1.5); // room for a second return, which must not come
        }), _sound.Environment);

        ThrowIfTheRoadFailed(run);
        var log = run.StdoutLines;
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var slides = log.Where(l => l.StartsWith("slide ", StringComparison.Ordinal)).ToList();
        report.WriteLine($"next at {Next}; slides told: {string.Join(", ", slides)}");
        Assert.True(slides.SequenceEqual(["slide 1", "slide 2", "slide 3", "slide 4"]),
            $"the slides should come once each, 1 to 4 in order:\n{Excerpt(log, "slide ", "scene ", "pointer ")}");
        var returns = log.SkipWhile(l => l != "scene active: Atividade 3").Count(l => l == "scene active: Menu 2");
        Assert.True(returns == 1, $"the next button on the ending should hand back to \"Menu 2\" once, not {returns} times:\n{Excerpt(log, "slide ", "scene ", "pointer ")}");
    }

    // "Atividade 2" (1334 × 750): the ball video's 960 × 540 and the rocket's 1040 × 585 stand 10 right
    // of and 12 below the middle; the heart, 270 square, 190 above the middle, painted #ff6f91.
    private static readonly (int X, int Y) BallVideo = (667 + 10, 375 + 12);
    private static readonly Region VideoArea = new(677 - 480, 387 - 270, 677 + 480, 387 + 270);
    private static readonly (int X, int Y) Heart = (667, 375 - 190);
    private static readonly Region HeartArea = new(667 - 135, 185 - 135, 667 + 135, 185 + 135);

    [Fact]
    public void Atividade_2_plays_the_ball_video_at_a_tap_takes_a_shape_plays_the_rocket_and_returns_to_the_menu_by_itself()
    {
        int ballMoved = 0, heartPink = 0, rocketMoved = 0;
        var taps = new List<int>();
        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu 2", "--log"], output => Drive(output, app =>
        {
            app.WaitFor("scene active: Menu 2");
            app.Tap(Tile(2));
            app.WaitFor("scene active: Atividade 2");
            // The ball video waits on its first frame for a tap.
            var still = app.WaitForStill(VideoArea, LineTimeout, _ => true, "the ball video's first frame");

            // A tap on the video plays it; more taps while it plays meet the locked slide area.
            taps.Add(app.TapUntil(BallVideo, "the ball video", shot =>
            {
                ballMoved = Differing(still, shot, VideoArea);
                return ballMoved > VideoArea.Area / 50 || HeartPixels(shot) > 20000;
            }));
            // The shapes come a clip's length (4.5 s) after the tap.
            var shapes = app.Poll(StepTimeout, shot => HeartPixels(shot) > 20000)
                         ?? throw new TimeoutException($"the shapes did not come within {StepTimeout.TotalSeconds} s of the ball video; the window showed {Save(app.Capture())}");
            heartPink = HeartPixels(shapes);

            // The heart takes the tap; the rocket video covers the sky when the shapes have jumped.
            taps.Add(app.TapUntil(Heart, "the heart", shot => HeartPixels(shot) < 3000));
            var rocket1 = app.Capture();
            app.Sleep(1);
            rocketMoved = Differing(rocket1, app.Capture(), VideoArea);

            app.WaitFor("scene active: Menu 2", occurrence: 2);
            app.Sleep(1.5); // room for a second return, which must not come
        }), _sound.Environment);

        ThrowIfTheRoadFailed(run);
        var log = run.StdoutLines;
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        report.WriteLine($"ball video: {ballMoved} of {VideoArea.Area} pixels changed after the tap; heart: {heartPink} pink pixels; " +
                         $"rocket: {rocketMoved} pixels differ 1 s apart; taps: {string.Join(", ", taps)}");
        Assert.True(rocketMoved > VideoArea.Area / 50, $"the rocket video should play by itself: two captures 1 s apart differ in {rocketMoved} of {VideoArea.Area} pixels of {VideoArea}");
        var opened = log.Count(l => l == "scene active: Atividade 2");
        var returns = log.SkipWhile(l => l != "scene active: Atividade 2").Count(l => l == "scene active: Menu 2");
        Assert.True(opened == 1 && returns == 1, $"\"Atividade 2\" should open once and hand back to \"Menu 2\" once, not {opened} and {returns} times:\n{Excerpt(log, "scene ")}");
    }

    // "Atividade 4": a 1920 × 1080 stage fitted into the window (750 / 1080 of a unit a pixel);
    // slide units from the stage's middle, y upward. The pictures start on the tray at the left;
    // the five shadows sit in two rows, each slide's in its own order.
    private static (int X, int Y) Stage(double x, double y) => ((int)Math.Round(667 + x * Height / 1080.0), (int)Math.Round(375 - y * Height / 1080.0));
    private static readonly (int X, int Y)[] Tray = [Stage(-650, 220), Stage(-650, -65), Stage(-650, -350)];
    private static readonly (int X, int Y)[] Spots = [Stage(-140, 160), Stage(280, 160), Stage(700, 160), Stage(70, -250), Stage(490, -250)];
    // Per slide, the spot of each tray picture's own shadow, then of the two decoys.
    private static readonly int[][] Shadows = [[2, 0, 3, 1, 4], [0, 4, 1, 2, 3], [2, 3, 1, 0, 4]];
    private static readonly Region TrayArea = new(Stage(-780, 0).X, Stage(0, 480).Y, Stage(-520, 0).X, Stage(0, -480).Y);
    private static Region Around((int X, int Y) at) => new(at.X - 60, at.Y - 60, at.X + 60, at.Y + 60);

    [Fact]
    public void Atividade_4_takes_every_picture_to_its_shadow_moves_on_slide_by_slide_and_the_ending_returns_once()
    {
        var unchanged = new List<string>();
        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu 2", "--log"], output => Drive(output, app =>
        {
            app.WaitFor("scene active: Menu 2");
            app.Tap(Tile(4));
            app.WaitFor("scene active: Atividade 4");
            var before = app.WaitForStill(Whole, StepTimeout, _ => true, "the first slide");

            // A drop on a decoy, one on the background, and a drag flicked out of the window and let
            // go there: each time the picture is back where it was, and nothing else has changed.
            foreach (var (what, to) in new[] { ("a decoy", Spots[Shadows[0][3]]), ("the background", Stage(300, -50)), ("outside the window", (-60, 300)) })
            {
                app.Drag(Tray[0], to, steps: what.StartsWith("outside", StringComparison.Ordinal) ? 1 : 8);
                var after = app.WaitForStill(Whole, StepTimeout, _ => true, $"the slide after a drop on {what}");
                var changed = Differing(before, after, Whole);
                if (changed != 0) throw new InvalidOperationException($"a drop on {what} changed {changed} pixels; the window showed {Save(after)}");
                unchanged.Add(what);
            }

            for (var slide = 0; slide < 3; slide++)
            {
                for (var n = 0; n < 3; n++)
                {
                    var target = Spots[Shadows[slide][n]];
                    var ups = app.Count("pointer up at ");
                    app.Drag(Tray[n], target);
                    app.WaitFor("pointer up at ", ups + 1);
                    var placed = app.Capture();
                    if (Differing(before, placed, Around(Tray[n])) < 2000 || Differing(before, placed, Around(target)) < 2000)
                        throw new InvalidOperationException($"slide {slide + 1}, picture {n + 1} did not move from {Tray[n]} onto {target}; the window showed {Save(placed)}");
                    before = placed;
                }
                if (slide < 2)
                    before = app.WaitForStill(Whole, StepTimeout, shot => Differing(before, shot, TrayArea) > TrayArea.Area / 10, $"slide {slide + 2}");
            }

            // The ending: a cream card over the stage below the top band; a double tap on its button.
            var card = app.WaitForStill(Whole, StepTimeout, shot => Differing(before, shot, TrayArea) > TrayArea.Area / 2, "the ending");
            app.DoubleTap(Stage(0, -540 + 16 + 44 + 130));
            app.WaitFor("scene active: Menu 2", occurrence: 2);
            app.Sleep(1.5); // room for a second return, which must not come
        }), _sound.Environment);

        ThrowIfTheRoadFailed(run);
        var log = run.StdoutLines;
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        report.WriteLine($"unchanged after a drop on: {string.Join(", ", unchanged)}; pointer events: {log.Count(l => l.StartsWith("pointer ", StringComparison.Ordinal))}");
        var returns = log.SkipWhile(l => l != "scene active: Atividade 4").Count(l => l == "scene active: Menu 2");
        Assert.True(returns == 1, $"a double tap on the ending's button should hand back to \"Menu 2\" once, not {returns} times:\n{Excerpt(log, "scene ", "pointer ")}");
    }

    /// <summary>The heart's pinks (#ff6f91 and its shading: red high, green well under it, blue between) in the heart's place.</summary>
    private static int HeartPixels(WindowCapture.Shot shot)
    {
        var count = 0;
        for (var y = HeartArea.Top; y < HeartArea.Bottom; y++)
        for (var x = HeartArea.Left; x < HeartArea.Right; x++)
        {
            var p = shot.Pixels[y * shot.Width + x];
            int r = p >> 16 & 255, g = p >> 8 & 255, b = p & 255;
            if (r >= 220 && g <= r - 70 && b >= g && b <= r - 30) count++;
        }
        return count;
    }

    // The names' colours: Gato, Cachorro, Vaca.
    private static readonly int[] NameColours = [0xf08a24, 0xb9772e, 0x3b5bd1];

    /// <summary>The pixels near animal <paramref name="n"/>'s name colour (0 the cat) in the name's place.</summary>
    private static int NamePixels(WindowCapture.Shot shot, int n)
    {
        var c = NameColours[n];
        var count = 0;
        for (var y = Name.Top; y < Name.Bottom; y++)
        for (var x = Name.Left; x < Name.Right; x++)
        {
            var p = shot.Pixels[y * shot.Width + x];
            if (Math.Abs((p >> 16 & 255) - (c >> 16 & 255)) <= 12 && Math.Abs((p >> 8 & 255) - (c >> 8 & 255)) <= 12 && Math.Abs((p & 255) - (c & 255)) <= 12) count++;
        }
        return count;
    }

    /// <summary>Runs the road against the app's window and asks the window to close after it, however it ended.</summary>
    private void Drive(Func<string> output, Action<App> road)
    {
        var app = new App(screen.Display, output);
        try
        {
            road(app);
        }
        catch (Exception e)
        {
            _roadFailure = e;
        }
        finally
        {
            app.Close();
        }
    }

    /// <summary>The road's view of the running app: its log, its window, the pointer on it.</summary>
    private sealed class App(string display, Func<string> output)
    {
        private readonly WindowCapture _capture = WindowCapture.Open(display);
        private string? _window;

        /// <summary>Waits until the log holds the line (its start) for the <paramref name="occurrence"/>th time.</summary>
        public void WaitFor(string line, int occurrence = 1)
        {
            var clock = Stopwatch.StartNew();
            while (Count(line) < occurrence)
            {
                if (clock.Elapsed > LineTimeout)
                    throw new TimeoutException($"the log did not tell \"{line}\" (time {occurrence}) within {LineTimeout.TotalSeconds} s:\n{Excerpt("")}");
                Thread.Sleep(20);
            }
        }

        public int Count(string line) => Lines().Count(l => l.StartsWith(line, StringComparison.Ordinal));

        public void Sleep(double seconds)
        {
            if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }

        public void Tap((int X, int Y) at)
        {
            _window ??= Xdotool.WaitForWindow(display, "Playwheel", LineTimeout);
            Xdotool.Run(display, LineTimeout, ["mousemove", "--window", _window, $"{at.X}", $"{at.Y}", "click", "1"]);
        }

        /// <summary>Two clicks 80 ms apart.</summary>
        public void DoubleTap((int X, int Y) at)
        {
            _window ??= Xdotool.WaitForWindow(display, "Playwheel", LineTimeout);
            Xdotool.Run(display, LineTimeout, ["mousemove", "--window", _window, $"{at.X}", $"{at.Y}", "click", "--repeat", "2", "--delay", "80", "1"]);
        }

        /// <summary>
        /// Presses, holds a moment, moves in steps of 30 ms (eight, or one for a flick) to the end
        /// point (window pixels; beyond the window is beside it) and lets go there, as a finger drags.
        /// </summary>
        public void Drag((int X, int Y) from, (int X, int Y) to, int steps = 8)
        {
            // On the screen's own coordinates: xdotool takes no negative point relative to a window.
            var origin = WindowOrigin();
            string[] At(int x, int y) => ["mousemove", $"{origin.X + x}", $"{origin.Y + y}"];
            var args = new List<string>(At(from.X, from.Y)) { "sleep", "0.15", "mousedown", "1", "sleep", "0.1" };
            for (var i = 1; i <= steps; i++)
                args.AddRange([.. At(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps), "sleep", "0.03"]);
            args.AddRange(["sleep", "0.1", "mouseup", "1"]);
            Xdotool.Run(display, LineTimeout, [.. args]);
        }

        private (int X, int Y) WindowOrigin()
        {
            _window ??= Xdotool.WaitForWindow(display, "Playwheel", LineTimeout);
            var shell = Xdotool.Run(display, LineTimeout, "getwindowgeometry", "--shell", _window)
                .Split('\n', StringSplitOptions.TrimEntries).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            return (int.Parse(shell["X"]), int.Parse(shell["Y"]));
        }

        /// <summary>
        /// Taps, and taps again every ~1.5 s until a capture shows the tap was taken (for where a
        /// second tap is harmless); the number of taps.
        /// </summary>
        public int TapUntil((int X, int Y) at, string what, Func<WindowCapture.Shot, bool> taken)
        {
            var clock = Stopwatch.StartNew();
            for (var tries = 1; ; tries++)
            {
                var downs = Count("pointer down at ");
                Tap(at);
                WaitFor("pointer down at ", downs + 1);
                if (Poll(TimeSpan.FromSeconds(1.5), taken) is not null) return tries;
                if (clock.Elapsed > StepTimeout)
                    throw new TimeoutException($"{what}: {tries} taps at {at} in {clock.Elapsed.TotalSeconds:0} s were not taken; the window showed {Save(Capture())}:\n{Excerpt("scene ", "pointer ")}");
            }
        }

        /// <summary>Captures every ~0.2 s until one passes, or null after the time.</summary>
        public WindowCapture.Shot? Poll(TimeSpan within, Func<WindowCapture.Shot, bool> passes)
        {
            var clock = Stopwatch.StartNew();
            do
            {
                var shot = Capture();
                if (passes(shot)) return shot;
                Thread.Sleep(200);
            } while (clock.Elapsed < within);
            return null;
        }

        /// <summary>Waits for a capture that passes and is the same in the region as one taken ~0.3 s before.</summary>
        public WindowCapture.Shot WaitForStill(Region region, TimeSpan within, Func<WindowCapture.Shot, bool> passes, string what)
        {
            var clock = Stopwatch.StartNew();
            var last = Capture();
            while (true)
            {
                Thread.Sleep(300);
                var shot = Capture();
                if (passes(shot) && Differing(last, shot, region) == 0) return shot;
                if (clock.Elapsed > within)
                    throw new TimeoutException($"{what} did not show, still, at {region} within {within.TotalSeconds} s; last capture in {Save(shot)} " +
                                               $"(last: {string.Join("/", Enumerable.Range(0, 3).Select(n => NamePixels(shot, n)))} pixels of the cat's/dog's/cow's name colours, {Differing(last, shot, region)} changed in 0.3 s):\n{Excerpt("scene ", "pointer ")}");
                last = shot;
            }
        }

        public WindowCapture.Shot Capture()
        {
            var window = _capture.FindViewable("Playwheel");
            return (window == 0 ? null : _capture.Take(window, Width, Height))
                ?? throw new InvalidOperationException($"the window could not be read:\n{Excerpt("")}");
        }

        public void Close()
        {
            var window = _capture.FindViewable("Playwheel");
            if (window != 0) _capture.RequestClose(window);
            _capture.Dispose();
        }

        public string Excerpt(params string[] starts) => ActivityRoadTests.Excerpt(Lines(), starts);

        private string[] Lines() => output().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>A rectangle of window pixels, right and bottom excluded.</summary>
    private sealed record Region(int Left, int Top, int Right, int Bottom)
    {
        public int Area => (Right - Left) * (Bottom - Top);
        public override string ToString() => $"x {Left}..{Right}, y {Top}..{Bottom}";
    }

    /// <summary>Writes the capture as a PPM picture in the temporary folder, for a failure to point at.</summary>
    private static string Save(WindowCapture.Shot shot)
    {
        var path = Path.Combine(Path.GetTempPath(), $"activity-road-{Guid.NewGuid():N}.ppm");
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{shot.Width} {shot.Height}\n255\n"));
        foreach (var p in shot.Pixels) file.Write([(byte)(p >> 16), (byte)(p >> 8), (byte)p]);
        return path;
    }

    private static int Differing(WindowCapture.Shot a, WindowCapture.Shot b, Region region)
    {
        var count = 0;
        for (var y = region.Top; y < region.Bottom; y++)
        for (var x = region.Left; x < region.Right; x++)
            if (a.Pixels[y * a.Width + x] != b.Pixels[y * b.Width + x]) count++;
        return count;
    }

    /// <summary>The log's lines that start with any of the prefixes (all for ""), the last 40.</summary>
    private static string Excerpt(IEnumerable<string> lines, params string[] starts) =>
        string.Join('\n', lines.Where(l => starts.Any(s => l.StartsWith(s, StringComparison.Ordinal))).TakeLast(40));
}
