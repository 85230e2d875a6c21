using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// The window's input of a frame as the online screens take it, when it is theirs and not the game's: the pointer's
/// presses and releases, the keys struck, the pads' buttons pressed, what was typed. Kept in lists made once.
/// </summary>
internal sealed class ScreenInput
{
    public readonly List<(bool down, Vector2 at)> Pointer = new(8);
    public readonly List<Key> Keys = new(8);
    public readonly List<PadButton> Pads = new(8);
    /// <summary>Characters typed, and the edit keys below zero (<see cref="WindowEvents.Backspace"/> and the others).</summary>
    public readonly List<int> Typed = new(32);
    public Vector2 PointerAt;
    public bool PointerMoved;
    public bool Shift;
    public bool PointerHeld;
    /// <summary>Something is held (the pointer, a key, a pad's button): the game gets the window's input back only once nothing is.</summary>
    public bool AnythingHeld;

    public void Clear()
    {
        Pointer.Clear();
        Keys.Clear();
        Pads.Clear();
        Typed.Clear();
        PointerMoved = false;
    }

    public bool KeyStruck(Key k) => Keys.Contains(k);

    public bool PadPressed(PadButton b) => Pads.Contains(b);
}
