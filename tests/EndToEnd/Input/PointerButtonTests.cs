using System.Text.RegularExpressions;
using EndToEnd.Harness;

namespace EndToEnd.Input;

/// <summary>The left mouse button as the running executable reports it (--log), clicked with real X input events.</summary>
public sealed partial class PointerButtonTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private const int Width = 800, Height = 600;

    // In the 800x600 window's own pixels from its top left; the last point is beside the window.
    private static readonly (int X, int Y)[] Points = [(100, 200), (300, 250), (500, 300), (900, 100)];

    /// <summary>
    /// The press, and the release: right after it, or (null) held until the app has shown a frame
    /// after the one that took the press, so the release comes at least two frames later however long
    /// a frame lasts on a busy machine.
    /// </summary>
    public static TheoryData<string, string, string?, bool> Gestures => new()
    {
        { "a click, its release 12 ms after the press", "click 1", "", true },
        { "a press and its release back to back", "mousedown 1 mouseup 1", "", true },
        { "a press and its release, then at once on to the screen's corner", "mousedown 1 mouseup 1 mousemove 0 0", "", true },
        { "a press held over frames", "mousedown 1", null, false },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Every_press_over_the_window_arrives_with_its_release_and_none_beside_it(string name, string press, string? release, bool withinAFrame)
    {
        Exception? failure = null;
        var run = PlaywheelRun.StartWatching(screen.Display, Timeout, ["--scene", "Menu Principal", "--size", $"{Width}x{Height}", "--log"], output =>
        {
            var app = new RoadDriver(screen.Display, output, Width, Height);
            try
            {
                app.WaitFor("scene active: Menu Principal");
                foreach (var point in Points)
                {
                    var inside = point.X < Width && point.Y < Height;
                    var (downs, ups) = (app.Count("pointer down at "), app.Count("pointer up at "));
                    app.Pointer(point, press);
                    if (release is null)
                    {
                        if (inside) app.WaitFor("pointer down at ", downs + 1);
                        AFrameLater(app);
                        app.Pointer(point, "mouseup 1");
                    }
                    if (inside) app.WaitFor("pointer up at ", ups + 1);
                }
                // Beside the window nothing is told: frames that read the input after it have passed.
                AFrameLater(app);
                AFrameLater(app);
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

        if (failure is not null) throw new Xunit.Sdk.XunitException($"{name}: {failure.Message}\n{run.Describe()}");
        Assert.True(run.ExitCode == 0, $"{name}\n" + run.Describe());
        var presses = run.StdoutLines.Select(l => Press().Match(l)).Where(m => m.Success).ToList();
        // Engine coordinates: the y axis points up from the window's bottom edge.
        var expected = Points.SkipLast(1).SelectMany(p => new[] { $"down {p.X},{Height - p.Y}", $"up {p.X},{Height - p.Y}" });
        var seen = presses.Select(m => $"{m.Groups["kind"].Value} {m.Groups["at"].Value}");
        Assert.True(expected.SequenceEqual(seen),
            $"{name}: expected {string.Join("; ", expected)}\ngot {string.Join("; ", seen)}\n" + run.Describe());

        for (var i = 0; i < presses.Count; i += 2)
        {
            var frames = int.Parse(presses[i + 1].Groups["frame"].Value) - int.Parse(presses[i].Groups["frame"].Value);
            Assert.True(withinAFrame ? frames <= 1 : frames > 1,
                $"{name}: press {i / 2 + 1} was released {frames} frames after it was pressed\n" + run.Describe());
        }
    }

    /// <summary>
    /// Waits for the next "frame time:" line (once a second): it is told after the frame that read
    /// the input sent before the wait began, or a later one.
    /// </summary>
    private static void AFrameLater(RoadDriver app) => app.WaitFor("frame time: ", app.Count("frame time: ") + 1);

    [GeneratedRegex(@"^pointer (?<kind>down|up) at (?<at>-?\d+,-?\d+) \(frame (?<frame>\d+)\)$")]
    private static partial Regex Press();
}
