using System.Runtime.InteropServices;

namespace Cheesefall.Desktop;

/// <summary>
/// Whether a window can be opened. raylib's window creation kills the process when there is no display (or no
/// OpenGL on it) instead of returning an error, so the host asks the X server itself first.
/// </summary>
internal static partial class DisplayCheck
{
    public const string NoDisplayMessage = "no display found: set DISPLAY, or use --headless";

    // The screen's size as the display check found it, for the same DISPLAY.
    static int knownWidth, knownHeight;
    static string? knownDisplay;

    public static bool HasDisplay(out string why)
    {
        why = "";
        knownWidth = knownHeight = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(wayland)) return true;
            why = NoDisplayMessage;
            return false;
        }
        knownDisplay = display;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                why = "no display found: cannot open DISPLAY=" + display + "; set DISPLAY, or use --headless";
                return false;
            }
            try
            {
                if (!HasGlx(d))
                {
                    why = "no display found: DISPLAY=" + display + " has no OpenGL (GLX); use --headless";
                    return false;
                }
                // Asked now, on this connection: a second one later costs a software GL tens of milliseconds.
                int screen = XDefaultScreen(d);
                knownWidth = XDisplayWidth(d, screen);
                knownHeight = XDisplayHeight(d, screen);
            }
            finally { XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 we cannot ask; let the window library try.
        }
        return true;
    }

    /// <summary>The size of the X screen in pixels, when there is one to ask (not on Wayland alone, nor elsewhere).</summary>
    public static bool TryGetScreenSize(out int width, out int height)
    {
        if (knownWidth > 0 && knownHeight > 0 && Environment.GetEnvironmentVariable("DISPLAY") == knownDisplay)
        {
            width = knownWidth;
            height = knownHeight;
            return true;
        }
        width = height = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            try
            {
                int screen = XDefaultScreen(d);
                width = XDisplayWidth(d, screen);
                height = XDisplayHeight(d, screen);
            }
            finally { XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        return width > 0 && height > 0;
    }

    static bool HasGlx(IntPtr display)
    {
        try { return glXQueryExtension(display, out _, out _) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
