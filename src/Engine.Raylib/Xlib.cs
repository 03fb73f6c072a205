using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The few calls of libX11, libXtst and libXi that <see cref="X11Display"/>, <see cref="X11PointerButtons"/>,
/// <see cref="X11Touches"/> and <see cref="X11WindowBackground"/> make, on connections of the backend's own (never Raylib's). Window, atom and other ids are C's unsigned long; C's long is 64 bits on Linux.
/// </summary>
internal static unsafe partial class Xlib
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const string Xi = "libXi.so.6";

    public const int Success = 0;
    public const int ButtonPress = 4;
    public const int ButtonRelease = 5;
    public const int MappingNotify = 34;
    public const int MappingPointer = 2;
    public const nuint AnyPropertyType = 0;

    /// <summary>Xlib's XEvent is a union padded to 24 longs.</summary>
    public const int EventSize = 24 * sizeof(long);

    /// <summary>XRecordAllClients: every client, those connected now and those to come.</summary>
    public const nuint XRecordAllClients = 3;
    public const int XRecordFromServer = 0;

    /// <summary>
    /// XRecordRange: what a recording context takes, as first/last pairs of protocol numbers. Only
    /// the device events are set here; XRecordAllocRange hands it over zeroed.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XRecordRange
    {
        public byte CoreRequestsFirst, CoreRequestsLast;
        public byte CoreRepliesFirst, CoreRepliesLast;
        public byte ExtRequestsMajorFirst, ExtRequestsMajorLast;
        public ushort ExtRequestsMinorFirst, ExtRequestsMinorLast;
        public byte ExtRepliesMajorFirst, ExtRepliesMajorLast;
        public ushort ExtRepliesMinorFirst, ExtRepliesMinorLast;
        public byte DeliveredEventsFirst, DeliveredEventsLast;
        public byte DeviceEventsFirst, DeviceEventsLast;
        public byte ErrorsFirst, ErrorsLast;
        public int ClientStarted;
        public int ClientDied;
    }

    /// <summary>XRecordInterceptData: one recorded protocol element; <see cref="Data"/> is the wire form (a 32-byte event).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XRecordInterceptData
    {
        public nuint IdBase;
        public nuint ServerTime;
        public nuint ClientSeq;
        public int Category;
        public int ClientSwapped;
        public byte* Data;
        public nuint DataLength;
    }

    /// <summary>
    /// Where a device event's fields sit in its 32-byte wire form: the type (bit 7 set for a sent
    /// event) and the physical button at the start, the server's time in milliseconds, then the
    /// point on the screen (16-bit).
    /// </summary>
    public const int WireDetailOffset = 1;
    public const int WireTimeOffset = 4;
    public const int WireRootXOffset = 20;
    public const int WireRootYOffset = 22;
    public const int WireEventSize = 32;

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

    public const int GenericEvent = 35;

    /// <summary>XInput2's device ids for every device, and for the master pointers and keyboards only.</summary>
    public const int XIAllDevices = 0;
    public const int XIAllMasterDevices = 1;

    public const int XI_HierarchyChanged = 11;
    public const int XI_RawTouchBegin = 22;
    public const int XI_RawTouchUpdate = 23;
    public const int XI_RawTouchEnd = 24;
    public const int XIValuatorClass = 2;

    /// <summary>XGenericEventCookie: how an XInput2 event comes out of XNextEvent; XGetEventData fills <see cref="Data"/>.</summary>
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

    /// <summary>XIRawEvent: a device's own values, for the axes whose bits are set in the mask, packed in axis order.</summary>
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
        public int MaskLength;
        public byte* Mask;
        public double* Values;
        public double* RawValues;
    }

    /// <summary>
    /// Mask is a bit array, MaskLength its size in bytes: event 16 is bit 0 of byte 2, so selecting
    /// it takes at least 3 bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>XIDeviceInfo, as far as its classes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIDeviceInfo
    {
        public int DeviceId;
        public byte* Name;
        public int Use;
        public int Attachment;
        public int Enabled;
        public int ClassCount;
        public XIValuatorClassInfo** Classes;
    }

    /// <summary>XIValuatorClassInfo; each class begins with its type, so any class can be read this far to learn what it is.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIValuatorClassInfo
    {
        public int Type;
        public int SourceId;
        public int Number;
        public nuint Label;
        public double Min;
        public double Max;
        public double Value;
        public int Resolution;
        public int Mode;
    }

    [LibraryImport(X11)] public static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] public static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] public static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] public static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] public static partial int XPending(nint display);
    [LibraryImport(X11)] public static partial int XNextEvent(nint display, void* ev);
    [LibraryImport(X11)] public static partial int XFree(void* data);
    [LibraryImport(X11)] public static partial int XGetPointerMapping(nint display, byte* map, int count);
    [LibraryImport(X11)] public static partial int XSetWindowBackground(nint display, nuint window, nuint pixel);

    /// <summary>Fills XWindowAttributes, whose Visual pointer sits after six ints (<see cref="WindowAttributesVisualOffset"/>).</summary>
    [LibraryImport(X11)] public static partial int XGetWindowAttributes(nint display, nuint window, byte* attributes);

    /// <summary>XWindowAttributes is 136 bytes on 64-bit Linux; more is asked for, to be safe.</summary>
    public const int WindowAttributesSize = 256;
    /// <summary>
    /// Six 4-byte ints make 24, already aligned for a pointer.
    /// </summary>
    public const int WindowAttributesVisualOffset = 24;

    /// <summary>A Visual: ext_data, visualid, class (at 16), then the red, green and blue masks (at 24, 32, 40).</summary>
    public const int VisualClassOffset = 16;
    public const int VisualRedMaskOffset = 24;
    /// <summary>
    /// TryPixel accepts only these two classes, whose pixels split into channels by mask: value 128
    /// under mask 0xF800 scales to 16 of 31, giving 0x8000.
    /// </summary>
    public const int TrueColor = 4;
    public const int DirectColor = 5;

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    public static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
                                            out int rootX, out int rootY, out int windowX, out int windowY, out uint buttons);

    /// <summary>
    /// The children array belongs to Xlib's allocator: release it with XFree when it is not null.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    /// <summary>
    /// Length counts 32-bit units, yet items of format 32 come back as C longs, 8 bytes apart; free
    /// data with XFree.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
                                                 nuint type, out nuint actualType, out int actualFormat, out nuint count,
                                                 out nuint bytesAfter, out byte* data);

    /// <summary>
    /// The handler is process-wide, not per connection, and the default one exits the process; keep
    /// the returned one and put it back.
    /// </summary>
    [LibraryImport(X11)]
    public static partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport(X11)]
    public static partial int XTranslateCoordinates(nint display, nuint source, nuint destination, int sourceX, int sourceY,
                                                    out int destinationX, out int destinationY, out nuint child);

    [LibraryImport(X11)]
    public static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y,
                                           out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(X11)] public static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] public static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(Xi)] public static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] public static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
    [LibraryImport(Xi)] public static partial XIDeviceInfo* XIQueryDevice(nint display, int device, out int count);
    [LibraryImport(Xi)] public static partial void XIFreeDeviceInfo(XIDeviceInfo* info);

    [LibraryImport(Xtst)] public static partial int XRecordQueryVersion(nint display, out int major, out int minor);
    [LibraryImport(Xtst)] public static partial XRecordRange* XRecordAllocRange();

    [LibraryImport(Xtst)]
    public static partial nuint XRecordCreateContext(nint display, int datumFlags, nuint* clients, int clientCount, XRecordRange** ranges, int rangeCount);

    [LibraryImport(Xtst)]
    public static partial int XRecordEnableContextAsync(nint display, nuint context, delegate* unmanaged[Cdecl]<nint, XRecordInterceptData*, void> callback, nint closure);

    [LibraryImport(Xtst)] public static partial void XRecordProcessReplies(nint display);
    [LibraryImport(Xtst)] public static partial void XRecordFreeData(XRecordInterceptData* data);
    [LibraryImport(Xtst)] public static partial int XRecordDisableContext(nint display, nuint context);
    [LibraryImport(Xtst)] public static partial int XRecordFreeContext(nint display, nuint context);
}
