namespace Engine.Raylib;

/// <summary>
/// The window's first connection to the X server named by DISPLAY: opened before the window, to ask
/// whether a server answers at all and offers OpenGL (GLX), and held until the window is open and
/// shown. Uses <see cref="Xlib"/>'s connection calls.
/// </summary>
/// <remarks>
/// Asked first because Raylib goes on into OpenGL after a window that could not open and crashes
/// there (see <see cref="WindowStartWatch"/>), so a missing display would end the process with no
/// word. Held, not closed at once, because an X server resets itself when its last client leaves
/// (Xvfb and Xorg do unless started with -noreset) and drops a client that connects while it does:
/// on a virtual screen with no other client this probe was the last one, and GLFW's own connection,
/// opened a moment after the probe closed, met the reset. glfwInit then failed, and Raylib crashed
/// in rlglInit at its first OpenGL call (rlLoadTexture calling a null entry point, since no OpenGL
/// function had been loaded). With this connection still open the server never sees the app leave.
/// </remarks>
internal sealed class X11Display : IDisposable
{
    private nint _handle;

    private X11Display(nint handle) => _handle = handle;

    /// <summary>Xlib's Display pointer for this connection; 0 where there is no libX11, and once disposed.</summary>
    public nint Handle => _handle;

    /// <summary>
    /// Connects. Null when no X server answers; a connection whose <see cref="Handle"/> is 0 where
    /// there is no libX11 to ask (not an X11 machine: Raylib finds its own way or says why).
    /// </summary>
    public static X11Display? TryOpen()
    {
        nint display;
        try
        {
            display = Xlib.XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return new X11Display(0);
        }
        return display == 0 ? null : new X11Display(display);
    }

    /// <summary>False when the server is known to lack GLX, without which no OpenGL window can open there.</summary>
    public bool OffersOpenGL => _handle == 0 || Xlib.XQueryExtension(_handle, "GLX", out _, out _, out _) != 0;

    /// <summary>Closes the connection. Call once the window has its own (after it has been opened).</summary>
    public void Dispose()
    {
        if (_handle == 0) return;
        Xlib.XCloseDisplay(_handle);
        _handle = 0;
    }
}
