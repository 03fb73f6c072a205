namespace Engine.Raylib;

/// <summary>
/// Asks whether the X server named by DISPLAY answers, before the window is opened: Raylib goes on
/// into OpenGL after a window that could not open and crashes there, so without this a missing
/// display would end the process with no word. Uses <see cref="Xlib"/>'s connection calls.
/// </summary>
internal static class X11Display
{
    /// <summary>False when no X server answers; true when one does, or when there is no libX11 to ask.</summary>
    public static bool IsReachable()
    {
        nint display;
        try
        {
            display = Xlib.XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return true; // not an X11 machine: Raylib finds its own way or says why
        }
        if (display == 0) return false;
        Xlib.XCloseDisplay(display);
        return true;
    }
}
