using System.Numerics;
using System.Runtime.InteropServices;
using static Engine.Raylib.Xlib;

namespace Engine.Raylib;

/// <summary>
/// Gives this process's X window a background colour, which the X server paints wherever nothing
/// has been drawn yet: from the moment the window is mapped until its first frame arrives, and in
/// the strip a resize uncovers. Without it the window shows whatever lay beneath it (often white).
/// </summary>
internal static unsafe class X11WindowBackground
{
    private static bool _errorSeen;

    /// <summary>Sets it, on the window's first connection; false where there is no X server, no such window or no true-colour visual.</summary>
    public static bool TrySet(X11Display connection, Color color)
    {
        var display = connection.Handle;
        if (display == 0) return false;
        var handler = XSetErrorHandler(&OnError);
        try
        {
            _errorSeen = false;
            var window = X11PointerButtons.FindOwnWindow(display, XDefaultRootWindow(display));
            if (window == 0 || !TryPixel(display, window, color, out var pixel)) return false;
            XSetWindowBackground(display, window, pixel);
            XSync(display, 0);
            return !_errorSeen;
        }
        finally
        {
            XSetErrorHandler(handler);
        }
    }

    /// <summary>The pixel value of the colour in the window's visual, whose masks say where each channel goes.</summary>
    private static bool TryPixel(nint display, nuint window, Color color, out nuint pixel)
    {
        pixel = 0;
        var attributes = stackalloc byte[WindowAttributesSize];
        if (XGetWindowAttributes(display, window, attributes) == 0) return false;
        var visual = *(byte**)(attributes + WindowAttributesVisualOffset);
        if (visual == null) return false;
        var kind = *(int*)(visual + VisualClassOffset);
        if (kind is not (TrueColor or DirectColor)) return false;
        var masks = (nuint*)(visual + VisualRedMaskOffset);
        pixel = Channel(color.R, masks[0]) | Channel(color.G, masks[1]) | Channel(color.B, masks[2]);
        return true;
    }

    private static nuint Channel(byte value, nuint mask)
    {
        if (mask == 0) return 0;
        var shift = BitOperations.TrailingZeroCount(mask);
        var top = (ulong)mask >> shift;
        return (nuint)(((value * top + 127) / 255) << shift) & mask;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        _errorSeen = true;
        return 0;
    }
}
