using EndToEnd.Activities;
using EndToEnd.Harness;

namespace EndToEnd.Menu;

/// <summary>
/// The main menu driven with real X input: the wheel, a tap on a card, the parental gate. Each step
/// waits for what the app shows (its log, its window standing still), and the window is closed once
/// the last one has been seen.
/// </summary>
public sealed class MainMenuTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-e2e-menu-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The 1334 × 750 window's pixels from its top left: the front card stands just below the middle.
    private static readonly (int X, int Y) FrontCard = AppPlaces.FrontCard;
    private static readonly (int X, int Y) PrivacyButton = AppPlaces.Padlock;

    [Fact]
    public void A_swipe_turns_the_wheel_by_one_card_and_a_quick_tap_opens_the_card_in_front()
    {
        var run = Drive(["--scene", "Menu Principal", "--log"], app =>
        {
            app.WaitFor("scene active: Menu Principal");
            Still(app, "the main menu");
            // A swipe to the left, at a child's pace: the next card (the songs) comes to the front.
            app.Swipe(420, 1000, 920, 820, 700, 560, 420);
            Still(app, "the wheel after the swipe");
            app.Tap(FrontCard);
            app.WaitFor("scene active: Menu 3");
        });

        Assert.Contains("scene active: Menu 3", run.StdoutLines);
        Assert.DoesNotContain("scene active: Menu 2", run.StdoutLines);
    }

    [Fact]
    public void The_gate_asks_a_new_sum_after_a_wrong_answer_and_opens_the_page_only_after_the_right_one()
    {
        var opened = Path.Combine(_folder, "opened.txt");
        var opener = Path.Combine(_folder, "opener");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string? openedBeforeRightAnswer = null;

        var run = Drive(["--scene", "Menu Principal", "--log", "--opener", opener], app =>
        {
            app.WaitFor("scene active: Menu Principal");
            Still(app, "the main menu");
            app.Tap(PrivacyButton);
            // The dialog comes in over a moment of its own (its caret blinks, so it never stands still).
            app.WaitFor("dialog shown: ");
            app.Sleep(1);
            app.Type("0", "Return");   // never a sum of two numbers from 1 to 99
            app.WaitFor("dialog shown: ", 2);
            app.Sleep(1);
            var (a, b) = GateDialog.LastSum(string.Join('\n', app.Lines()));
            openedBeforeRightAnswer = File.Exists(opened) ? File.ReadAllText(opened) : "";
            app.Type($"{a + b}", "Return");
            app.WaitUntil(() => File.Exists(opened) && File.ReadAllText(opened).EndsWith('\n'), "the opener to be run");
        });

        var shown = run.StdoutLines.Where(l => l.StartsWith("dialog shown: ", StringComparison.Ordinal)).ToList();
        Assert.True(shown.Count == 2, run.Describe());
        Assert.StartsWith("dialog shown: Ask Your Parents: Solve the following problem to continue: ", shown[0]);
        Assert.StartsWith("dialog shown: Ask Your Parents: Oh no, try again! Solve the following problem to continue: ", shown[1]);
        Assert.Equal("", openedBeforeRightAnswer);
        var url = Assert.Single(File.ReadAllLines(opened));
        Assert.StartsWith("file:///", url);
        Assert.EndsWith("/Cenas/Abertura/Privacidade.html", url);
    }

    /// <summary>
    /// Runs the app, drives it, then closes its window as a window manager would; a road that broke
    /// off fails with what it saw, and the run must end with 0.
    /// </summary>
    private PlaywheelRun Drive(string[] args, Action<RoadDriver> road)
    {
        Exception? failure = null;
        var run = PlaywheelRun.StartWatching(screen.Display, Timeout, args, output =>
        {
            var app = new RoadDriver(screen.Display, output);
            try
            {
                road(app);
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
        if (failure is not null)
            throw new Xunit.Sdk.XunitException($"{failure.Message}\n{run.Describe()}");
        Assert.True(run.ExitCode == 0, run.Describe());
        return run;
    }

    private static void Still(RoadDriver app, string what) =>
        app.WaitForStill(ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, what);
}
