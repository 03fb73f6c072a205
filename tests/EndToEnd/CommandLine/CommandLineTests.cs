/*
 * Starts the built executable as a separate process through PlaywheelRun.Start and judges each run
 * by its exit code, standard output and standard error. Tests that need a window share one
 * VirtualScreen, which xUnit makes once for the class; those that expect to end without a window
 * pass null as the display. The Refusals and StartUps tables feed the two theories. Together the
 * tests hold the app to 0 for a run that ends as asked, 2 for a refused command line and 1 when
 * the window cannot be opened.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using EndToEnd.Harness;

namespace EndToEnd.CommandLine;

/// <summary>The executable's command line, run for real on the virtual screen.</summary>
public sealed partial class CommandLineTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    /// <summary>
    /// An upper limit for runs that should end by themselves; reaching it means the app hung.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void Without_flags_it_runs_quietly_until_closed()
    {
        // Here the time limit is the expected ending: without --quit-at nothing closes the window,
        // so a run that stops before the six seconds are over has quit or crashed.
        var run = PlaywheelRun.Start(screen.Display, TimeSpan.FromSeconds(6));

        Assert.True(run.TimedOut, "with no flags the app should keep running until its window is closed\n" + run.Describe());
        Assert.True(run.Stdout.Length == 0 && run.Stderr.Length == 0, "with no flags nothing should be printed\n" + run.Describe());
    }

    [Fact]
    public void Quitting_at_a_time_without_log_prints_nothing_and_exits_zero()
    {
        // The app ends itself after two seconds, so exit code 0 comes from its own shutdown and
        // not from being stopped at the time limit.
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
        // Each flag is a plain substring search, yet a longer flag does not stand in for a shorter
        // one: "--effects-volume" contains "-volume" but not "--volume", and "--quit-at" does not
        // contain "--at".
        foreach (var flag in new[] { "--scene", "--size", "--fullscreen", "--window", "--volume", "--effects-volume", "--mute", "--lang", "--lock",
                                     "--log", "--screenshot", "--at", "--quit-at", "--help", "--version",
                                     "--add-song", "--subtitles", "--karaoke", "--poster", "--name" })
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

        // Checked before the exit code, so that an app which ignored the flag and opened its
        // window is reported as such.
        Assert.False(run.TimedOut, "an unknown flag should stop the app at once, not open it\n" + run.Describe());
        Assert.True(run.ExitCode != 0, run.Describe());
        Assert.True(run.Stderr.Contains("--no-such-flag", StringComparison.Ordinal), "the error should name the flag\n" + run.Describe());
    }

    /// <summary>
    /// Arguments that are refused, and what the refusal says. In the arguments {folder} is a fresh
    /// folder that holds a folder named shots.png and a plain file named file.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "a scene no file has", ["--scene", "Nowhere"], "--scene: there is no scene named 'Nowhere' (known scenes: " },
        { "--at without --screenshot", ["--at", "2"], "--at says when to take the screenshot: it needs --screenshot PATH" },
        { "--at after --quit-at", ["--screenshot", "{folder}/a.png", "--at", "3", "--quit-at", "2"], "the screenshot at 3 s must come before --quit-at 2 s" },
        { "--at at --quit-at", ["--quit-at", "2", "--at", "2", "--screenshot", "{folder}/a.png"], "the screenshot at 2 s must come before --quit-at 2 s" },
        { "the default --at after --quit-at", ["--screenshot", "{folder}/a.png", "--quit-at", "0.5"], "the screenshot at 1 s (the default of --at) must come before --quit-at 0.5 s" },
        { "a window wider than 7680", ["--size", "7681x4320"], "--size expects WIDTHxHEIGHT such as 1334x750, from 320x180 to 7680x4320, found '7681x4320'" },
        { "a window taller than 4320", ["--size", "7680x4321"], "from 320x180 to 7680x4320, found '7680x4321'" },
        { "a screenshot that is no PNG", ["--screenshot", "{folder}/a.jpg"], "--screenshot saves a PNG: give a path that ends in .png, found '{folder}/a.jpg'" },
        { "a screenshot onto a folder", ["--screenshot", "{folder}/shots.png"], "--screenshot {folder}/shots.png: that is a folder" },
        { "a screenshot in a folder that cannot be made", ["--screenshot", "{folder}/file/more/a.png"], "--screenshot {folder}/file/more/a.png: the folder {folder}/file/more does not exist and cannot be made" },
        { "a volume above 100", ["--volume", "101"], "--volume expects a whole number from 0 to 100, found '101'" },
        { "a volume below 0", ["--volume", "-1"], "--volume expects a whole number from 0 to 100, found '-1'" },
        { "a volume in words", ["--volume", "half"], "--volume expects a whole number from 0 to 100, found 'half'" },
        { "a volume without its number", ["--volume"], "--volume needs a value" },
        { "an effects volume with a fraction", ["--effects-volume", "50.5"], "--effects-volume expects a whole number from 0 to 100, found '50.5'" },
        { "an effects volume far too high", ["--effects-volume", "99999999999"], "--effects-volume expects a whole number from 0 to 100, found '99999999999'" },
        { "a language the app does not speak", ["--lang", "fr"], "--lang expects pt, en or auto, found 'fr'" },
        { "a language without its name", ["--lang"], "--lang needs a value" },
        // Not even root may make a file in sysfs, so this row holds whoever runs the tests.
        { "a screenshot where there is no permission to write", ["--screenshot", "/sys/playwheel-e2e.png"], "--screenshot /sys/playwheel-e2e.png: there is no permission to write it" },
    };

    /// <summary>
    /// Fills {folder} into both the arguments and the expected message, then runs the app. The
    /// message is only a fragment of the first error line, which lets a row stop at "(known scenes:
    /// " without listing the scenes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_wrong_command_line_is_refused_with_exit_code_2_before_any_window_opens(string why, string[] args, string message)
    {
        // A new folder for each row, so no file of one row can affect another.
        var folder = Directory.CreateTempSubdirectory("playwheel-e2e-").FullName;
        try
        {
            // A folder whose name ends in .png meets the rule on the file ending, so that row
            // reaches the check for a folder.
            Directory.CreateDirectory(Path.Combine(folder, "shots.png"));
            // A plain file where a parent folder is needed: {folder}/file/more cannot be created
            // beneath it.
            File.WriteAllText(Path.Combine(folder, "file"), "");

            // No display at all: a window that were opened would end the run another way (code 1, or a crash).
            var run = PlaywheelRun.Start(null, Timeout, args.Select(a => a.Replace("{folder}", folder)).ToArray());

            Assert.True(run.ExitCode == 2, $"{why}: expected exit code 2\n" + run.Describe());
            // The count is needed because All is true for an empty list; without it a silent
            // refusal would pass this check.
            Assert.True(run.StderrLines.Count > 0 && run.StderrLines.All(l => l.StartsWith("Playwheel: ", StringComparison.Ordinal)),
                $"{why}: every line of the error should start with 'Playwheel: '\n" + run.Describe());
            // The first line must carry the reason; later lines need only the prefix.
            Assert.True(run.StderrLines[0].Contains(message.Replace("{folder}", folder), StringComparison.Ordinal),
                $"{why}: expected the error to say \"{message}\"\n" + run.Describe());
            Assert.True(run.Stdout.Length == 0, $"{why}: nothing should go to standard output\n" + run.Describe());
            // Matters for the rows that name {folder}/a.png, such as those where --at is not
            // before --quit-at: the refusal must come before any picture is saved.
            Assert.False(File.Exists(Path.Combine(folder, "a.png")), $"{why}: no screenshot should be written\n" + run.Describe());
        }
        finally
        {
            // In a finally block so that the folder is removed after a failed assertion too.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_it_says_it_cannot_open_the_window_and_exits_1()
    {
        // The arguments are valid here, so the run gets past the command line and fails at the
        // window, which is why 1 is expected and not 2.
        var run = PlaywheelRun.Start(null, Timeout, "--quit-at", "1");

        Assert.True(run.ExitCode == 1, "without a display the app should end with 1, not crash\n" + run.Describe());
        Assert.True(run.Stderr.StartsWith("Playwheel: Could not open the window", StringComparison.Ordinal), run.Describe());
    }

    /// <summary>
    /// Each row gives the arguments and the scenes in the order they should become active. Both
    /// need --log, which prints the scene lines, and --quit-at, without which the app would run
    /// until the time limit. With --scene the loader is skipped, so its scenes must be absent.
    /// </summary>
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
        // Lines that do not match are dropped, so other log output does no harm; "scene active:
        // Menu Principal" gives "Menu Principal".
        var active = run.StdoutLines.Select(l => SceneActive().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        // Compares length and order as well as names, so a scene that is missing, extra, repeated
        // or out of turn fails.
        Assert.True(expectedScenes.SequenceEqual(active),
            $"{startUp}: expected 'scene active:' for {string.Join(", ", expectedScenes)}, in that order; got {string.Join(", ", active)}\n" + run.Describe());
    }

    /// <summary>
    /// The lazy group is stretched up to the end of the line by the closing anchor, so it keeps
    /// spaces inside a name and leaves trailing ones out. Nothing ties the match to the line's
    /// start, so text may come before it.
    /// </summary>
    [GeneratedRegex(@"scene active: (.+?)\s*$")]
    private static partial Regex SceneActive();
}
