using System.Diagnostics;
using EndToEnd.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Soak;

/// <summary>
/// Two minutes of random input with a fixed seed (tools/soak, on a screen and a sound server of its
/// own, against the executable built beside these tests): the run fails with the soak's report when
/// a goal is missed. In the screen collection only so that it runs alone, as the other app runs do.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class SoakTests(ITestOutputHelper report)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(6);

    [Fact]
    public async Task Two_minutes_of_random_input_leave_no_error_no_stall_and_no_process_behind()
    {
        var soak = Path.Combine(RepositoryRoot(), "tools", "soak");
        var start = new ProcessStartInfo(soak)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--minutes", "2", "--seed", "1", "--app", PlaywheelRun.Executable }) start.ArgumentList.Add(arg);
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
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "tools", "soak")) && File.Exists(Path.Combine(folder.FullName, "Playwheel.slnx")))
                return folder.FullName;
        throw new DirectoryNotFoundException($"no repository with tools/soak above {AppContext.BaseDirectory}");
    }
}
