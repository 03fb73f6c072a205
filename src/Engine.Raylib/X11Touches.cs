using System.Numerics;
using static Engine.Raylib.Xlib;

namespace Engine.Raylib;

/// <summary>
/// Every finger on a touch screen, as XInput2's raw touch events tell of it: they go to the root
/// window of any client that asks for them, whichever window the touch lands on and whatever grab
/// holds it. The X server makes the first finger a stand-in mouse for windows that take no touch
/// events (Raylib's among them), but the button stream (<see cref="X11PointerButtons"/>) never
/// hears that stand-in's presses: its recording sees what devices do, and a touch screen does not
/// press a button. A connection of its own, drained once a frame without waiting. Main thread only.
/// </summary>
internal sealed unsafe class X11Touches : IDisposable
{
    private nint _display;
    private readonly int _opcode;
    private readonly nuint _root;
    private readonly nuint _window;
    // Each touch device's x and y ranges, asked for once; a change of devices forgets them.
    private readonly Dictionary<int, (double MinX, double MaxX, double MinY, double MaxY)?> _ranges = new();
    // Where each finger down was last, in its device's units: an update carries only the axes that changed.
    private readonly Dictionary<uint, (double X, double Y)> _fingers = new();
    private readonly List<(PointerPhase Phase, uint Id, double X, double Y, int Device, uint Time)> _read = new(8);

    private X11Touches(nint display, int opcode, nuint root, nuint window)
    {
        _display = display;
        _opcode = opcode;
        _root = root;
        _window = window;
    }

    /// <summary>
    /// Connects to the X server the window is on, finds this process's window there and asks for
    /// the raw touch events; null where that cannot be had (no X server, no libXi, XInput older
    /// than 2.2, a window that is not an X window). Call once the window is open.
    /// </summary>
    public static X11Touches? TryOpen()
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

        X11Touches? opened = null;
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

    /// <summary>Appends the fingers' touches, moves and lifts since the last call, oldest first. Never waits.</summary>
    public void Read(List<PointerRecord> into)
    {
        ObjectDisposedException.ThrowIf(_display == 0, this);
        _read.Clear();
        var buffer = stackalloc long[EventSize / sizeof(long)];
        var cookie = (XGenericEventCookie*)buffer;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, buffer);
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (cookie->EvType == XI_HierarchyChanged)
            {
                // A device plugged in may take the id of one unplugged.
                _ranges.Clear();
                continue;
            }
            if (cookie->EvType is < XI_RawTouchBegin or > XI_RawTouchEnd || XGetEventData(_display, cookie) == 0) continue;
            try
            {
                Note((XIRawEvent*)cookie->Data);
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
        if (_read.Count == 0) return;

        var handler = X11ErrorTrap.Catch();
        try
        {
            // The window's place and the screen's size now: they rarely change between a touch and the frame that reads it.
            var placed = XTranslateCoordinates(_display, _window, _root, 0, 0, out var originX, out var originY, out _) != 0 && !X11ErrorTrap.Seen;
            var sized = XGetGeometry(_display, _root, out _, out _, out _, out var width, out var height, out _, out _) != 0 && !X11ErrorTrap.Seen;
            foreach (var (phase, id, x, y, device, time) in _read)
            {
                Vector2? inWindow = null;
                var over = false;
                if (sized && !double.IsNaN(x) && !double.IsNaN(y) && Range(device) is { } range)
                {
                    var rootX = ToScreen(x, range.MinX, range.MaxX, width);
                    var rootY = ToScreen(y, range.MinY, range.MaxY, height);
                    if (placed) inWindow = new Vector2((float)(rootX - originX), (float)(rootY - originY));
                    over = phase == PointerPhase.Down && X11PointerButtons.OverWindow(_display, _root, _window, (int)Math.Floor(rootX), (int)Math.Floor(rootY));
                }
                into.Add(new PointerRecord(PointerSource.Touch, phase, inWindow, over, time, id));
            }
        }
        finally
        {
            XSetErrorHandler(handler);
        }
    }

    /// <summary>
    /// A touch axis's value as a point of the screen, as the server places the stand-in mouse: the
    /// axis's range (each value a slice of it, the last as wide as the rest) spans the whole screen.
    /// Raw events carry the value after the device's transformation matrix (a touch screen mapped to
    /// one monitor), so no more is needed. An axis without a range is in the screen's pixels already.
    /// </summary>
    internal static double ToScreen(double value, double min, double max, double size) =>
        max > min ? (value - min) * size / (max - min + 1) : value;

    /// <summary>Closes the connection. The window is not touched.</summary>
    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    private static X11Touches? Open(nint display)
    {
        if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return null;
        // Touches came with XInput 2.2; the server sends a client what the version it asked for has.
        int major = 2, minor = 2;
        if (XIQueryVersion(display, ref major, ref minor) != Success || major * 100 + minor < 202) return null;
        var root = XDefaultRootWindow(display);
        var window = X11PointerButtons.FindOwnWindow(display, root);
        if (window == 0) return null;

        // The master pointer's raw touches (once per touch, whichever touch screen it came from),
        // and every device's comings and goings.
        var touches = stackalloc byte[XI_RawTouchEnd / 8 + 1];
        var hierarchy = stackalloc byte[XI_HierarchyChanged / 8 + 1];
        foreach (var type in (ReadOnlySpan<int>)[XI_RawTouchBegin, XI_RawTouchUpdate, XI_RawTouchEnd])
            touches[type / 8] |= (byte)(1 << (type % 8));
        hierarchy[XI_HierarchyChanged / 8] |= 1 << (XI_HierarchyChanged % 8);
        var masks = stackalloc XIEventMask[2];
        masks[0] = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = XI_RawTouchEnd / 8 + 1, Mask = touches };
        masks[1] = new XIEventMask { DeviceId = XIAllDevices, MaskLength = XI_HierarchyChanged / 8 + 1, Mask = hierarchy };
        var handler = X11ErrorTrap.Catch();
        try
        {
            XISelectEvents(display, root, masks, 2);
            XSync(display, 0);
            if (X11ErrorTrap.Seen) return null;
        }
        finally
        {
            XSetErrorHandler(handler);
        }
        return new X11Touches(display, opcode, root, window);
    }

    private void Note(XIRawEvent* raw)
    {
        var id = (uint)raw->Detail;
        var phase = raw->EvType switch
        {
            XI_RawTouchBegin => PointerPhase.Down,
            XI_RawTouchUpdate => PointerPhase.Move,
            _ => PointerPhase.Up,
        };
        // The first two axes are where the finger is; the values come packed, one for each axis set in the mask.
        if (phase == PointerPhase.Down || !_fingers.TryGetValue(id, out var at)) at = (double.NaN, double.NaN);
        var next = 0;
        if (IsSet(raw, 0)) at.X = raw->Values[next++];
        if (IsSet(raw, 1)) at.Y = raw->Values[next];
        if (phase == PointerPhase.Up) _fingers.Remove(id);
        else _fingers[id] = at;
        _read.Add((phase, id, at.X, at.Y, raw->SourceId, (uint)raw->Time));
    }

    private static bool IsSet(XIRawEvent* raw, int axis) => axis / 8 < raw->MaskLength && (raw->Mask[axis / 8] & (1 << (axis % 8))) != 0;

    /// <summary>The device's x and y ranges (its first two axes), or null when it has none or is gone. Call with <see cref="X11ErrorTrap"/> catching.</summary>
    private (double MinX, double MaxX, double MinY, double MaxY)? Range(int device)
    {
        if (_ranges.TryGetValue(device, out var known)) return known;
        (double MinX, double MaxX, double MinY, double MaxY)? range = null;
        var info = XIQueryDevice(_display, device, out var count);
        if (info != null)
        {
            try
            {
                double? minX = null, maxX = null, minY = null, maxY = null;
                for (var i = 0; count > 0 && i < info->ClassCount; i++)
                {
                    var axis = info->Classes[i];
                    if (axis->Type != XIValuatorClass) continue;
                    if (axis->Number == 0) (minX, maxX) = (axis->Min, axis->Max);
                    if (axis->Number == 1) (minY, maxY) = (axis->Min, axis->Max);
                }
                if (minX is { } x0 && maxX is { } x1 && minY is { } y0 && maxY is { } y1) range = (x0, x1, y0, y1);
            }
            finally
            {
                XIFreeDeviceInfo(info);
            }
        }
        if (!X11ErrorTrap.Seen) _ranges[device] = range;
        return range;
    }
}
