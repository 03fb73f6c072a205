using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The few calls of libX11 and libXi that <see cref="X11Display"/>, <see cref="X11PointerButtons"/> and
/// <see cref="X11WindowBackground"/> make, on connections of the backend's own (never Raylib's). Window, atom and other ids are C's unsigned long; C's long is 64 bits on Linux.
/// </summary>
internal static unsafe partial class Xlib
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    public const int Success = 0;
    public const int GenericEvent = 35;
    public const int MappingNotify = 34;
    public const int MappingPointer = 2;
    public const int XIAllMasterDevices = 1;
    public const int XI_RawButtonPress = 15;
    public const int XI_RawButtonRelease = 16;
    public const nuint AnyPropertyType = 0;

    /// <summary>Xlib's XEvent is a union padded to 24 longs.</summary>
    public const int EventSize = 24 * sizeof(long);

    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XMappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public int Request;
    }

    [LibraryImport(X11)] public static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] public static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] public static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] public static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] public static partial int XPending(nint display);
    [LibraryImport(X11)] public static partial int XNextEvent(nint display, void* ev);
    [LibraryImport(X11)] public static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] public static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] public static partial int XFree(void* data);
    [LibraryImport(X11)] public static partial int XGetPointerMapping(nint display, byte* map, int count);
    [LibraryImport(X11)] public static partial int XSetWindowBackground(nint display, nuint window, nuint pixel);

    /// <summary>Fills XWindowAttributes, whose Visual pointer sits after six ints (<see cref="WindowAttributesVisualOffset"/>).</summary>
    [LibraryImport(X11)] public static partial int XGetWindowAttributes(nint display, nuint window, byte* attributes);

    /// <summary>XWindowAttributes is 136 bytes on 64-bit Linux; more is asked for, to be safe.</summary>
    public const int WindowAttributesSize = 256;
    public const int WindowAttributesVisualOffset = 24;

    /// <summary>A Visual: ext_data, visualid, class (at 16), then the red, green and blue masks (at 24, 32, 40).</summary>
    public const int VisualClassOffset = 16;
    public const int VisualRedMaskOffset = 24;
    public const int TrueColor = 4;
    public const int DirectColor = 5;

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
                                            out int rootX, out int rootY, out int windowX, out int windowY, out uint buttons);

    [LibraryImport(X11)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
                                                 nuint type, out nuint actualType, out int actualFormat, out nuint count,
                                                 out nuint bytesAfter, out byte* data);

    [LibraryImport(X11)]
    public static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(Xi)] public static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
