using System.Runtime.InteropServices;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The X server's side of a game's window, as a player and a window manager meet it: its close button (a
/// WM_DELETE_WINDOW client message to the window of a given process; tools that "close" a window by destroying it
/// test something else: a program whose window vanishes under it), clicks and keys as the server itself makes
/// them (the XTEST extension: the events a real mouse and keyboard give, not sent ones), and minimising it.
/// </summary>
static partial class X11Window
{
    /// <summary>Sends the close request to the top-level window of <paramref name="pid"/>; false when it has none.</summary>
    public static unsafe bool RequestClose(int pid, string? display = null)
    {
        IntPtr d = Open(display);
        if (d == IntPtr.Zero) return false;
        try
        {
            nuint root = XDefaultRootWindow(d);
            nuint pidAtom = XInternAtom(d, "_NET_WM_PID", 0);
            nuint window = Find(d, root, pidAtom, pid, depth: 0);
            if (window == 0) return false;
            byte* ev = stackalloc byte[192]; // sizeof(XEvent)
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = 33;                                   // type: ClientMessage
            *(int*)(ev + 16) = 1;                             // send_event
            *(IntPtr*)(ev + 24) = d;                          // display
            *(nuint*)(ev + 32) = window;                      // window
            *(nuint*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", 0);
            *(int*)(ev + 48) = 32;                            // format
            *(nuint*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            int sent = XSendEvent(d, window, 0, 0, ev);
            XFlush(d);
            return sent != 0;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// Clicks in the window of <paramref name="pid"/> at (<paramref name="x"/>, <paramref name="y"/>) of its own
    /// pixels: the pointer moves there, the left button goes down and, <paramref name="holdMs"/> later, up (0: both
    /// sent at once, as a touchpad's tap or a synthetic click comes). False when the window isn't found.
    /// </summary>
    public static bool Click(int pid, int x, int y, int holdMs, string? display = null)
    {
        IntPtr d = Open(display);
        if (d == IntPtr.Zero) return false;
        try
        {
            nuint root = XDefaultRootWindow(d);
            nuint window = Find(d, root, XInternAtom(d, "_NET_WM_PID", 0), pid, depth: 0);
            if (window == 0 || XTranslateCoordinates(d, window, root, x, y, out int rx, out int ry, out _) == 0) return false;
            XTestFakeMotionEvent(d, -1, rx, ry, 0);
            XSync(d, 0);
            Thread.Sleep(20);
            XTestFakeButtonEvent(d, 1, 1, 0);
            if (holdMs > 0)
            {
                XSync(d, 0);
                Thread.Sleep(holdMs);
            }
            XTestFakeButtonEvent(d, 1, 0, 0);
            XSync(d, 0);
            return true;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>Moves the pointer into the window of <paramref name="pid"/>, at (<paramref name="x"/>, <paramref name="y"/>) of its pixels.</summary>
    public static bool MovePointer(int pid, int x, int y, string? display = null)
    {
        IntPtr d = Open(display);
        if (d == IntPtr.Zero) return false;
        try
        {
            nuint root = XDefaultRootWindow(d);
            nuint window = Find(d, root, XInternAtom(d, "_NET_WM_PID", 0), pid, depth: 0);
            if (window == 0 || XTranslateCoordinates(d, window, root, x, y, out int rx, out int ry, out _) == 0) return false;
            XTestFakeMotionEvent(d, -1, rx, ry, 0);
            XSync(d, 0);
            return true;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>Strikes a key (an X keysym such as 0xff09, Tab) held <paramref name="holdMs"/> (0: down and up at once), for whichever window has the keyboard.</summary>
    public static bool Key(ulong keysym, int holdMs, string? display = null)
    {
        IntPtr d = Open(display);
        if (d == IntPtr.Zero) return false;
        try
        {
            uint code = XKeysymToKeycode(d, (nuint)keysym);
            if (code == 0) return false;
            XTestFakeKeyEvent(d, code, 1, 0);
            if (holdMs > 0)
            {
                XSync(d, 0);
                Thread.Sleep(holdMs);
            }
            XTestFakeKeyEvent(d, code, 0, 0);
            XSync(d, 0);
            return true;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// Minimises the window of <paramref name="pid"/>: asks the window manager, as a taskbar does (WM_CHANGE_STATE);
    /// without one (a bare X server) does what one would: unmaps the window and marks it iconic (WM_STATE).
    /// </summary>
    public static unsafe bool Minimise(int pid, string? display = null)
    {
        IntPtr d = Open(display);
        if (d == IntPtr.Zero) return false;
        try
        {
            nuint root = XDefaultRootWindow(d);
            nuint window = Find(d, root, XInternAtom(d, "_NET_WM_PID", 0), pid, depth: 0);
            if (window == 0) return false;
            if (HasWindowManager(d, root)) XIconifyWindow(d, window, XDefaultScreen(d));
            else
            {
                nuint wmState = XInternAtom(d, "WM_STATE", 0);
                nuint* state = stackalloc nuint[2];
                state[0] = 3; // IconicState
                state[1] = 0;
                XUnmapWindow(d, window);
                XChangeProperty(d, window, wmState, wmState, 32, 0, (byte*)state, 2);
            }
            XSync(d, 0);
            return true;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// Brings the minimised window of <paramref name="pid"/> back, as a taskbar does: maps it (a window manager then
    /// makes it normal again and gives it the focus); without a window manager does what one would: marks it normal
    /// (WM_STATE) and gives it the keyboard's focus, with the map.
    /// </summary>
    public static unsafe bool Restore(int pid, string? display = null)
    {
        IntPtr d = Open(display);
        if (d == IntPtr.Zero) return false;
        try
        {
            nuint root = XDefaultRootWindow(d);
            nuint window = Find(d, root, XInternAtom(d, "_NET_WM_PID", 0), pid, depth: 0);
            if (window == 0) return false;
            if (!HasWindowManager(d, root))
            {
                nuint wmState = XInternAtom(d, "WM_STATE", 0);
                nuint* state = stackalloc nuint[2];
                state[0] = 1; // NormalState
                state[1] = 0;
                XChangeProperty(d, window, wmState, wmState, 32, 0, (byte*)state, 2);
            }
            XMapWindow(d, window);
            XSync(d, 0);
            if (!HasWindowManager(d, root))
            {
                XSetInputFocus(d, window, 2 /* RevertToParent */, 0 /* CurrentTime */);
                XSync(d, 0);
            }
            return true;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>Whether a window manager runs on the display (it names itself on the root window).</summary>
    public static bool HasWindowManager(string? display = null)
    {
        IntPtr d = Open(display);
        if (d == IntPtr.Zero) return false;
        try { return HasWindowManager(d, XDefaultRootWindow(d)); }
        finally { XCloseDisplay(d); }
    }

    /// <summary>The display named, or DISPLAY's (null).</summary>
    static IntPtr Open(string? display) => display == null ? XOpenDisplay(IntPtr.Zero) : XOpenDisplayNamed(display);

    static unsafe bool HasWindowManager(IntPtr d, nuint root)
    {
        const nuint XaWindow = 33;
        nuint check = XInternAtom(d, "_NET_SUPPORTING_WM_CHECK", 1);
        if (check == 0) return false;
        if (XGetWindowProperty(d, root, check, 0, 1, 0, XaWindow, out _, out int format, out nuint items, out _, out IntPtr data) != 0) return false;
        try { return format == 32 && items == 1 && *(nuint*)data != 0; }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    /// <summary>
    /// Depth 0 is the root, which is never matched itself; its children and grandchildren are. The
    /// second level matters because a window manager may wrap a program's window in a frame of its
    /// own. Returns 0 when nothing matches.
    /// </summary>
    static unsafe nuint Find(IntPtr d, nuint w, nuint pidAtom, int pid, int depth)
    {
        if (depth > 0 && PidOf(d, w, pidAtom) == pid) return w;
        if (depth >= 2) return 0;
        if (XQueryTree(d, w, out _, out _, out IntPtr children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nuint found = Find(d, ((nuint*)children)[i], pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return 0;
    }

    /// <summary>
    /// Gives -1, which equals no real process id, when the property is missing or has another
    /// shape. Xlib returns format 32 items as C longs, hence the 8-byte read.
    /// </summary>
    static unsafe long PidOf(IntPtr d, nuint w, nuint pidAtom)
    {
        const nuint XaCardinal = 6;
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out nuint items, out _, out IntPtr data) != 0) return -1;
        try { return format == 32 && items == 1 ? *(long*)data : -1; }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplayNamed(string name);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr d, int discard);
    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(IntPtr d);
    [LibraryImport("libX11.so.6")] private static partial uint XKeysymToKeycode(IntPtr d, nuint keysym);
    [LibraryImport("libX11.so.6")] private static partial int XUnmapWindow(IntPtr d, nuint w);
    [LibraryImport("libX11.so.6")] private static partial int XMapWindow(IntPtr d, nuint w);
    [LibraryImport("libX11.so.6")] private static partial int XSetInputFocus(IntPtr d, nuint w, int revertTo, nuint time);
    [LibraryImport("libX11.so.6")] private static partial int XIconifyWindow(IntPtr d, nuint w, int screen);
    [LibraryImport("libX11.so.6")] private static unsafe partial int XChangeProperty(IntPtr d, nuint w, nuint property, nuint type, int format, int mode, byte* data, int count);
    [LibraryImport("libX11.so.6")]
    private static partial int XTranslateCoordinates(IntPtr d, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, nuint delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(IntPtr d, uint button, int isPress, nuint delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeKeyEvent(IntPtr d, uint keycode, int isPress, nuint delay);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr d);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(IntPtr d);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(IntPtr d, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")] private static unsafe partial int XSendEvent(IntPtr d, nuint w, int propagate, nint mask, byte* ev);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr d);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);
    [LibraryImport("libX11.so.6")] private static partial int XQueryTree(IntPtr d, nuint w, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr d, nuint w, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
}
