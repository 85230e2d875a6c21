using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>Keys the host reports; only those the game and its desktop controls use.</summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, M, F11, P, R,
}

/// <summary>
/// Pointer and keyboard state for the current frame. The host (or a test, the built-in player, a replay) feeds
/// events before a frame; "down" and "up" hold for exactly the frame they happened in. Everything fed here, and
/// nothing else, is what a <see cref="ReplayRecorder"/> keeps of a run's input: a change that changes nothing (the
/// pointer moved to where it is, a held key pressed again) is not passed on.
/// </summary>
public sealed class InputState
{
    /// <summary>Told of every change fed in, in order (a recorder, while one is attached).</summary>
    internal ReplayRecorder? Recorder;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }

    readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] up = new bool[Enum.GetValues<Key>().Length];

    Vector2 screenSize = new(540, 960);

    /// <summary>Window size in pixels, as the host last reported it.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set
        {
            if (value == screenSize) return;
            screenSize = value;
            Recorder?.OnResize(value);
        }
    }

    /// <summary>Whether the window has the keyboard focus (true until the host says otherwise).</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>Called when <see cref="Focused"/> changes, as it changes (the game pauses a run on a focus loss).</summary>
    public Action<bool>? FocusChanged { get; set; }

    /// <summary>The window gained or lost the focus; <see cref="FocusChanged"/> hears of a change at once.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == Focused) return;
        Focused = focused;
        Recorder?.OnFocus(focused);
        FocusChanged?.Invoke(focused);
    }

    public void MovePointer(Vector2 position)
    {
        if (position == PointerPosition) return;
        PointerPosition = position;
        Recorder?.OnPointer(ReplayEventKind.Move, position);
    }

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld) PointerDown = true;
        PointerHeld = true;
        Recorder?.OnPointer(ReplayEventKind.Down, position);
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld) PointerUp = true;
        PointerHeld = false;
        Recorder?.OnPointer(ReplayEventKind.Up, position);
    }

    public void PressKey(Key k)
    {
        if (held[(int)k]) return;
        down[(int)k] = true;
        held[(int)k] = true;
        Recorder?.OnKey(ReplayEventKind.Key, k);
    }

    public void ReleaseKey(Key k)
    {
        if (!held[(int)k]) return;
        up[(int)k] = true;
        held[(int)k] = false;
        Recorder?.OnKey(ReplayEventKind.KeyUp, k);
    }

    /// <summary>
    /// Puts the held state back as it was where a replay cut from a longer session starts (no edges: nothing was
    /// pressed or released in that frame).
    /// </summary>
    internal void RestoreHeld(Vector2 pointer, bool pointerHeld, bool focused, ReadOnlySpan<Key> keys)
    {
        PointerPosition = pointer;
        PointerHeld = pointerHeld;
        Focused = focused;
        Array.Clear(held);
        foreach (var k in keys) held[(int)k] = true;
    }

    /// <summary>The keys held right now, in the order of <see cref="Key"/>.</summary>
    internal void HeldKeys(List<Key> into)
    {
        into.Clear();
        for (int i = 1; i < held.Length; i++) if (held[i]) into.Add((Key)i);
    }

    public bool GetKey(Key k) => held[(int)k];
    public bool GetKeyDown(Key k) => down[(int)k];
    public bool GetKeyUp(Key k) => up[(int)k];

    /// <summary>Clears this frame's edges; called by the world at the end of every frame.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Array.Clear(down);
        Array.Clear(up);
    }
}

/// <summary>The current world's input.</summary>
public static class Input
{
    static InputState S => World.Current.Input;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUp;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static Vector2 ScreenSize => S.ScreenSize;
}
