using System.Diagnostics;
using System.Text.RegularExpressions;
using EndToEnd.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Soak;

/// <summary>
/// Two minutes of random input with a fixed seed (tools/soak, on a screen and a sound server of its
/// own, against the executable built beside these tests): the run fails with the soak's report when
/// the app says an error, leaves a process behind, does not close as asked or gets nowhere. Its
/// frame times are reported, not a goal here: the suite runs beside other work, and how fast the app
/// draws is the soak command's own goal (tools/soak without --no-frame-goal).
/// </summary>
[RunsLong]
public sealed partial class SoakTests(ITestOutputHelper report)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    [Fact]
    public async Task Two_minutes_of_random_input_leave_no_error_and_no_process_behind_and_reach_past_the_main_menu()
    {
        var soak = Path.Combine(RepositoryRoot(), "tools", "soak");
        var start = new ProcessStartInfo(soak)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--minutes", "2", "--seed", "1", "--app", PlaywheelRun.Executable, "--no-frame-goal" }) start.ArgumentList.Add(arg);
        start.Environment.Remove("PULSE_SERVER");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Timeout);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
        }
        var said = await output + await errors;
        report.WriteLine(said);
        Assert.True(process.HasExited && process.ExitCode == 0,
            $"tools/soak {(process.HasExited ? $"exited with {process.ExitCode}" : $"ran past {Timeout.TotalMinutes} minutes")}:\n{said}");
        // The input took the app somewhere: past the start and the loader to the main menu, and on from it.
        var reached = ScenesReached().Match(said);
        Assert.True(reached.Success, $"the soak's report names no scenes reached:\n{said}");
        var missing = reached.Groups["missing"].Success ? reached.Groups["missing"].Value.Split(", ") : [];
        string[] beyondTheMenu = ["Menu 2", "Menu 3", "Menu 4"];
        Assert.True(!missing.Contains("Menu Principal") && beyondTheMenu.Any(menu => !missing.Contains(menu)),
            $"two minutes of input should reach the main menu and a menu beyond it:\n{said}");
    }

    [GeneratedRegex(@"^scenes reached: \d+ of \d+, \d+ activations(?:; not reached: (?<missing>[^;]+))?", RegexOptions.Multiline)]
    private static partial Regex ScenesReached();

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "tools", "soak")) && File.Exists(Path.Combine(folder.FullName, "Playwheel.slnx")))
                return folder.FullName;
        throw new DirectoryNotFoundException($"no repository with tools/soak above {AppContext.BaseDirectory}");
    }
}
