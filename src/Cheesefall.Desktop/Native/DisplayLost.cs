using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cheesefall.Desktop;

/// <summary>
/// The X server going away under the window (the desktop session ends without a signal first, the server dies):
/// Xlib calls its fatal-error handler and then ends the process at once, which by itself would lose the run in
/// progress. The handler set here saves first (the game's totals, the settings, the store, as any way out does), says
/// so, and ends the process with <see cref="CommandLine.ExitFailure"/>. Linux and the other X11 systems only; where
/// there is no libX11 (Wayland alone, Windows, macOS) it does nothing.
/// </summary>
internal static unsafe partial class DisplayLost
{
    static Action? saveAndSay;

    /// <summary>From now on the loss of the display runs <paramref name="onLost"/> (which saves and says so) before the process ends.</summary>
    public static void Watch(Action onLost)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        saveAndSay = onLost;
        try { XSetIOErrorHandler(&OnLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>The window is gone the ordinary way: a loss of the display from here on is none of the game's.</summary>
    public static void Stop() => saveAndSay = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnLost(IntPtr display)
    {
        var act = Interlocked.Exchange(ref saveAndSay, null);
        if (act != null)
        {
            try { act(); }
            catch (Exception e)
            {
                try { Console.Error.WriteLine("cheesefall: the display went away, and saving failed: " + e.Message); } catch (IOException) { }
            }
        }
        // Not back into Xlib, whose next step is to end the process with its own message; nor through the exit
        // handlers of the libraries, which would talk to the server that is gone.
        Exit(CommandLine.ExitFailure);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int code);
}
