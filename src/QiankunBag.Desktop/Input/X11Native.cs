/*
 * Declares the Xlib and XInput 2 entry points, numbers and struct layouts with which
 * X11PointerListener reads mouse buttons. TryOpen connects, finds the game's window, checks the
 * extension and its version, selects events and flushes. Drain then alternates XPending and
 * XNextEvent, and casts the one event buffer to the struct that the event's type calls for. The
 * structs mirror C memory, with nuint standing for C's unsigned long, so field order and widths
 * must not change.
 */
using System.Runtime.InteropServices;

namespace QiankunBag.Desktop;

/// <summary>The few Xlib and XInput 2 calls the pointer listener needs.</summary>
internal static unsafe partial class X11Native
{
    /// <summary>
    /// Loaded at the first call into it, so a missing library surfaces there as
    /// DllNotFoundException, which TryOpen catches.
    /// </summary>
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    public const int MotionNotify = 6;
    public const int GenericEvent = 35;
    /// <summary>
    /// A selection mask for XSelectInput; the events it brings carry the type MotionNotify.
    /// </summary>
    public const long PointerMotionMask = 1L << 6;
    public const int XIAllMasterDevices = 1;
    /// <summary>
    /// Event numbers are also bit positions in the XInput mask: 15 is byte 1, bit 7, and 16 is byte
    /// 2, bit 0.
    /// </summary>
    public const int XI_RawButtonPress = 15;
    public const int XI_RawButtonRelease = 16;

    /// <summary>Bytes of an XEvent (a union of 24 longs), with room to spare.</summary>
    public const int EventSize = 256;

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        /// <summary>
        /// Points at memory of the caller, which must stay valid until XISelectEvents returns.
        /// </summary>
        public byte* mask;
    }

    /// <summary>The start of an XGenericEventCookie: the extension's event type and its data once fetched.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        /// <summary>
        /// Readable only between a successful XGetEventData and XFreeEventData.
        /// </summary>
        public IntPtr data;
    }

    /// <summary>The start of an XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    /// <summary>The start of an XMotionEvent, up to the position in the window.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XMotionEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window;
        public nuint root;
        public nuint subwindow;
        public nuint time;
        /// <summary>
        /// At byte 64 in a 64-bit process, after the padding that follows type and send_event.
        /// </summary>
        public int x;
        public int y;
    }

    [LibraryImport(X11)] public static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] public static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] public static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] public static partial int XSelectInput(IntPtr display, nuint window, nint mask);
    [LibraryImport(X11)] public static partial int XPending(IntPtr display);
    /// <summary>
    /// Blocks while no event is queued, so Drain asks XPending first.
    /// </summary>
    [LibraryImport(X11)] public static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport(X11)] public static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] public static partial int XFree(IntPtr data);
    [LibraryImport(X11)] public static partial int XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(X11)] public static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    /// <summary>
    /// Child is the direct child of the queried window under the pointer: asked of the root, it
    /// gives the topmost top-level window there.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX,
        out int rootY, out int winX, out int winY, out uint mask);

    /// <summary>
    /// Zero means failure; otherwise the caller frees a non-null children array with XFree.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children,
        out uint count);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>
    /// Zero means success here, and offset and length count 32-bit units.
    /// </summary>
    [LibraryImport(X11)]
    public static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter,
        out IntPtr prop);

    public const int XA_CARDINAL = 6;

    /// <summary>
    /// Takes the version the caller wants and returns the server's in the same variables; zero
    /// means success, unlike XQueryExtension.
    /// </summary>
    [LibraryImport(Xi)] public static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] public static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
