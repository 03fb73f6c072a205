namespace EndToEnd.Harness;

/// <summary>
/// The places tools/Places finds are where the app's window takes taps: the main menu's gear, at
/// the default size and in an upright window, is missed 3 pixels outside its found left and bottom
/// edges and taken 3 pixels inside them.
/// </summary>
public sealed class PlacedTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    [Theory]
    [InlineData(1334, 750)]
    [InlineData(480, 850)] // upright, within the tests' 1600 × 900 screen
    public void The_gear_takes_a_tap_just_inside_its_found_rectangle_and_not_just_outside(int width, int height)
    {
        var gear = Placed.Rect("Menu Principal", "Canvas/Ajustes", width, height);
        int left = (int)Math.Floor(gear.Left), bottom = (int)Math.Ceiling(gear.Bottom), middle = gear.Center.Y;
        (int X, int Y)[] missing = [(left - 3, middle), (gear.Center.X, bottom + 3)];
        var inside = (left + 3, bottom - 3);
        Exception? failure = null;
        var opensAfterMisses = -1;
        var run = PlaywheelRun.StartWatching(screen.Display, Timeout, ["--scene", "Menu Principal", "--log", "--size", $"{width}x{height}"], output =>
        {
            var app = new RoadDriver(screen.Display, output, width, height);
            try
            {
                app.WaitFor("scene active: Menu Principal");
                app.WaitForStill(new Region(0, 0, width, height), RoadDriver.StepTimeout, _ => true, "the main menu");
                foreach (var miss in missing)
                {
                    var ups = app.Count("pointer up at ");
                    app.Tap(miss);
                    app.WaitFor("pointer up at ", ups + 1);
                }
                // The app tells a frame time line a second: two of them after the taps, and a scene they opened would be on its way.
                app.WaitFor("frame time: ", app.Count("frame time: ") + 2);
                opensAfterMisses = app.Count("scene loading: Ajustes");
                app.Tap(inside);
                app.WaitFor("scene active: Ajustes");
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
        Assert.True(opensAfterMisses == 0, $"a tap 3 pixels outside the gear's found rectangle {gear} opened the settings:\n{run.Describe()}");
        Assert.True(run.ExitCode == 0, run.Describe());
    }
}
