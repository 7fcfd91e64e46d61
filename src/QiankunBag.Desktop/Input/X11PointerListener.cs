using System.Runtime.InteropServices;
using QiankunBag.Engine;

namespace QiankunBag.Desktop;

/// <summary>
/// Reads every press and release of the left button on X11, however quick, through a connection of its
/// own. The window library only polls the button once a frame, so a click that goes down and up between
/// two frames never shows there. A press on a window belongs to one client (the window library), so this
/// listens to the raw button events of the pointer, which every client may have, and keeps only presses
/// made over the game's window while it is the topmost window there; plain motion events on the window
/// give where a press happened.
/// </summary>
internal sealed unsafe class X11PointerListener : IDisposable
{
    private const int LeftButton = 1;

    private readonly IntPtr _display;
    private readonly nuint _window;
    private readonly nuint _topLevel;
    private readonly nuint _root;
    private readonly int _xiOpcode;
    private readonly IntPtr _event;
    private readonly List<WindowPointerEvent> _drained = new();
    private (int x, int y)? _lastMotion;

    private X11PointerListener(IntPtr display, nuint window, nuint topLevel, nuint root, int xiOpcode)
    {
        _display = display;
        _window = window;
        _topLevel = topLevel;
        _root = root;
        _xiOpcode = xiOpcode;
        _event = Marshal.AllocHGlobal(X11Native.EventSize);
    }

    /// <summary>
    /// Opens the listener for the window behind the window library's handle, or returns null (and says why in
    /// the log) where there is no X server, no XInput 2, or the window cannot be found.
    /// </summary>
    public static X11PointerListener? TryOpen(IntPtr windowHandle, GameLog log)
    {
        if (!OperatingSystem.IsLinux() || windowHandle == IntPtr.Zero || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
            return null;
        IntPtr display;
        try { display = X11Native.XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("no Xlib; clicks are read once a frame");
            return null;
        }
        if (display == IntPtr.Zero) return null;
        try
        {
            var root = X11Native.XDefaultRootWindow(display);
            // the handle points at the X window id; older libraries handed out the id itself
            var window = FindWindow(display, root, [(nuint)(ulong)Marshal.ReadInt64(windowHandle), (nuint)(ulong)windowHandle], out var top);
            if (window == 0)
            {
                log.Info($"the game's X window was not found (handle {windowHandle:x}); clicks are read once a frame");
                X11Native.XCloseDisplay(display);
                return null;
            }
            if (X11Native.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                log.Info("the X server has no XInput; clicks are read once a frame");
                X11Native.XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 1;
            // raw events reach every client, grabs or not, from XInput 2.1 on
            if (X11Native.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                log.Info($"the X server has XInput {major}.{minor}; clicks are read once a frame");
                X11Native.XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[X11Native.XI_RawButtonPress >> 3] |= (byte)(1 << (X11Native.XI_RawButtonPress & 7));
            bits[X11Native.XI_RawButtonRelease >> 3] |= (byte)(1 << (X11Native.XI_RawButtonRelease & 7));
            var mask = new X11Native.XIEventMask { deviceid = X11Native.XIAllMasterDevices, mask_len = 4, mask = bits };
            X11Native.XISelectEvents(display, root, ref mask, 1);
            X11Native.XSelectInput(display, window, (nint)X11Native.PointerMotionMask);
            X11Native.XFlush(display);
            log.Info("clicks are read from X input events");
            return new X11PointerListener(display, window, top, root, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("no XInput library; clicks are read once a frame");
            X11Native.XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>
    /// The first candidate that is a window of this display, looked for among the root's children and their
    /// descendants a few levels down (a window manager puts its frame in between); failing that, the window
    /// that names this process as its owner. Also its top-level ancestor.
    /// </summary>
    private static nuint FindWindow(IntPtr display, nuint root, nuint[] candidates, out nuint topLevel)
    {
        var parentTop = new Dictionary<nuint, nuint>();
        var level = new List<(nuint w, nuint top)>();
        foreach (var c in Children(display, root)) level.Add((c, c));
        for (int depth = 0; depth < 4 && level.Count > 0; depth++)
        {
            var next = new List<(nuint, nuint)>();
            foreach (var (w, top) in level)
            {
                parentTop.TryAdd(w, top);
                foreach (var c in Children(display, w)) next.Add((c, top));
            }
            level = next;
        }
        foreach (var c in candidates)
            if (c != 0 && parentTop.TryGetValue(c, out topLevel)) return c;
        var pidAtom = X11Native.XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom != 0)
            foreach (var (w, top) in parentTop)
                if (OwnerPid(display, w, pidAtom) == Environment.ProcessId)
                {
                    topLevel = top;
                    return w;
                }
        topLevel = 0;
        return 0;
    }

    private static long OwnerPid(IntPtr display, nuint window, nuint atom)
    {
        if (X11Native.XGetWindowProperty(display, window, atom, 0, 1, 0, X11Native.XA_CARDINAL, out _, out int format,
                out var items, out _, out var prop) != 0 || prop == IntPtr.Zero)
            return -1;
        try
        {
            // format-32 properties come back as longs
            return format == 32 && items == 1 ? Marshal.ReadInt64(prop) : -1;
        }
        finally { X11Native.XFree(prop); }
    }

    private static List<nuint> Children(IntPtr display, nuint window)
    {
        var list = new List<nuint>();
        if (X11Native.XQueryTree(display, window, out _, out _, out var children, out uint n) == 0) return list;
        for (int i = 0; i < n; i++) list.Add((nuint)(ulong)Marshal.ReadInt64(children, i * 8));
        if (children != IntPtr.Zero) X11Native.XFree(children);
        return list;
    }

    /// <summary>Every left-button event since the last call, in order, in window pixels.</summary>
    /// <param name="width">The window's width in pixels.</param>
    /// <param name="height">The window's height in pixels.</param>
    public IReadOnlyList<WindowPointerEvent> Drain(int width, int height)
    {
        _drained.Clear();
        while (X11Native.XPending(_display) > 0)
        {
            X11Native.XNextEvent(_display, _event);
            int type = Marshal.ReadInt32(_event);
            if (type == X11Native.MotionNotify)
            {
                var m = (X11Native.XMotionEvent*)_event;
                _lastMotion = (m->x, m->y);
                _drained.Add(new WindowPointerEvent(WindowPointerKind.Motion, m->x, m->y));
                continue;
            }
            if (type != X11Native.GenericEvent) continue;
            var cookie = (X11Native.XGenericEventCookie*)_event;
            if (cookie->extension != _xiOpcode || X11Native.XGetEventData(_display, _event) == 0) continue;
            try
            {
                var raw = (X11Native.XIRawEvent*)cookie->data;
                if (raw->detail != LeftButton) continue;
                if (cookie->evtype == X11Native.XI_RawButtonRelease)
                {
                    _drained.Add(new WindowPointerEvent(WindowPointerKind.Release, 0, 0));
                    // motion held back by the press's grab never came: the last one seen is stale now
                    _lastMotion = null;
                }
                else if (cookie->evtype == X11Native.XI_RawButtonPress && PressedOnUs(width, height, out var at))
                    _drained.Add(new WindowPointerEvent(WindowPointerKind.Press, at.x, at.y));
            }
            finally { X11Native.XFreeEventData(_display, _event); }
        }
        return _drained;
    }

    /// <summary>
    /// Whether the pointer is over the game's window, and that window is the topmost there; raw presses are
    /// reported for every window. Where it was pressed: the last motion seen on the window, which no grab
    /// has held back before a press, or else where the pointer is now.
    /// </summary>
    private bool PressedOnUs(int width, int height, out (int x, int y) at)
    {
        at = default;
        if (X11Native.XQueryPointer(_display, _root, out _, out var child, out _, out _, out _, out _, out _) == 0) return false;
        if (child != _topLevel) return false;
        if (X11Native.XQueryPointer(_display, _window, out _, out _, out _, out _, out int wx, out int wy, out _) == 0) return false;
        if (wx < 0 || wy < 0 || wx >= width || wy >= height) return false;
        at = _lastMotion ?? (wx, wy);
        return true;
    }

    public void Dispose()
    {
        X11Native.XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }
}
