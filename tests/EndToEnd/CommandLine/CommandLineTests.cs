using System.Reflection;
using System.Text.RegularExpressions;
using EndToEnd.Harness;

namespace EndToEnd.CommandLine;

/// <summary>The executable's command line, run for real on the virtual screen.</summary>
[Collection(ScreenCollection.Name)]
public sealed partial class CommandLineTests(VirtualScreen screen)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void Without_flags_it_runs_quietly_until_closed()
    {
        var run = PlaywheelRun.Start(screen.Display, TimeSpan.FromSeconds(6));

        Assert.True(run.TimedOut, "with no flags the app should keep running until its window is closed\n" + run.Describe());
        Assert.True(run.Stdout.Length == 0 && run.Stderr.Length == 0, "with no flags nothing should be printed\n" + run.Describe());
    }

    [Fact]
    public void Quitting_at_a_time_without_log_prints_nothing_and_exits_zero()
    {
        var run = PlaywheelRun.Start(screen.Display, Timeout, "--quit-at", "2");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(run.Stdout.Length == 0 && run.Stderr.Length == 0, "without --log nothing should be printed\n" + run.Describe());
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        var run = PlaywheelRun.Start(screen.Display, Timeout, "--help");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Contains("usage", run.Stdout, StringComparison.OrdinalIgnoreCase);
        foreach (var flag in new[] { "--scene", "--size", "--fullscreen", "--log", "--screenshot", "--at", "--quit-at", "--help", "--version" })
            Assert.True(run.Stdout.Contains(flag, StringComparison.Ordinal), $"--help does not mention {flag}\n" + run.Describe());
    }

    [Fact]
    public void Version_prints_the_built_version()
    {
        var built = AssemblyName.GetAssemblyName(PlaywheelRun.Executable).Version!;
        var expected = $"{built.Major}.{built.Minor}.{built.Build}";

        var run = PlaywheelRun.Start(screen.Display, Timeout, "--version");

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(run.Stdout.Contains(expected, StringComparison.Ordinal), $"expected the version {expected}\n" + run.Describe());
    }

    [Fact]
    public void An_unknown_flag_is_refused_by_name()
    {
        var run = PlaywheelRun.Start(screen.Display, Timeout, "--no-such-flag");

        Assert.False(run.TimedOut, "an unknown flag should stop the app at once, not open it\n" + run.Describe());
        Assert.True(run.ExitCode != 0, run.Describe());
        Assert.True(run.Stderr.Contains("--no-such-flag", StringComparison.Ordinal), "the error should name the flag\n" + run.Describe());
    }

    public static TheoryData<string, string[], string[]> StartUps => new()
    {
        { "from the entry: loader, then the menu", ["--log", "--quit-at", "5"], ["Inicio", "LoadingProgressBar", "Menu Principal"] },
        { "straight into the menu", ["--scene", "Menu Principal", "--log", "--quit-at", "2"], ["Menu Principal"] },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void The_log_names_each_scene_as_it_becomes_active(string startUp, string[] args, string[] expectedScenes)
    {
        var run = PlaywheelRun.Start(screen.Display, Timeout, args);

        Assert.True(run.ExitCode == 0, $"{startUp}\n" + run.Describe());
        var active = run.StdoutLines.Select(l => SceneActive().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        Assert.True(expectedScenes.SequenceEqual(active),
            $"{startUp}: expected 'scene active:' for {string.Join(", ", expectedScenes)}, in that order; got {string.Join(", ", active)}\n" + run.Describe());
    }

    [GeneratedRegex(@"scene active: (.+?)\s*$")]
    private static partial Regex SceneActive();
}
