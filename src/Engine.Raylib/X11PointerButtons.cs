using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Raylib.Xlib;

namespace Engine.Raylib;

/// <summary>
/// Every press and release of the left mouse button, in order, each with the point where it
/// happened, as the X server itself processed them: its RECORD extension reports the pointer's
/// device events to a watching client whichever window they go to and whatever grab holds the
/// pointer. Raylib only keeps the button's state at each frame, so a click whose press and release
/// both land between two frames never shows there; and where the pointer is when a frame reads it
/// may be far from where it was let go. Two connections of its own: one asks the server things,
/// the other only hears the recording. Main thread only.
/// </summary>
internal sealed unsafe class X11PointerButtons : IDisposable
{
    private const int LeftButton = 1;
    // Root, a window manager's frame, perhaps a wrapper inside it, then the client window.
    private const int SearchDepth = 3;

    private nint _control;
    private nint _data;
    private readonly nuint _context;
    private readonly nuint _root;
    private readonly nuint _window;
    private GCHandle _self;
    private readonly byte[] _buttonMap = new byte[256];
    private int _mappedButtons;
    private readonly List<(bool Down, int RootX, int RootY, uint Time)> _recorded = new(8);

    private X11PointerButtons(nint control, nint data, nuint context, nuint root, nuint window)
    {
        _control = control;
        _data = data;
        _context = context;
        _root = root;
        _window = window;
        _self = GCHandle.Alloc(this);
        ReadButtonMap();
    }

    /// <summary>
    /// Connects to the X server the window is on, finds this process's window there and starts
    /// recording the pointer's buttons; null where that cannot be had (no X server, no libXtst, no
    /// RECORD extension, a window that is not an X window). Call once the window is open.
    /// </summary>
    public static X11PointerButtons? TryOpen()
    {
        nint control;
        try
        {
            control = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        if (control == 0) return null;

        X11PointerButtons? opened = null;
        try
        {
            opened = Open(control);
        }
        catch (DllNotFoundException)
        {
            // libX11 without libXtst
        }
        if (opened == null) XCloseDisplay(control);
        return opened;
    }

    /// <summary>Appends the presses and releases since the last call, oldest first. Never waits.</summary>
    public void ReadLeftButton(List<PointerRecord> changes)
    {
        ObjectDisposedException.ThrowIf(_control == 0, this);
        // The control connection selects no events; the server tells every client of a new button mapping.
        var buffer = stackalloc long[EventSize / sizeof(long)];
        while (XPending(_control) > 0)
        {
            XNextEvent(_control, buffer);
            if (*(int*)buffer == MappingNotify && ((XMappingEvent*)buffer)->Request == MappingPointer) ReadButtonMap();
        }

        _recorded.Clear();
        var handler = X11ErrorTrap.Catch();
        try
        {
            XRecordProcessReplies(_data);
            // Xlib reads on only while its queue holds no event, and the server tells every client,
            // this one too, of a new button mapping: such a notice would hold the recording back.
            while (XPending(_data) > 0) XNextEvent(_data, buffer);
            if (_recorded.Count == 0) return;
            // The window's place on the screen now: it rarely moves between a press and the frame that reads it.
            var placed = XTranslateCoordinates(_control, _window, _root, 0, 0, out var originX, out var originY, out _) != 0 && !X11ErrorTrap.Seen;
            foreach (var (down, x, y, time) in _recorded)
                changes.Add(new PointerRecord(PointerSource.Mouse, down ? PointerPhase.Down : PointerPhase.Up,
                                              placed ? new Vector2(x - originX, y - originY) : null, down && OverWindow(_control, _root, _window, x, y), time));
        }
        finally
        {
            XSetErrorHandler(handler);
        }
    }

    /// <summary>Where the pointer is now, in the window's pixels from its top left; false when the server could not say (the pointer is on another screen).</summary>
    public bool QueryPointer(out Vector2 inWindow)
    {
        ObjectDisposedException.ThrowIf(_control == 0, this);
        inWindow = default;
        var handler = X11ErrorTrap.Catch();
        try
        {
            if (XQueryPointer(_control, _window, out _, out _, out _, out _, out var x, out var y, out _) == 0 || X11ErrorTrap.Seen) return false;
            inWindow = new Vector2(x, y);
            return true;
        }
        finally
        {
            XSetErrorHandler(handler);
        }
    }

    /// <summary>Stops the recording and closes both connections. The window is not touched.</summary>
    public void Dispose()
    {
        if (_control == 0) return;
        var handler = X11ErrorTrap.Catch();
        try
        {
            // Once the server has taken the stop, the data connection is free again and can close.
            XRecordDisableContext(_control, _context);
            XRecordFreeContext(_control, _context);
            XSync(_control, 0);
        }
        finally
        {
            XSetErrorHandler(handler);
        }
        XCloseDisplay(_data);
        XCloseDisplay(_control);
        _data = _control = 0;
        _self.Free();
    }

    private static X11PointerButtons? Open(nint control)
    {
        if (XQueryExtension(control, "RECORD", out _, out _, out _) == 0 || XRecordQueryVersion(control, out _, out _) == 0) return null;
        var root = XDefaultRootWindow(control);
        var window = FindOwnWindow(control, root);
        if (window == 0) return null;
        var data = XOpenDisplay(0);
        if (data == 0) return null;

        var range = XRecordAllocRange();
        if (range == null)
        {
            XCloseDisplay(data);
            return null;
        }
        range->DeviceEventsFirst = ButtonPress;
        range->DeviceEventsLast = ButtonRelease;
        var clients = XRecordAllClients;
        nuint context;
        var handler = X11ErrorTrap.Catch();
        try
        {
            context = XRecordCreateContext(control, 0, &clients, 1, &range, 1);
            // The data connection's request must find the context made.
            XSync(control, 0);
            if (X11ErrorTrap.Seen) context = 0;
        }
        finally
        {
            XFree(range);
            XSetErrorHandler(handler);
        }
        if (context == 0)
        {
            XCloseDisplay(data);
            return null;
        }

        var opened = new X11PointerButtons(control, data, context, root, window);
        // From here on the data connection makes no request of its own: the server holds it until
        // the recording stops, and a round trip on it would never come back.
        if (XRecordEnableContextAsync(data, context, &OnRecorded, GCHandle.ToIntPtr(opened._self)) == 0)
        {
            opened._self.Free();
            XRecordFreeContext(control, context);
            XCloseDisplay(data);
            return null;
        }
        return opened;
    }

    /// <summary>Called for each recorded element inside <see cref="XRecordProcessReplies"/>, in the server's order.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRecorded(nint closure, XRecordInterceptData* recorded)
    {
        if (recorded->Category == XRecordFromServer && recorded->DataLength * 4 >= WireEventSize
            && GCHandle.FromIntPtr(closure).Target is X11PointerButtons self)
        {
            var wire = recorded->Data;
            var type = wire[0] & 0x7f;
            if (type is ButtonPress or ButtonRelease && self.Logical(wire[WireDetailOffset]) == LeftButton)
                self._recorded.Add((type == ButtonPress, *(short*)(wire + WireRootXOffset), *(short*)(wire + WireRootYOffset), *(uint*)(wire + WireTimeOffset)));
        }
        XRecordFreeData(recorded);
    }

    /// <summary>Whether the point of the screen lies on the window with nothing in front of it there. Call with <see cref="X11ErrorTrap"/> catching.</summary>
    internal static bool OverWindow(nint display, nuint root, nuint window, int rootX, int rootY)
    {
        // Down from the root through the windows at the point: ours is on the way only if nothing
        // in front of it covers the point.
        var under = root;
        for (var depth = 0; depth <= SearchDepth && under != 0; depth++)
        {
            if (under == window) return true;
            if (XTranslateCoordinates(display, root, under, rootX, rootY, out _, out _, out var child) == 0 || X11ErrorTrap.Seen) return false;
            under = child;
        }
        return false;
    }

    /// <summary>This process's X window under the root (the deepest marked with our pid), or 0.</summary>
    internal static nuint FindOwnWindow(nint display, nuint root)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: 1);
        if (pidAtom == 0) return 0;
        var handler = X11ErrorTrap.Catch();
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
            _mappedButtons = Math.Min(XGetPointerMapping(_control, map, _buttonMap.Length), _buttonMap.Length);
    }

    /// <summary>The button a physical button stands for after the user's mapping (a left-handed mouse swaps 1 and 3).</summary>
    private int Logical(int physical) => physical >= 1 && physical <= _mappedButtons ? _buttonMap[physical - 1] : physical;
}
