using System.Runtime.InteropServices;

namespace EndToEnd.Harness;

/// <summary>
/// Reads what the X server shows of a window, straight from the server (not the app's own
/// screenshot): the window's pixels as they are on screen at the moment of the request, from the
/// moment it is first mapped. Its own connection; dispose to close it.
/// </summary>
internal sealed class WindowCapture : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int IsViewable = 2;
    private const int ZPixmap = 2;
    private const int ClientMessage = 33;
    private static readonly nuint AllPlanes = nuint.MaxValue;

    private nint _display;

    private WindowCapture(nint display) => _display = display;

    // A window that goes between the look and the read is an X error, which by default ends the process.
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;

    public static WindowCapture Open(string display)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0) throw new InvalidOperationException($"cannot connect to the X server at {display}");
        XSetErrorHandler(IgnoreErrors);
        return new WindowCapture(connection);
    }

    /// <summary>A top-level window with the title that is mapped and viewable, or 0.</summary>
    public nuint FindViewable(string title)
    {
        if (XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (NameOf((nuint)window) == title && MapState((nuint)window) == IsViewable) return (nuint)window;
            }
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    /// <summary>The window's pixels now, as 0xRRGGBB, row by row from the top; null if it could not be read (gone, resized).</summary>
    public Shot? Take(nuint window, int width, int height)
    {
        var image = XGetImage(_display, window, 0, 0, (uint)width, (uint)height, AllPlanes, ZPixmap);
        if (image == 0) return null;
        try
        {
            // XImage: width, height, xoffset, format, data (at 16), ..., bytes_per_line (at 44), bits_per_pixel (at 48).
            var data = Marshal.ReadIntPtr(image, 16);
            var stride = Marshal.ReadInt32(image, 44);
            var bits = Marshal.ReadInt32(image, 48);
            if (bits != 32) throw new InvalidOperationException($"a {bits}-bit window; the capture reads 32-bit pixels only");
            var pixels = new int[width * height];
            for (var y = 0; y < height; y++)
                Marshal.Copy(data + y * stride, pixels, y * width, width);
            for (var i = 0; i < pixels.Length; i++) pixels[i] &= 0xFFFFFF;
            return new Shot(width, height, pixels);
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>
    /// Asks the window to close as a window manager's close button does (WM_DELETE_WINDOW), so the
    /// app ends its own way, with its exit code, at a moment the test chooses.
    /// </summary>
    public void RequestClose(nuint window)
    {
        var protocols = XInternAtom(_display, "WM_PROTOCOLS", false);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", false);
        // XClientMessageEvent in the 192-byte XEvent: type, serial, send_event, display, window,
        // message_type (at 40), format (at 48), data.l[5] (from 56).
        var e = Marshal.AllocHGlobal(192);
        try
        {
            for (var i = 0; i < 192; i += 8) Marshal.WriteInt64(e, i, 0);
            Marshal.WriteInt32(e, 0, ClientMessage);
            Marshal.WriteIntPtr(e, 32, (nint)window);
            Marshal.WriteIntPtr(e, 40, (nint)protocols);
            Marshal.WriteInt32(e, 48, 32);
            Marshal.WriteIntPtr(e, 56, (nint)delete);
            if (XSendEvent(_display, window, false, 0, e) == 0) throw new InvalidOperationException("the close request could not be sent");
            XFlush(_display);
        }
        finally
        {
            Marshal.FreeHGlobal(e);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    private string? NameOf(nuint window)
    {
        if (XFetchName(_display, window, out var name) == 0 || name == 0) return null;
        try
        {
            return Marshal.PtrToStringUTF8(name);
        }
        finally
        {
            XFree(name);
        }
    }

    private int MapState(nuint window)
    {
        // XWindowAttributes is 136 bytes on 64-bit Linux; map_state is the int at 92.
        var attributes = Marshal.AllocHGlobal(256);
        try
        {
            return XGetWindowAttributes(_display, window, attributes) == 0 ? 0 : Marshal.ReadInt32(attributes, 92);
        }
        finally
        {
            Marshal.FreeHGlobal(attributes);
        }
    }

    /// <summary>One capture: 0xRRGGBB pixels, top row first.</summary>
    public sealed record Shot(int Width, int Height, int[] Pixels)
    {
        /// <summary>The share of the pixels within a step or two of the colour (0xRRGGBB).</summary>
        public double ShareOf(int rgb)
        {
            var near = 0;
            foreach (var p in Pixels)
                if (Math.Abs((p >> 16 & 255) - (rgb >> 16 & 255)) <= 2 && Math.Abs((p >> 8 & 255) - (rgb >> 8 & 255)) <= 2 && Math.Abs((p & 255) - (rgb & 255)) <= 2)
                    near++;
            return near / (double)Pixels.Length;
        }
    }

    private delegate int ErrorHandler(nint display, nint error);

    [DllImport(X11)] private static extern nint XSetErrorHandler(ErrorHandler handler);

    [DllImport(X11)] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(X11)] private static extern int XFetchName(nint display, nuint window, out nint name);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XGetWindowAttributes(nint display, nuint window, nint attributes);
    [DllImport(X11)] private static extern nint XGetImage(nint display, nuint window, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport(X11)] private static extern int XDestroyImage(nint image);
    [DllImport(X11)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(nint display, nuint window, bool propagate, long mask, nint e);
    [DllImport(X11)] private static extern int XFlush(nint display);
}
