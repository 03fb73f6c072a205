namespace EndToEnd.Harness;

/// <summary>
/// The places tools/Places finds are where the app's window takes taps: the settings panel's back
/// button (a solid bar; the panel is laid out to the window's shape, side by side or stacked), at
/// the default size and in an upright window, is missed 3 pixels outside its found left, top and
/// bottom edges and taken 3 pixels inside its left edge.
/// </summary>
public sealed class PlacedTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    [Theory]
    [InlineData(1334, 750)]
    [InlineData(480, 850)] // upright, within the tests' 1600 × 900 screen
    public void The_back_button_takes_a_tap_just_inside_its_found_rectangle_and_not_just_outside(int width, int height)
    {
        var back = Placed.Rect("Ajustes", "Canvas/Cartao/Voltar", width, height);
        int left = (int)Math.Floor(back.Left), top = (int)Math.Floor(back.Top), bottom = (int)Math.Ceiling(back.Bottom);
        var (middleX, middleY) = back.Center;
        (int X, int Y)[] missing = [(left - 3, middleY), (middleX, top - 3), (middleX, bottom + 3)];
        var inside = (left + 3, middleY);
        Exception? failure = null;
        var opensAfterMisses = -1;
        var run = PlaywheelRun.StartWatching(screen.Display, Timeout, ["--scene", "Ajustes", "--log", "--size", $"{width}x{height}"], output =>
        {
            var app = new RoadDriver(screen.Display, output, width, height);
            try
            {
                app.WaitFor("scene active: Ajustes");
                app.WaitForStill(new Region(0, 0, width, height), RoadDriver.StepTimeout, _ => true, "the settings panel");
                foreach (var miss in missing)
                {
                    var ups = app.Count("pointer up at ");
                    app.Tap(miss);
                    app.WaitFor("pointer up at ", ups + 1);
                }
                // The app tells a frame time line a second: two of them after the taps, and a scene they opened would be on its way.
                app.WaitFor("frame time: ", app.Count("frame time: ") + 2);
                opensAfterMisses = app.Count("scene loading: ") - 1;
                app.Tap(inside);
                app.WaitFor("scene active: Menu Principal");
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
        Assert.True(opensAfterMisses == 0, $"a tap 3 pixels outside the back button's found rectangle {back} was taken:\n{run.Describe()}");
        Assert.True(run.ExitCode == 0, run.Describe());
    }
}
