using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Raylib.Xlib;

namespace Engine.Raylib;

/// <summary>
/// Every press and release of the left mouse button, in order, as the X server reports them, on a
/// connection of its own. Raylib only keeps the button's state at each frame, so a click whose press
/// and release both land between two frames never shows there; XInput2's raw button events reach
/// every client that asks for them, even while the window holds the pointer grab a press starts.
/// Main thread only.
/// </summary>
internal sealed unsafe class X11PointerButtons : IDisposable
{
    private const int LeftButton = 1;
    // Root, a window manager's frame, perhaps a wrapper inside it, then the client window.
    private const int SearchDepth = 3;

    // Xlib has one error handler for the whole process, so what it saw can only be kept here.
    private static bool _errorSeen;

    private nint _display;
    private readonly nuint _root;
    private readonly nuint _window;
    private readonly int _opcode;
    private readonly byte[] _buttonMap = new byte[256];
    private int _mappedButtons;

    private X11PointerButtons(nint display, nuint root, nuint window, int opcode)
    {
        _display = display;
        _root = root;
        _window = window;
        _opcode = opcode;
        ReadButtonMap();
    }

    /// <summary>
    /// Connects to the X server the window is on and finds this process's window there; null where
    /// that cannot be had (no X server, no libXi, no XInput 2.1, a window that is not an X window).
    /// Call once the window is open.
    /// </summary>
    public static X11PointerButtons? TryOpen()
    {
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        if (display == 0) return null;

        X11PointerButtons? opened = null;
        try
        {
            opened = Open(display);
        }
        catch (DllNotFoundException)
        {
            // libX11 without libXi
        }
        if (opened == null) XCloseDisplay(display);
        return opened;
    }

    /// <summary>Appends the presses (true) and releases (false) since the last call, oldest first. Never waits.</summary>
    public void ReadLeftButton(List<bool> changes)
    {
        ObjectDisposedException.ThrowIf(_display == 0, this);
        var buffer = stackalloc long[EventSize / sizeof(long)];
        var cookie = (XGenericEventCookie*)buffer;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, buffer);
            if (cookie->Type == MappingNotify && ((XMappingEvent*)buffer)->Request == MappingPointer) ReadButtonMap();
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
            var raw = (XIRawEvent*)cookie->Data;
            if (cookie->EvType is XI_RawButtonPress or XI_RawButtonRelease && Logical(raw->Detail) == LeftButton)
                changes.Add(cookie->EvType == XI_RawButtonPress);
            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>
    /// Where the pointer is now, in the window's pixels from its top left, and whether it is over the
    /// window itself rather than beside it or over another window in front of it. False when the
    /// server could not say (the pointer is on another screen).
    /// </summary>
    public bool QueryPointer(out Vector2 inWindow, out bool overWindow)
    {
        ObjectDisposedException.ThrowIf(_display == 0, this);
        inWindow = default;
        overWindow = false;
        var handler = CatchErrors();
        try
        {
            if (XQueryPointer(_display, _window, out _, out _, out _, out _, out var x, out var y, out _) == 0 || _errorSeen) return false;
            inWindow = new Vector2(x, y);
            // Down from the root through the windows under the pointer: ours is on the way only if
            // nothing in front of it holds the pointer.
            var under = _root;
            for (var depth = 0; depth <= SearchDepth && under != 0 && !_errorSeen; depth++)
            {
                if (under == _window)
                {
                    overWindow = true;
                    break;
                }
                XQueryPointer(_display, under, out _, out under, out _, out _, out _, out _, out _);
            }
            return !_errorSeen;
        }
        finally
        {
            XSetErrorHandler(handler);
        }
    }

    /// <summary>Closes the connection. The window is not touched.</summary>
    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    private static X11PointerButtons? Open(nint display)
    {
        if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return null;
        // Raw events reach clients during another client's grab from 2.1 on, and only for clients that say they know 2.1.
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != Success || major < 2 || (major == 2 && minor < 1)) return null;

        var root = XDefaultRootWindow(display);
        var window = FindOwnWindow(display, root);
        if (window == 0) return null;

        var bits = stackalloc byte[3];
        bits[0] = bits[1] = bits[2] = 0;
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
        var handler = CatchErrors();
        try
        {
            XISelectEvents(display, root, &mask, 1);
            XSync(display, 0);
            if (_errorSeen) return null;
        }
        finally
        {
            XSetErrorHandler(handler);
        }
        return new X11PointerButtons(display, root, window, opcode);
    }

    /// <summary>This process's X window under the root (the deepest marked with our pid), or 0.</summary>
    internal static nuint FindOwnWindow(nint display, nuint root)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: 1);
        if (pidAtom == 0) return 0;
        var handler = CatchErrors();
        try
        {
            return Search(display, root, pidAtom, 0).Window;
        }
        finally
        {
            XSetErrorHandler(handler);
        }
    }

    private static (nuint Window, int Depth) Search(nint display, nuint window, nuint pidAtom, int depth)
    {
        // A window manager may mark its frame with our pid too; the client window is the deepest one.
        (nuint Window, int Depth) best = depth > 0 && HasOurPid(display, window, pidAtom) ? (window, depth) : (0, -1);
        if (depth == SearchDepth || XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return best;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = Search(display, children[i], pidAtom, depth + 1);
                if (found.Depth > best.Depth) best = found;
            }
        }
        finally
        {
            if (children != null) XFree(children);
        }
        return best;
    }

    private static bool HasOurPid(nint display, nuint window, nuint pidAtom)
    {
        const nuint cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, out var type, out var format, out var count, out _, out var data) != Success)
            return false;
        try
        {
            // Format 32 properties come back as C longs.
            return type == cardinal && format == 32 && count == 1 && *(nint*)data == Environment.ProcessId;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    private void ReadButtonMap()
    {
        fixed (byte* map = _buttonMap)
            _mappedButtons = Math.Min(XGetPointerMapping(_display, map, _buttonMap.Length), _buttonMap.Length);
    }

    /// <summary>The button a physical button stands for after the user's mapping (a left-handed mouse swaps 1 and 3).</summary>
    private int Logical(int physical) => physical >= 1 && physical <= _mappedButtons ? _buttonMap[physical - 1] : physical;

    /// <summary>
    /// Xlib's own handler ends the process on any protocol error, and a window that another client
    /// closes while we look at it is no reason to. Returns the handler to put back.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<nint, nint, int> CatchErrors()
    {
        _errorSeen = false;
        return XSetErrorHandler(&NoteError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NoteError(nint display, nint error)
    {
        _errorSeen = true;
        return 0;
    }
}
