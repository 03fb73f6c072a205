/*
 * Starts the app on a private copy of its content that a test has broken, then checks what it
 * reports and what it shows. The theory breaks files, lets the run take a screenshot and quit by
 * itself, then checks the exit code and the error lines before counting the picture's pixels by
 * colour. The card test instead drives a live window: it taps, reads the log as it grows and
 * compares captures from before and after the failed load. In both, content is broken before the
 * app starts, and content.Environment is what points the run at the copy.
 */
using Engine.Raylib;
using EndToEnd.Harness;

namespace EndToEnd.Scenes;

/// <summary>Scenes that cannot be loaded, on a copy of the content in which the test breaks them.</summary>
public sealed class BrokenSceneTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    // The message's purple, the loader's and the one of the screen made in code alike; and that
    // screen's sky, which no picture of the loader has.
    private static readonly (int R, int G, int B) Ink = (0x5b, 0x3a, 0x9a);
    /// <summary>
    /// Compared for exact equality, unlike Ink, which has a tolerance: if the drawn colour moves by
    /// one step in one channel, the count drops to zero and the rows expecting the code-made screen
    /// fail.
    /// </summary>
    private static readonly (int R, int G, int B) CodeScreenSky = (0xa4, 0xda, 0xff);

    /// <summary>
    /// The bad field sits on the fifth line of this text, which is the 5 in the expected error;
    /// adding a line above it changes that number.
    /// </summary>
    private const string MenuTitleOfWrongType = "objects:\n  - name: Titulo\n    rect: {}\n    components:\n      - Label: { fontSize: big }\n";
    private const string MenuOfWrongType = "objects:\n  - name: Canvas\n    rect: {}\n    components:\n      - Canvas: { referenceResolution: wide }\n";
    private const string NotYaml = "objects:\n  - name: [Inicio\n";
    private const string LoaderPicture = "Cenas/LoadingProgressBar/Media/Fundo.svg";

    /// <summary>
    /// xUnit builds a new instance for each case, so one row's broken files never reach the next.
    /// </summary>
    private readonly ContentCopy content = new();
    private readonly string folder = Directory.CreateTempSubdirectory("playwheel-e2e-").FullName;

    public void Dispose()
    {
        content.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// How the run starts, which content files become what (pairs of a path and its new text; null
    /// removes it), the error standard error must show, and whether the screen made in code shows
    /// rather than the loader's message.
    /// </summary>
    public static TheoryData<string, string[], string?[], string, bool> Breakages => new()
    {
        {
            "--scene on a field of the wrong type: the loader tells it", ["--scene", "Menu 4"],
            ["Cenas/Menu 4/Menu 4.scene.yaml", MenuTitleOfWrongType],
            "Playwheel: scene 'Menu 4' could not be loaded: Cenas/Menu 4/Menu 4.scene.yaml:5: field 'fontSize' expects a number, found \"big\"", false
        },
        {
            "a start whose entry is not YAML: the loader tells it", [],
            ["Cenas/Inicio/Inicio.scene.yaml", NotYaml],
            "Playwheel: scene 'Inicio' could not be loaded: Cenas/Inicio/Inicio.scene.yaml:3: is not valid YAML", false
        },
        {
            "a start whose main menu has a field of the wrong type: the loader tells it", [],
            ["Cenas/Menu Principal/Menu Principal.scene.yaml", MenuOfWrongType],
            "Playwheel: scene 'Menu Principal' could not be loaded: Cenas/Menu Principal/Menu Principal.scene.yaml:5: field 'referenceResolution' expects", false
        },
        {
            "a start whose loader misses its picture: the screen made in code tells it", [],
            [LoaderPicture, null],
            $"Playwheel: scene 'LoadingProgressBar' could not be loaded: Cenas/LoadingProgressBar/LoadingProgressBar.scene.yaml:12: a picture (!asset path) '{LoaderPicture}' cannot be loaded", true
        },
        {
            "--scene broken and the loader too: the screen made in code tells it", ["--scene", "Menu 4"],
            ["Cenas/Menu 4/Menu 4.scene.yaml", MenuTitleOfWrongType, LoaderPicture, null],
            "Playwheel: scene 'Menu 4' could not be loaded: Cenas/Menu 4/Menu 4.scene.yaml:5:", true
        },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_scene_that_cannot_be_loaded_leaves_a_message_on_a_sky_and_exit_code_2(
        string why, string[] start, string?[] breakage, string error, bool codeScreen)
    {
        // Walks the pairs two at a time, so the array must have an even length. The last row
        // replaces the menu at i = 0 and removes the loader's picture at i = 2.
        for (var i = 0; i < breakage.Length; i += 2) content.Replace(breakage[i]!, breakage[i + 1]);
        var path = Path.Combine(folder, "message.png");

        // The screenshot time must come before the quit time, or the run ends with no picture to
        // check.
        var run = PlaywheelRun.Start(screen.Display, Timeout, content.Environment,
            [.. start, "--screenshot", path, "--at", "2", "--quit-at", "2.5"]);

        Assert.True(run.ExitCode == 2, $"{why}: expected exit code 2 once the window closes\n" + run.Describe());
        // A prefix match on at least one line: some rows give just the start of the message, and a
        // run in which two scenes fail may print other errors too.
        Assert.True(run.StderrLines.Any(l => l.StartsWith(error, StringComparison.Ordinal)), $"{why}: expected the error\n{error}\n" + run.Describe());
        Assert.True(run.StderrLines.All(l => l.StartsWith("Playwheel: ", StringComparison.Ordinal)), $"{why}: every error line should say whose it is\n" + run.Describe());
        Assert.True(File.Exists(path), $"{why}: no screenshot at {path}\n" + run.Describe());

        var shot = new SkiaImageDecoder().Decode(path);
        var pixels = shot.Width * shot.Height;
        // A pixel may count more than once. The code-made sky (a4, da, ff) has b - r = 91, so it
        // is also sky blue and that screen passes the sky check below; a white pixel has b - r of
        // at most 14, so it never is.
        var (ink, white, skyBlue, codeSky) = (0, 0, 0, 0);
        for (var i = 0; i < shot.Rgba.Length; i += 4)
        {
            var (r, g, b) = (shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
            if (Near((r, g, b), Ink, 40)) ink++;
            if (r > 240 && g > 240 && b > 240) white++;
            if (b >= 200 && b - r >= 20) skyBlue++;
            if ((r, g, b) == CodeScreenSky) codeSky++;
        }
        // A blank window is all white; the old dead start, all one sky blue without a word.
        Assert.True(white < pixels / 2, $"{why}: {white * 100 / pixels}% of the window is white: it looks blank");
        Assert.True(skyBlue > pixels / 2, $"{why}: only {skyBlue * 100 / pixels}% of the window is sky blue");
        Assert.True(ink >= 1000, $"{why}: only {ink} pixels of the message's purple: no message shows");
        // The comparison binds tighter than ==, so this reads codeScreen == (codeSky > pixels /
        // 2): the code-made screen must fill most of the window when expected and must not when
        // the loader's picture is.
        Assert.True(codeScreen == codeSky > pixels / 2,
            $"{why}: {codeSky * 100 / pixels}% of the window is the code-made screen's sky; expected {(codeScreen ? "that screen" : "the loader's picture")}");
    }

    [Fact]
    public void A_card_whose_menu_misses_a_picture_leaves_the_main_menu_as_it_was_and_takes_the_next_tap()
    {
        const string missing = "Cenas/Menu 2/Media/Fundo.svg";
        content.Replace(missing, text: null);
        // Filled inside the callback while the app runs and checked after it has ended, so that a
        // failure can include the run's description.
        WindowCapture.Shot? before = null, after = null;
        var noesAfterTwoTaps = 0;
        const string SaysNo = "button says no: Atividades cannot open 'Menu 2'";
        const string AtRest = "button at rest: Atividades";

        var run = PlaywheelRun.StartWatching(screen.Display, Timeout, ["--scene", "Menu Principal", "--log"], output =>
        {
            // Matches whole lines, and reads the output afresh at each call, so it can be polled.
            int Count(string line) => output().Split('\n').Count(l => l.TrimEnd() == line);
            // Gives up silently after 30 seconds; the assertions after the run are what turn a
            // missed condition into a failure.
            void Wait(Func<bool> condition)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
            }
            using var capture = WindowCapture.Open(screen.Display);
            var id = Xdotool.WaitForWindow(screen.Display, "Playwheel", Timeout);
            var window = capture.FindViewable("Playwheel");
            try
            {
                // The pointer away from the cards (a corner where no button is), so no glow is drawn, and the menu at rest.
                Move(id, "60 700");
                Wait(() => output().Contains("scene active: Menu Principal", StringComparison.Ordinal));
                Thread.Sleep(1500);
                before = capture.Take(window, 1334, 750);

                // A tap on the activities card, and the pointer away again: once the card has shaken
                // its head the window shows exactly what it showed before.
                Move(id, $"{AppPlaces.FrontCard.X} {AppPlaces.FrontCard.Y}", "click 1", "mousemove --window", id, "60 700");
                Wait(() => Count(AtRest) >= 1);
                // Each poll stores its capture in after, so if the pictures never match, the last
                // one is left for the pixel count and the saved images.
                Wait(() => (after = capture.Take(window, 1334, 750)) is { } shot && before is not null && shot.Pixels.AsSpan().SequenceEqual(before.Pixels));

                Move(id, $"{AppPlaces.FrontCard.X} {AppPlaces.FrontCard.Y}", "click 1", "mousemove --window", id, "60 700");
                // The count runs over the whole log, so the first tap's line is included and the
                // second tap brings it to 2.
                Wait(() => Count(SaysNo) >= 2);
                noesAfterTwoTaps = Count(SaysNo);
            }
            finally
            {
                // Closing in the finally block ends the app even when a step above throws;
                // otherwise the run would be left waiting for its window to close.
                if (window != 0) capture.RequestClose(window);
            }
        }, content.Environment);

        Assert.True(run.ExitCode == 2, "expected exit code 2 once the window closes, a scene having failed\n" + run.Describe());
        Assert.True(before is not null && after is not null, "the window was never captured\n" + run.Describe());
        var differing = Shots.Differing(before!, after!, new Region(0, 0, 1334, 750));
        Assert.True(differing == 0, $"{differing} pixels differ from the menu before the tap: {Shots.Save(before!, "before")} {Shots.Save(after!, "after")}\n" + run.Describe());
        Assert.True(noesAfterTwoTaps == 2, $"the second tap was not taken ({noesAfterTwoTaps} times the card said no)\n" + run.Describe());
        Assert.DoesNotContain("scene active: Menu 2", run.StdoutLines);
        // Two taps, yet exactly one error line: the second refusal must not report the failure
        // again.
        var error = Assert.Single(run.StderrLines);
        // The line of the scene file that names the picture, as the file has it now.
        var line = Array.FindIndex(File.ReadAllLines(Path.Combine(content.Root, "Cenas/Menu 2/Menu 2.scene.yaml")), l => l.Contains(missing, StringComparison.Ordinal)) + 1;
        // FindIndex counts from zero and gives -1 for no match, so the added 1 makes a file line
        // number, or 0 if the scene file no longer names the picture.
        Assert.StartsWith($"Playwheel: scene 'Menu 2' could not be loaded: Cenas/Menu 2/Menu 2.scene.yaml:{line}: a picture (!asset path) '{missing}' cannot be loaded", error);
    }

    /// <summary>
    /// Sends everything as one xdotool command, so move, click and move away run in order. Each
    /// string is split at spaces ("60 700" becomes two arguments), so no single argument can
    /// contain one.
    /// </summary>
    private void Move(string window, string at, params string[] then) =>
        Xdotool.Run(screen.Display, Timeout, ["mousemove", "--window", window, .. at.Split(' '), .. then.SelectMany(t => t.Split(' '))]);

    /// <summary>
    /// Compares squared distances, which avoids a root. With distance 40 the limit is 1600: three
    /// channels each off by 23 give 1587 and match, each off by 24 give 1728 and do not.
    /// </summary>
    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int distance) =>
        (a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B) < distance * distance;
}
