/*
 * Plays four activities in the real app, one app run per test, and judges each from its log and
 * screen captures. Each fact hands a road from ActivityRoads to Road, which starts the app, drives
 * it through a RoadDriver and returns the finished run, whose output the fact then checks.
 * Measurements come back through a local that the road's lambda assigns. The sound server and the
 * kept failure belong to one test, as xUnit builds a new instance for each, while the screen is
 * shared through the class fixture.
 */
using EndToEnd.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Activities;

/// <summary>
/// The activities as a child reaches them, with real X input on the test's own screen and sound
/// server: from "Menu 2" a tile opens an activity, which is played through to its end and hands
/// back to "Menu 2" once.
/// </summary>
[RunsLong]
public sealed class ActivityRoadTests(VirtualScreen screen, ITestOutputHelper report) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(240);

    private readonly SoundServer _sound = new();
    /// <summary>
    /// Set inside the callback that drives the app and read once StartWatching has returned.
    /// </summary>
    private Exception? _roadFailure;

    public void Dispose() => _sound.Dispose();

    [Fact]
    public void Atividade_1_plays_its_tutorial_then_three_animals_then_returns_to_the_menu_by_itself()
    {
        // Still null if the road breaks off, but Road then throws, so the uses below are reached
        // only after the assignment.
        ActivityRoads.Atividade1Play? play = null;
        var run = Road(app => play = ActivityRoads.Atividade1(app));

        var log = run.StdoutLines;
        report.WriteLine($"tutorial: {play!.TutorialMoved} of {ActivityRoads.Whole.Area} pixels differ 2 s apart; names' coloured pixels: {string.Join(", ", play.Names)}; taps per animal: {string.Join(", ", play.Taps)}");
        // The window has 1334 × 750 = 1,000,500 pixels, so more than 10,005 must differ.
        Assert.True(play.TutorialMoved > ActivityRoads.Whole.Area / 100, $"the tutorial should play: two captures 2 s apart should differ, but only {play.TutorialMoved} of {ActivityRoads.Whole.Area} pixels do");
        OpenedOnceAndBackOnce(log, "Atividade 1", "by itself");
    }

    [Fact]
    public void Atividade_3_goes_through_its_four_slides_with_the_next_button_and_back_to_the_menu_once()
    {
        var run = Road(ActivityRoads.Atividade3);

        var log = run.StdoutLines;
        var slides = log.Where(l => l.StartsWith("slide ", StringComparison.Ordinal)).ToList();
        report.WriteLine($"next at {ActivityRoads.Next}; slides told: {string.Join(", ", slides)}");
        // Compares the whole sequence, so a slide told twice, skipped or out of order fails even
        // though the road reached the menu.
        Assert.True(slides.SequenceEqual(["slide 1", "slide 2", "slide 3", "slide 4"]),
            $"the slides should come once each, 1 to 4 in order:\n{Shots.Excerpt(log, "slide ", "scene ", "pointer ")}");
        OpenedOnceAndBackOnce(log, "Atividade 3", "with the next button on the ending");
    }

    [Fact]
    public void Atividade_2_plays_the_ball_video_at_a_tap_takes_a_shape_plays_the_rocket_and_returns_to_the_menu_by_itself()
    {
        ActivityRoads.Atividade2Play? play = null;
        var run = Road(app => play = ActivityRoads.Atividade2(app));

        report.WriteLine($"ball video: {play!.BallMoved} of {ActivityRoads.VideoArea.Area} pixels changed after the tap; heart: {play.HeartPink} pink pixels; " +
                         $"rocket: {play.RocketMoved} pixels differ 1 s apart; taps: {string.Join(", ", play.Taps)}");
        // The bar is 2% of the video's area. BallMoved is only reported, because the road's tap
        // also counts as taken once the heart shows, whatever that number is.
        Assert.True(play.RocketMoved > ActivityRoads.VideoArea.Area / 50, $"the rocket video should play by itself: two captures 1 s apart differ in {play.RocketMoved} of {ActivityRoads.VideoArea.Area} pixels of {ActivityRoads.VideoArea}");
        OpenedOnceAndBackOnce(run.StdoutLines, "Atividade 2", "by itself");
    }

    [Fact]
    public void Atividade_4_takes_every_picture_to_its_shadow_moves_on_slide_by_slide_and_the_ending_returns_once()
    {
        // Only reported: the road itself throws when a wrong drop changes a pixel.
        IReadOnlyList<string> unchanged = [];
        var run = Road(app => unchanged = ActivityRoads.Atividade4(app, wrongDropsFirst: true));

        var log = run.StdoutLines;
        report.WriteLine($"unchanged after a drop on: {string.Join(", ", unchanged)}; pointer events: {log.Count(l => l.StartsWith("pointer ", StringComparison.Ordinal))}");
        OpenedOnceAndBackOnce(log, "Atividade 4", "after a double tap on the ending's button");
    }

    /// <summary>
    /// Starts on "Menu 2", runs the road, then leaves room for a second return, which must not come,
    /// and closes the window; a road that broke off fails with what it saw and the app's stderr.
    /// </summary>
    private PlaywheelRun Road(Action<RoadDriver> road)
    {
        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Menu 2", "--log"], output =>
        {
            var app = new RoadDriver(screen.Display, output);
            try
            {
                // The roads count the "Menu 2" activations so far and wait for one more, so the
                // starting one must be in the log first or it would pass for the return.
                app.WaitFor("scene active: Menu 2");
                road(app);
                app.Sleep(1.5);
            }
            catch (Exception e)
            {
                _roadFailure = e;
            }
            finally
            {
                app.Close();
            }
        }, _sound.Environment);
        // Comes before the exit check, so a broken road is reported by its own message rather than
        // by the exit code.
        if (_roadFailure is { } failure)
            throw new Xunit.Sdk.XunitException($"{failure.Message}\n--- stderr ---\n{string.Join('\n', run.StderrLines.TakeLast(30))}\n--- exit {run.ExitCode}, timed out: {run.TimedOut}");
        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        return run;
    }

    private static void OpenedOnceAndBackOnce(IReadOnlyList<string> log, string activity, string how)
    {
        var opened = log.Count(l => l == $"scene active: {activity}");
        // Skipping to the activity leaves out the starting menu: "Menu 2", "Atividade 1", "Menu 2"
        // gives one return. If the activity never opened, everything is skipped and the count is
        // 0.
        var returns = log.SkipWhile(l => l != $"scene active: {activity}").Count(l => l == "scene active: Menu 2");
        Assert.True(opened == 1 && returns == 1, $"\"{activity}\" should open once and hand back to \"Menu 2\" once {how}, not {opened} and {returns} times:\n{Shots.Excerpt(log, "scene ", "pointer ")}");
    }
}
