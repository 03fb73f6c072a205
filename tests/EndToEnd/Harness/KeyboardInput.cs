namespace EndToEnd.Harness;

/// <summary>Real key presses sent to the app's window on the virtual screen, through xdotool.</summary>
public static class KeyboardInput
{
    /// <summary>Waits until a window with the title is shown, gives it the keyboard, and presses each key in turn.</summary>
    public static void PressInWindow(string display, string title, TimeSpan timeout, params string[] keys)
    {
        var window = Xdotool.WaitForWindow(display, title, timeout);
        Xdotool.Run(display, timeout, "windowfocus", "--sync", window);
        foreach (var key in keys)
        {
            try
            {
                Xdotool.Run(display, timeout, "key", "--window", window, "--clearmodifiers", key);
            }
            catch (InvalidOperationException e)
            {
                throw new InvalidOperationException($"pressing {key}: the window '{title}' is gone (closed by an earlier key?)", e);
            }
            Thread.Sleep(300); // a frame or more, so each press is seen on its own
        }
    }
}
