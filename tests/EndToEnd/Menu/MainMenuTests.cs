using EndToEnd.Harness;

namespace EndToEnd.Menu;

/// <summary>The main menu driven with real X input: the wheel, a tap on a card, the parental gate.</summary>
public sealed class MainMenuTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private readonly string _folder = Directory.CreateTempSubdirectory("playwheel-e2e-menu-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The 1334 × 750 window's pixels from its top left: the front card stands just below the middle.
    private const string FrontCard = "667 400";
    private const string PrivacyButton = "1254 80";

    [Fact]
    public void A_swipe_turns_the_wheel_by_one_card_and_a_quick_tap_opens_the_card_in_front()
    {
        var run = PlaywheelRun.StartWatching(screen.Display, Timeout, ["--scene", "Menu Principal", "--log", "--quit-at", "12"],
            whileRunning: _ =>
            {
                var window = Xdotool.WaitForWindow(screen.Display, "Playwheel", TimeSpan.FromSeconds(30));
                Thread.Sleep(1500);
                // A swipe to the left, at a child's pace: the next card (the songs) comes to the front.
                Move(window, "1000 420", "mousedown 1", "sleep 0.05");
                foreach (var x in new[] { 920, 820, 700, 560, 420 }) Move(window, $"{x} 420", "sleep 0.04");
                Move(window, "420 420", "mouseup 1");
                Thread.Sleep(2000);
                Move(window, FrontCard, "click 1");
            });

        Assert.True(run.ExitCode == 0, run.Describe());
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

        var run = PlaywheelRun.StartWatching(screen.Display, Timeout,
            ["--scene", "Menu Principal", "--log", "--quit-at", "14", "--opener", opener],
            whileRunning: output =>
            {
                var window = Xdotool.WaitForWindow(screen.Display, "Playwheel", TimeSpan.FromSeconds(30));
                Thread.Sleep(1500);
                Move(window, PrivacyButton, "click 1");
                Thread.Sleep(1000);
                Xdotool.Run(screen.Display, Timeout, "type", "--delay", "60", "0");   // never a sum of two numbers from 1 to 99
                Xdotool.Run(screen.Display, Timeout, "key", "Return");
                Thread.Sleep(1000);
                var (a, b) = GateDialog.LastSum(output());
                openedBeforeRightAnswer = File.Exists(opened) ? File.ReadAllText(opened) : "";
                Xdotool.Run(screen.Display, Timeout, "type", "--delay", "60", $"{a + b}");
                Xdotool.Run(screen.Display, Timeout, "key", "Return");
                Thread.Sleep(1500);
            });

        Assert.True(run.ExitCode == 0, run.Describe());
        var shown = run.StdoutLines.Where(l => l.StartsWith("dialog shown: ", StringComparison.Ordinal)).ToList();
        Assert.True(shown.Count == 2, run.Describe());
        Assert.StartsWith("dialog shown: Ask Your Parents: Solve the following problem to continue: ", shown[0]);
        Assert.StartsWith("dialog shown: Ask Your Parents: Oh no, try again! Solve the following problem to continue: ", shown[1]);
        Assert.Equal("", openedBeforeRightAnswer);
        Assert.True(File.Exists(opened), "the opener was never run\n" + run.Describe());
        var url = Assert.Single(File.ReadAllLines(opened));
        Assert.StartsWith("file:///", url);
        Assert.EndsWith("/Cenas/Abertura/Privacidade.html", url);
    }

    private void Move(string window, string at, params string[] then) =>
        Xdotool.Run(screen.Display, Timeout, ["mousemove", "--window", window, .. at.Split(' '), .. then.SelectMany(t => t.Split(' '))]);
}
