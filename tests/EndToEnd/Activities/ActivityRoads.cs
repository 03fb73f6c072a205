using System.Diagnostics;
using EndToEnd.Harness;

namespace EndToEnd.Activities;

/// <summary>
/// Each activity played as a child plays it, from "Menu 2" (on screen) to "Menu 2" again, in the
/// 1334 × 750 window: shared by each activity's own road and the whole road through the app. A
/// step that does not come throws with what the window showed and what the log told.
/// </summary>
internal static class ActivityRoads
{
    private const int Width = 1334, Height = 750;
    private static readonly TimeSpan StepTimeout = RoadDriver.StepTimeout;

    public static (int X, int Y) Tile(int n) => AppPlaces.ActivityTile(n);

    public static readonly Region Whole = new(0, 0, Width, Height);

    /// <summary>Taps the activity's tile and waits for its scene; the number of "Menu 2" activations so far.</summary>
    private static int Open(RoadDriver app, int n)
    {
        var menus = app.Count("scene active: Menu 2");
        // Counted before the tap: a scene that opens quickly is in the log before a count after it.
        var opened = app.Count($"scene active: Atividade {n}");
        app.Tap(Tile(n));
        app.WaitFor($"scene active: Atividade {n}", opened + 1);
        return menus;
    }

    // ---- Atividade 1: the slide's animal and its name (each slide's at the same place). The
    // tutorial fills the whole window.
    private static readonly (int X, int Y) Animal = Placed.At("Atividade 1", "Canvas/Area/Slides/Gato/Animal");
    private static readonly Region Name = Placed.Area("Atividade 1", "Canvas/Area/Slides/Gato/Nome");

    // The names' colours: Gato, Cachorro, Vaca.
    private static readonly int[] NameColours = [0xf08a24, 0xb9772e, 0x3b5bd1];

    public sealed record Atividade1Play(int TutorialMoved, IReadOnlyList<int> Names, IReadOnlyList<int> Taps);

    /// <summary>The tutorial, then three animals each tapped until it bounces, then back to the menu by itself.</summary>
    public static Atividade1Play Atividade1(RoadDriver app)
    {
        var menus = Open(app, 1);
        var names = new List<int>();
        var taps = new List<int>();
        app.Sleep(1.5);
        var tutorial1 = app.Capture();
        app.Sleep(2);
        var tutorial2 = app.Capture();

        // The tutorial ends by itself (~11 s): the cat's name is then drawn, and still.
        var slide = app.WaitForStill(Name, TimeSpan.FromSeconds(90), shot => NamePixels(shot, 0) > 300, "the cat's name after the tutorial", DescribeNames);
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
                var taken = app.Poll(TimeSpan.FromSeconds(1.5), shot => arrived(shot) || Shots.Differing(before, shot, Name) > 200);
                if (taken is not null) break;
                if (clock.Elapsed > StepTimeout)
                    throw new TimeoutException($"animal {animal + 1}: {tries} taps at {Animal} in {clock.Elapsed.TotalSeconds:0} s were not taken " +
                                               $"(no bounce, nothing new at {Name}):\n{app.Excerpt("scene ", "pointer ")}");
            }
            taps.Add(tries);
            if (next < 3)
            {
                slide = app.WaitForStill(Name, StepTimeout, arrived, $"animal {next + 1}'s name", DescribeNames);
                names.Add(NamePixels(slide, next));
            }
            else if (app.Poll(StepTimeout, arrived) is null)
                throw new TimeoutException($"the ending did not cover the cow within {StepTimeout.TotalSeconds} s after the tap; the window showed {Shots.Save(app.Capture(), "activity-road")}");
        }

        // "MUITO BEM!" and back to the menu by itself.
        try
        {
            app.WaitFor("scene active: Menu 2", menus + 1);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"after the third animal, the window showed {Shots.Save(app.Capture(), "activity-road")}; {e.Message}");
        }
        return new Atividade1Play(Shots.Differing(tutorial1, tutorial2, Whole), names, taps);
    }

    /// <summary>The pixels near animal <paramref name="n"/>'s name colour (0 the cat) in the name's place.</summary>
    public static int NamePixels(WindowCapture.Shot shot, int n)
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

    private static string DescribeNames(WindowCapture.Shot shot) =>
        $"{string.Join("/", Enumerable.Range(0, 3).Select(n => NamePixels(shot, n)))} pixels of the cat's/dog's/cow's name colours";

    // ---- Atividade 2: the ball video (the rocket's stands about the same middle); the heart, 270
    // square, 190 above the window's middle, painted #ff6f91. The heart's slide is built only when
    // it is reached, so its place is the slide's own numbers, from the middle of the window.
    private static readonly (int X, int Y) BallVideo = Placed.At("Atividade 2", "Canvas/Area/Slides/Bola/Video");
    public static readonly Region VideoArea = Placed.Area("Atividade 2", "Canvas/Area/Slides/Bola/Video");
    private static readonly (int X, int Y) Heart = (Width / 2, Height / 2 - 190);
    private static readonly Region HeartArea = new(667 - 135, 185 - 135, 667 + 135, 185 + 135);

    public sealed record Atividade2Play(int BallMoved, int HeartPink, int RocketMoved, IReadOnlyList<int> Taps);

    /// <summary>A tap plays the ball video; the heart is taken; the rocket video plays; back to the menu by itself.</summary>
    public static Atividade2Play Atividade2(RoadDriver app)
    {
        var menus = Open(app, 2);
        int ballMoved = 0;
        var taps = new List<int>();
        // The ball video waits on its first frame for a tap.
        var still = app.WaitForStill(VideoArea, RoadDriver.LineTimeout, _ => true, "the ball video's first frame");

        // A tap on the video plays it; more taps while it plays meet the locked slide area.
        taps.Add(app.TapUntil(BallVideo, "the ball video", shot =>
        {
            ballMoved = Shots.Differing(still, shot, VideoArea);
            return ballMoved > VideoArea.Area / 50 || HeartPixels(shot) > 20000;
        }));
        // The shapes come a clip's length (4.5 s) after the tap.
        var shapes = app.Poll(StepTimeout, shot => HeartPixels(shot) > 20000)
                     ?? throw new TimeoutException($"the shapes did not come within {StepTimeout.TotalSeconds} s of the ball video; the window showed {Shots.Save(app.Capture(), "activity-road")}");
        var heartPink = HeartPixels(shapes);

        // The heart takes the tap; the rocket video covers the sky when the shapes have jumped.
        taps.Add(app.TapUntil(Heart, "the heart", shot => HeartPixels(shot) < 3000));
        var rocket1 = app.Capture();
        app.Sleep(1);
        var rocketMoved = Shots.Differing(rocket1, app.Capture(), VideoArea);

        app.WaitFor("scene active: Menu 2", menus + 1);
        return new Atividade2Play(ballMoved, heartPink, rocketMoved, taps);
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

    // ---- Atividade 3's next button.
    public static readonly (int X, int Y) Next = Placed.At("Atividade 3", "Canvas/Proximo");

    /// <summary>The next button through the four slides and once more on the ending, back to the menu.</summary>
    public static void Atividade3(RoadDriver app)
    {
        // The first slide may tell its number in the very frame the scene becomes active.
        var slides = app.Count("slide 1");
        var menus = Open(app, 3);
        app.WaitFor("slide 1", slides + 1);
        for (var n = 2; n <= 4; n++)
        {
            app.Sleep(0.3);
            app.Tap(Next);
            app.WaitFor($"slide {n}", slides + 1);
        }
        app.Sleep(0.3);
        app.Tap(Next);
        app.WaitFor("scene active: Menu 2", menus + 1);
    }

    // ---- Atividade 4: a 1920 × 1080 stage fitted into the window (750 / 1080 of a unit a pixel).
    // Stage(x, y) takes the stage's own units from its middle, y upward, for what no object marks
    // until it is shown (the ending's button), a bare point of the background and the tray's band.
    private static (int X, int Y) Stage(double x, double y) => ((int)Math.Round(667 + x * Height / 1080.0), (int)Math.Round(375 - y * Height / 1080.0));
    // Each slide's three tray pictures, top to bottom; each has its shadow "Sombra" + its name, and
    // two more shadows are decoys. The slides wait side by side to the right of the stage, so each
    // object's place is taken relative to its own slide's.
    private const string Slides = "Canvas/Palco/Area/Slides";
    private static readonly (string Slide, string[] Pictures)[] Pictures =
        [("Frutas", ["Maca", "Banana", "Morango"]), ("Animais", ["Peixe", "Passaro", "Tartaruga"]), ("Veiculos", ["Carro", "Barco", "Aviao"])];

    private static (int X, int Y) OnSlide(int slide, string name)
    {
        var (x, y) = Placed.At("Atividade 4", $"{Slides}/{Pictures[slide].Slide}/{name}");
        var offset = Placed.Rect("Atividade 4", $"{Slides}/{Pictures[slide].Slide}").Left - Placed.Rect("Atividade 4", Slides).Left;
        return (x - (int)Math.Round(offset), y);
    }

    public static readonly (int X, int Y)[] Tray = [.. Pictures[0].Pictures.Select(p => OnSlide(0, p))];
    private static (int X, int Y) ShadowOf(int slide, int n) => OnSlide(slide, "Sombra" + Pictures[slide].Pictures[n]);
    private static readonly (int X, int Y) Decoy = OnSlide(0, "SombraUva");
    private static readonly Region TrayArea = new(Stage(-780, 0).X, Stage(0, 480).Y, Stage(-520, 0).X, Stage(0, -480).Y);
    public static Region Around((int X, int Y) at) => new(at.X - 60, at.Y - 60, at.X + 60, at.Y + 60);

    /// <summary>Where the first slide's tray picture <paramref name="n"/> (0 the top one) belongs: its shadow.</summary>
    public static (int X, int Y) FirstSlideShadow(int n) => ShadowOf(0, n);

    /// <summary>
    /// Optionally first three drops that must change nothing (on a decoy, on the background, a flick
    /// out of the window), then the nine pictures onto their shadows over three slides, the ending,
    /// and a double tap on its button; the drops that left the screen as it was.
    /// </summary>
    public static IReadOnlyList<string> Atividade4(RoadDriver app, bool wrongDropsFirst)
    {
        var menus = Open(app, 4);
        var unchanged = new List<string>();
        var before = app.WaitForStill(Whole, StepTimeout, _ => true, "the first slide");

        // Each time the picture is back where it was, and nothing else has changed.
        if (wrongDropsFirst)
            foreach (var (what, to) in new[] { ("a decoy", Decoy), ("the background", Stage(300, -50)), ("outside the window", (-60, 300)) })
            {
                app.Drag(Tray[0], to, steps: what.StartsWith("outside", StringComparison.Ordinal) ? 1 : 8);
                var after = app.WaitForStill(Whole, StepTimeout, _ => true, $"the slide after a drop on {what}");
                var changed = Shots.Differing(before, after, Whole);
                if (changed != 0) throw new InvalidOperationException($"a drop on {what} changed {changed} pixels; the window showed {Shots.Save(after, "activity-road")}");
                unchanged.Add(what);
            }

        for (var slide = 0; slide < 3; slide++)
        {
            for (var n = 0; n < 3; n++)
            {
                var target = ShadowOf(slide, n);
                var ups = app.Count("pointer up at ");
                app.Drag(Tray[n], target);
                app.WaitFor("pointer up at ", ups + 1);
                var placed = app.Capture();
                if (Shots.Differing(before, placed, Around(Tray[n])) < 2000 || Shots.Differing(before, placed, Around(target)) < 2000)
                    throw new InvalidOperationException($"slide {slide + 1}, picture {n + 1} did not move from {Tray[n]} onto {target}; the window showed {Shots.Save(placed, "activity-road")}");
                before = placed;
            }
            if (slide < 2)
                before = app.WaitForStill(Whole, StepTimeout, shot => Shots.Differing(before, shot, TrayArea) > TrayArea.Area / 10, $"slide {slide + 2}");
        }

        // The ending: a card over the stage below the top band; a double tap on its button.
        app.WaitForStill(Whole, StepTimeout, shot => Shots.Differing(before, shot, TrayArea) > TrayArea.Area / 2, "the ending");
        app.DoubleTap(Stage(0, -540 + 16 + 44 + 130));
        app.WaitFor("scene active: Menu 2", menus + 1);
        return unchanged;
    }
}
