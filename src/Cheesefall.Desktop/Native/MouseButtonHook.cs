using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system sends them. raylib keeps a
/// button only as it stands after each poll of the window's events, so a press and its release that come in one
/// poll (a touchpad's tap, a synthetic click: both at once) leave nothing. GLFW, inside raylib's library, hands each
/// one to a callback: ours goes in front of raylib's (which it calls on, so raylib sees what it always saw).
/// GLFW's functions are not exported by the library; where its symbol table names them (the Linux library
/// raylib-cs ships), <see cref="TryInstall"/> finds the one that sets the callback, checks that it lies in the
/// library's code, and puts ours in. Elsewhere it says no, and a button is read after every poll instead
/// (<see cref="WindowEvents"/>). Main thread only: GLFW calls back from inside the poll.
/// </summary>
internal static unsafe class MouseButtonHook
{
    const int Capacity = 64;
    const int GlfwRelease = 0, GlfwPress = 1;

    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    static readonly bool[] downs = new bool[Capacity];
    static readonly Vector2[] places = new Vector2[Capacity];
    static int first, count;

    /// <summary>True once ours is in front of raylib's callback.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Puts the callback in front of raylib's for the open window; false (and nothing changed) where GLFW's function
    /// can't be found in the library's symbol table.
    /// </summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        IntPtr window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr library)) return false;
        if (!NativeLibrary.TryGetExport(library, "GetWindowHandle", out IntPtr anchor)) return false;
        string? path = ElfSymbols.MappedFileAt(anchor);
        if (path == null) return false;
        nint set = ElfSymbols.AddressOf(path, "GetWindowHandle", anchor, "glfwSetMouseButtonCallback");
        // Only an address in the same file's code is called.
        if (set == 0 || ElfSymbols.MappedFileAt(set) != path) return false;
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)set;
        previous = setCallback(window, &OnButton);
        Installed = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0 && action is GlfwPress or GlfwRelease) Record(action == GlfwPress, Raylib.GetMousePosition());
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>Keeps one change; when the queue is full the oldest goes (the state after the poll is checked anyway).</summary>
    internal static void Record(bool down, Vector2 at)
    {
        if (count == Capacity)
        {
            first = (first + 1) % Capacity;
            count--;
        }
        int i = (first + count) % Capacity;
        downs[i] = down;
        places[i] = at;
        count++;
    }

    /// <summary>The oldest change not yet taken: down or up, and where the pointer was (in raylib's screen units).</summary>
    public static bool TryTake(out bool down, out Vector2 at)
    {
        if (count == 0)
        {
            down = false;
            at = default;
            return false;
        }
        down = downs[first];
        at = places[first];
        first = (first + 1) % Capacity;
        count--;
        return true;
    }
}
