using System.Diagnostics;

namespace EndToEnd.Harness;

/// <summary>Real key presses sent to the app's window on the virtual screen, through xdotool.</summary>
public static class KeyboardInput
{
    /// <summary>Waits until a window with the title is shown, gives it the keyboard, and presses each key in turn.</summary>
    public static void PressInWindow(string display, string title, TimeSpan timeout, params string[] keys)
    {
        var window = Xdotool(display, timeout, "search", "--sync", "--onlyvisible", "--name", title).Split('\n')[0].Trim();
        if (window.Length == 0) throw new InvalidOperationException($"no window titled '{title}' appeared on {display}");
        Xdotool(display, timeout, "windowfocus", "--sync", window);
        foreach (var key in keys)
        {
            try
            {
                Xdotool(display, timeout, "key", "--window", window, "--clearmodifiers", key);
            }
            catch (InvalidOperationException e)
            {
                throw new InvalidOperationException($"pressing {key}: the window '{title}' is gone (closed by an earlier key?)", e);
            }
            Thread.Sleep(300); // a frame or more, so each press is seen on its own
        }
    }

    private static string Xdotool(string display, TimeSpan timeout, params string[] args)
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
