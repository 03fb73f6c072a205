using System.Diagnostics;

namespace EndToEnd.Harness;

/// <summary>Runs xdotool against the virtual screen: real input events, made by the X server's own test device.</summary>
internal static class Xdotool
{
    /// <summary>Waits until a window with the title is shown and returns its id.</summary>
    public static string WaitForWindow(string display, string title, TimeSpan timeout)
    {
        var window = Run(display, timeout, "search", "--sync", "--onlyvisible", "--name", title).Split('\n')[0].Trim();
        if (window.Length == 0) throw new InvalidOperationException($"no window titled '{title}' appeared on {display}");
        return window;
    }

    /// <summary>Runs xdotool with the arguments and returns what it printed; throws when it fails or runs past the timeout.</summary>
    public static string Run(string display, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display;
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("xdotool is not installed, and the input tests need it: scripts/setup installs xdotool");
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s");
            }
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result.Trim()}");
            return output.Result;
        }
    }
}
