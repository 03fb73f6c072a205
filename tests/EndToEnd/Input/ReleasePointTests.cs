using EndToEnd.Activities;
using EndToEnd.Harness;

namespace EndToEnd.Input;

/// <summary>
/// A drop is judged where the button was let go, though the pointer moves on in the same breath
/// (one xdotool command: the release, then at once a move away), long before the frame that reads
/// the release: the drag-and-drop activity, with real X input on the test's own screen.
/// </summary>
public sealed class ReleasePointTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(180);
    private const int Height = 750;

    [Fact]
    public void A_picture_let_go_on_its_shadow_is_placed_there_though_the_pointer_moves_on_at_once()
    {
        var from = ActivityRoads.Tray[0];
        var shadow = ActivityRoads.FirstSlideShadow(0);
        // Up and to the left beside the window, as a hand swept away after the drop.
        (int X, int Y) away = (-100, -60);
        string? release = null;
        Exception? failure = null;
        var run = PlaywheelRun.StartWatching(screen.Display, RunTimeout, ["--scene", "Atividade 4", "--log"], output =>
        {
            var app = new RoadDriver(screen.Display, output);
            try
            {
                app.WaitFor("scene active: Atividade 4");
                var before = app.WaitForStill(ActivityRoads.Whole, RoadDriver.StepTimeout, _ => true, "the first slide");
                var ups = app.Count("pointer up at ");
                app.Drag(from, shadow, thenTo: away);
                app.WaitFor("pointer up at ", ups + 1);
                release = app.Lines().Where(l => l.StartsWith("pointer up at ", StringComparison.Ordinal)).ElementAt(ups);
                // Misjudged, the picture goes back to the tray at once, and the tray's spot shows it as before.
                app.WaitForStill(ActivityRoads.Whole, RoadDriver.StepTimeout,
                    shot => Shots.Differing(before, shot, ActivityRoads.Around(from)) > 2000 && Shots.Differing(before, shot, ActivityRoads.Around(shadow)) > 2000,
                    $"the picture taken from the tray at {from} and placed on its shadow at {shadow}",
                    shot => $"{Shots.Differing(before, shot, ActivityRoads.Around(from))} pixels changed at the tray's spot, {Shots.Differing(before, shot, ActivityRoads.Around(shadow))} at the shadow");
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

        if (failure is not null) throw new Xunit.Sdk.XunitException($"{failure.Message}\n{run.Describe()}");
        Assert.True(run.ExitCode == 0, run.Describe());
        // Engine coordinates: the y axis points up from the window's bottom edge.
        var expected = $"pointer up at {shadow.X},{Height - shadow.Y} ";
        Assert.True(release!.StartsWith(expected, StringComparison.Ordinal), $"the release should be told where it was let go, \"{expected.Trim()}\", not \"{release}\"");
    }
}
