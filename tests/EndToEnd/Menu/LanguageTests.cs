using EndToEnd.Activities;
using EndToEnd.Harness;

namespace EndToEnd.Menu;

/// <summary>
/// --lang in the real window: the main menu and the parental gate captured from the X server as
/// the app runs bare, in English and in Portuguese. Bare, the menu speaks Portuguese and the gate
/// English; each language changes the other's words and leaves its own as they were, pixel for pixel.
/// </summary>
public sealed class LanguageTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    private static readonly (int X, int Y) PrivacyButton = AppPlaces.Padlock;
    // On purpose on no button: the bottom left corner of the 1334 × 750 window, where no scene places one.
    private static readonly (int X, int Y) Aside = (40, 720);
    // Pixels of the 1334 × 750 window read for the words drawn there, inside the objects' bounds.
    private static readonly Region FrontCaption = new(450, 604, 884, 656);
    // The gate's question on the left of its number pad: the title, the buttons under the field.
    private static readonly Region GateTitle = new(150, 110, 690, 175);
    private static readonly Region GateClose = new(130, 530, 385, 625);
    private static readonly Region GateAnswer = new(450, 530, 705, 625);
    // The gate's title and message, above its field, whose caret blinks.
    private static readonly Region GateStill = new(130, 100, 705, 340);

    private sealed record Screens(WindowCapture.Shot Menu, WindowCapture.Shot Gate, PlaywheelRun Run);

    [Fact]
    public void English_changes_the_menu_s_words_and_keeps_the_gate_s_and_Portuguese_the_other_way_round()
    {
        var bare = Capture([]);
        var english = Capture(["--lang", "en"]);
        var portuguese = Capture(["--lang", "pt"]);

        Assert.Contains("language: en (Resources/Locale/en.po, ", english.Run.Stdout);
        Assert.Contains("language: pt_BR (Resources/Locale/pt_BR.po, ", portuguese.Run.Stdout);
        Assert.DoesNotContain("language: ", bare.Run.Stdout);
        Same(bare.Gate, english.Gate, GateTitle, "the gate's title in English");
        Same(bare.Gate, english.Gate, GateClose, "the gate's close button in English");
        Same(bare.Gate, english.Gate, GateAnswer, "the gate's answer button in English");
        Differ(bare.Menu, english.Menu, FrontCaption, "the front card's caption in English");
        Same(bare.Menu, portuguese.Menu, FrontCaption, "the front card's caption in Portuguese");
        Differ(bare.Gate, portuguese.Gate, GateTitle, "the gate's title in Portuguese");
        Differ(bare.Gate, portuguese.Gate, GateClose, "the gate's close button in Portuguese");
        Differ(bare.Gate, portuguese.Gate, GateAnswer, "the gate's answer button in Portuguese");
    }

    /// <summary>Opens the main menu and then the gate, and captures each standing still.</summary>
    private Screens Capture(string[] language)
    {
        WindowCapture.Shot? menu = null, gate = null;
        Exception? failure = null;
        var run = PlaywheelRun.StartWatching(screen.Display, Timeout, ["--scene", "Menu Principal", "--log", .. language], output =>
        {
            var app = new RoadDriver(screen.Display, output);
            try
            {
                app.WaitFor("scene active: Menu Principal");
                // Away from the cards, so none glows under the pointer.
                app.Pointer(Aside, "");
                menu = app.WaitForStill(ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, "the main menu");
                app.Tap(PrivacyButton);
                app.WaitFor("dialog shown: ");
                app.Pointer(Aside, "");
                gate = app.WaitForStill(GateStill, RoadDriver.StepTimeout, _ => true, "the gate");
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                app.Close();
            }
        });
        if (failure is not null) throw new Xunit.Sdk.XunitException($"{string.Join(' ', language)}: {failure.Message}\n{run.Describe()}");
        Assert.True(run.ExitCode == 0, run.Describe());
        return new Screens(menu!, gate!, run);
    }

    private static void Same(WindowCapture.Shot bare, WindowCapture.Shot other, Region region, string what)
    {
        var differing = Shots.Differing(bare, other, region);
        // The captures are saved for a failure only.
        if (differing != 0)
            Assert.Fail($"{what} should be as written: {differing} pixels at {region} differ from the bare run's ({Shots.Save(bare, "bare")}, {Shots.Save(other, "language")})");
    }

    private static void Differ(WindowCapture.Shot bare, WindowCapture.Shot other, Region region, string what)
    {
        var differing = Shots.Differing(bare, other, region);
        if (differing <= region.Area / 50)
            Assert.Fail($"{what} should change: only {differing} pixels at {region} differ from the bare run's ({Shots.Save(bare, "bare")}, {Shots.Save(other, "language")})");
    }
}
