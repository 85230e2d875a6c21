/*
 * Asks another process's window to close over a fresh Xlib connection that lasts for one call.
 * RequestClose starts at the root window, Find walks the window tree downwards, and PidOf reads
 * the process id each window advertises until one matches. The close event is then laid out by
 * hand in raw bytes and sent to that window. Memory that Xlib hands back is released with XFree in
 * finally blocks, and the connection is closed on every path once it is open.
 */
using System.Runtime.InteropServices;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// Presses a window's close button the way a window manager does: a WM_DELETE_WINDOW client message to the
/// window of a given process. (Tools that "close" a window by destroying it test something else: a program
/// whose window vanishes under it.)
/// </summary>
static partial class X11Window
{
    /// <summary>Sends the close request to the top-level window of <paramref name="pid"/>; false when it has none.</summary>
    public static unsafe bool RequestClose(int pid)
    {
        IntPtr d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return false;
        try
        {
            nuint root = XDefaultRootWindow(d);
            nuint pidAtom = XInternAtom(d, "_NET_WM_PID", 0);
            nuint window = Find(d, root, pidAtom, pid, depth: 0);
            if (window == 0) return false;
            // The offsets below are those of XClientMessageEvent where long and pointers take 8
            // bytes: a 4-byte int such as the type at 0 is padded, so send_event lands at 16 and
            // the data at 56.
            byte* ev = stackalloc byte[192]; // sizeof(XEvent)
            // Fields not written below, such as the serial and the remaining data words, must read
            // as zero.
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = 33;                                   // type: ClientMessage
            *(int*)(ev + 16) = 1;                             // send_event
            *(IntPtr*)(ev + 24) = d;                          // display
            *(nuint*)(ev + 32) = window;                      // window
            *(nuint*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", 0);
            *(int*)(ev + 48) = 32;                            // format
            *(nuint*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            // With an empty mask and no propagation, the X server delivers the event to the client
            // that created the window. A nonzero result means the event was encoded for sending,
            // not that the window has closed.
            int sent = XSendEvent(d, window, 0, 0, ev);
            XFlush(d);
            return sent != 0;
        }
        finally { XCloseDisplay(d); }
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
