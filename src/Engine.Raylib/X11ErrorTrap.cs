using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Raylib.Xlib;

namespace Engine.Raylib;

/// <summary>
/// Xlib's own error handler ends the process on any protocol error, and a window that another
/// client closes while we look at it, or a device unplugged while we ask about it, is no reason to.
/// Xlib has one handler for the whole process, so what it saw can only be kept here. Main thread only.
/// </summary>
internal static unsafe class X11ErrorTrap
{
    private static bool _seen;

    /// <summary>Whether an error came since <see cref="Catch"/>; read it after a call that waits for the server's answer.</summary>
    public static bool Seen => _seen;

    /// <summary>Notes errors from here on instead of ending the process. Returns the handler to put back.</summary>
    public static delegate* unmanaged[Cdecl]<nint, nint, int> Catch()
    {
        _seen = false;
        return XSetErrorHandler(&Note);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Note(nint display, nint error)
    {
        _seen = true;
        return 0;
    }
}
