namespace EndToEnd.Harness;

/// <summary>Real mouse input on the virtual screen, through xdotool.</summary>
public static class PointerInput
{
    /// <summary>
    /// Waits until a window with the title is shown and has had a moment to start, then moves the
    /// pointer to each point in turn (window pixels from its top left; beyond its size is beside it)
    /// and does the gesture there, in xdotool's words: "click 1", "mousedown 1 mouseup 1".
    /// </summary>
    public static void AtPoints(string display, string title, TimeSpan timeout, string gesture, params (int X, int Y)[] points)
    {
        var window = Xdotool.WaitForWindow(display, title, timeout);
        Thread.Sleep(1000);
        foreach (var (x, y) in points)
        {
            // The gesture names no window: with one, xdotool would send the window a made-up event
            // instead of pressing the X server's own test mouse.
            Xdotool.Run(display, timeout, ["mousemove", "--window", window, $"{x}", $"{y}", .. gesture.Split(' ')]);
            Thread.Sleep(250);
        }
    }
}
