using System.Diagnostics;

namespace Media.Tests;

/// <summary>One finished run of a command-line tool: its exit code and everything it printed.</summary>
internal sealed record ToolRun(int ExitCode, string Output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>Runs the tool to its end; a tool that is not installed fails with a message that says how to get it.</summary>
    public static ToolRun Of(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(
                $"'{tool}' could not be run ({e.Message}). The song checks need ffmpeg, ffprobe and python3: " +
                "run scripts/setup (./test does) or tools/songs/make, which install them.", e);
        }
        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{tool} {string.Join(' ', args)} ran longer than {Limit}.");
            }
            return new ToolRun(process.ExitCode, stdout.Result + stderr.Result);
        }
    }

    /// <summary>Debian's own Python where it exists, since the song tools use only its standard library.</summary>
    public static string Python => File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
}
