using System.Text.RegularExpressions;
using EndToEnd.Harness;

namespace EndToEnd.Input;

/// <summary>The left mouse button as the running executable reports it (--log), clicked with real X input events.</summary>
public sealed partial class PointerButtonTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    // In the 800x600 window's own pixels from its top left; the last point is beside the window.
    private static readonly (int X, int Y)[] Points = [(100, 200), (300, 250), (500, 300), (900, 100)];

    public static TheoryData<string, string, bool> Gestures => new()
    {
        { "a click, its release 12 ms after the press", "click 1", true },
        { "a press and its release back to back", "mousedown 1 mouseup 1", true },
        { "a press held for a third of a second", "mousedown 1 sleep 0.3 mouseup 1", false },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Every_press_over_the_window_arrives_with_its_release_and_none_beside_it(string name, string gesture, bool shorterThanAFrame)
    {
        var run = PlaywheelRun.Start(screen.Display, Timeout,
            ["--scene", "Menu Principal", "--size", "800x600", "--log", "--quit-at", "6"],
            whileRunning: () => PointerInput.AtPoints(screen.Display, "Playwheel", TimeSpan.FromSeconds(60), gesture, Points));

        Assert.True(run.ExitCode == 0, $"{name}\n" + run.Describe());
        var presses = run.StdoutLines.Select(l => Press().Match(l)).Where(m => m.Success).ToList();
        // Engine coordinates: the y axis points up from the window's bottom edge.
        var expected = Points.SkipLast(1).SelectMany(p => new[] { $"down {p.X},{600 - p.Y}", $"up {p.X},{600 - p.Y}" });
        var seen = presses.Select(m => $"{m.Groups["kind"].Value} {m.Groups["at"].Value}");
        Assert.True(expected.SequenceEqual(seen),
            $"{name}: expected {string.Join("; ", expected)}\ngot {string.Join("; ", seen)}\n" + run.Describe());

        for (var i = 0; i < presses.Count; i += 2)
        {
            var frames = int.Parse(presses[i + 1].Groups["frame"].Value) - int.Parse(presses[i].Groups["frame"].Value);
            Assert.True(shorterThanAFrame ? frames <= 1 : frames > 1,
                $"{name}: press {i / 2 + 1} was released {frames} frames after it was pressed\n" + run.Describe());
        }
    }

    [GeneratedRegex(@"^pointer (?<kind>down|up) at (?<at>-?\d+,-?\d+) \(frame (?<frame>\d+)\)$")]
    private static partial Regex Press();
}
