using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>Keys the host reports; only those the game and its desktop controls use.</summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, M, F11, P, R, Tab, Shift,
}

/// <summary>
/// Pointer, keyboard and gamepad state for the current frame. The host (or a test, the built-in player, a replay)
/// feeds events before a frame; "down" and "up" hold for exactly the frame they happened in. Every pad the host sees
/// feeds the one pad here. Everything fed here, and nothing else, is what a <see cref="ReplayRecorder"/> keeps of a
/// run's input: a change that changes nothing (the pointer moved to where it is, a held key pressed again, the stick
/// where it was) is not passed on.
/// </summary>
public sealed class InputState
{
    /// <summary>How far the stick must lean (0..1) before it counts: worn sticks rest a little off centre.</summary>
    public const float StickDeadZone = 0.25f;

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
    readonly bool[] padHeld = new bool[Enum.GetValues<PadButton>().Length];
    readonly bool[] padDown = new bool[Enum.GetValues<PadButton>().Length];
    readonly bool[] padUp = new bool[Enum.GetValues<PadButton>().Length];

    /// <summary>The left stick as the pad reports it: x to the right, y downwards, each -1..1.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>True while the host sees at least one pad.</summary>
    public bool PadConnected { get; set; }

    /// <summary>What the player used last: a key or a press of the pointer, or a pad's button or stick.</summary>
    public InputDevice LastDevice { get; private set; }

    Vector2 screenSize = new(540, 960);

    /// <summary>Window size in pixels, as the host last reported it.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set
        {
            if (value == screenSize) return;
            screenSize = value;
            InputEvents++;
            Recorder?.OnResize(value);
        }
    }

    /// <summary>
    /// Changes fed in so far (a move or press of the pointer, a key, a pad's button or its stick beyond the dead zone,
    /// the focus, the window's size): while it stands still, nobody is at the controls.
    /// </summary>
    public long InputEvents { get; private set; }

    /// <summary>Whether the window has the keyboard focus (true until the host says otherwise).</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>Called when <see cref="Focused"/> changes, as it changes (the game pauses a run on a focus loss).</summary>
    public Action<bool>? FocusChanged { get; set; }

    /// <summary>The window gained or lost the focus; <see cref="FocusChanged"/> hears of a change at once.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == Focused) return;
        Focused = focused;
        InputEvents++;
        Recorder?.OnFocus(focused);
        FocusChanged?.Invoke(focused);
    }

    public void MovePointer(Vector2 position)
    {
        if (position == PointerPosition) return;
        PointerPosition = position;
        InputEvents++;
        Recorder?.OnPointer(ReplayEventKind.Move, position);
    }

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        LastDevice = InputDevice.KeyboardMouse;
        if (!PointerHeld) PointerDown = true;
        PointerHeld = true;
        InputEvents++;
        Recorder?.OnPointer(ReplayEventKind.Down, position);
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld) PointerUp = true;
        PointerHeld = false;
        InputEvents++;
        Recorder?.OnPointer(ReplayEventKind.Up, position);
    }

    public void PressKey(Key k)
    {
        if (held[(int)k]) return;
        LastDevice = InputDevice.KeyboardMouse;
        down[(int)k] = true;
        held[(int)k] = true;
        InputEvents++;
        Recorder?.OnKey(ReplayEventKind.Key, k);
    }

    public void ReleaseKey(Key k)
    {
        if (!held[(int)k]) return;
        up[(int)k] = true;
        held[(int)k] = false;
        InputEvents++;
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

    /// <summary>Puts the pad's held buttons, its stick and the device last used back as they were where a replay cut starts.</summary>
    internal void RestorePad(ReadOnlySpan<PadButton> buttons, Vector2 stick, InputDevice lastDevice)
    {
        Array.Clear(padHeld);
        foreach (var b in buttons) padHeld[(int)b] = true;
        LeftStick = stick;
        LastDevice = lastDevice;
    }

    /// <summary>The keys held right now, in the order of <see cref="Key"/>.</summary>
    internal void HeldKeys(List<Key> into)
    {
        into.Clear();
        for (int i = 1; i < held.Length; i++) if (held[i]) into.Add((Key)i);
    }

    /// <summary>The pad's buttons held right now, in the order of <see cref="PadButton"/>.</summary>
    internal void HeldPadButtons(List<PadButton> into)
    {
        into.Clear();
        for (int i = 0; i < padHeld.Length; i++) if (padHeld[i]) into.Add((PadButton)i);
    }

    public bool GetKey(Key k) => held[(int)k];
    public bool GetKeyDown(Key k) => down[(int)k];
    public bool GetKeyUp(Key k) => up[(int)k];

    public void PressPadButton(PadButton b)
    {
        if (padHeld[(int)b]) return;
        LastDevice = InputDevice.Gamepad;
        padDown[(int)b] = true;
        padHeld[(int)b] = true;
        InputEvents++;
        Recorder?.OnPad(ReplayEventKind.Pad, b);
    }

    public void ReleasePadButton(PadButton b)
    {
        if (!padHeld[(int)b]) return;
        padUp[(int)b] = true;
        padHeld[(int)b] = false;
        InputEvents++;
        Recorder?.OnPad(ReplayEventKind.PadUp, b);
    }

    public bool GetPadButton(PadButton b) => padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => padDown[(int)b];
    public bool GetPadButtonUp(PadButton b) => padUp[(int)b];

    /// <summary>
    /// The stick's position this frame (each axis clamped to -1..1). Moving it past the dead zone counts as using the
    /// pad. (The device used last changes only with what is fed and kept, so a replay sees the same.)
    /// </summary>
    public void SetLeftStick(Vector2 stick)
    {
        stick = SimVector.Clamp(stick, new Vector2(-1, -1), Vector2.One);
        if (stick == LeftStick) return;
        LeftStick = stick;
        if (SimVector.LengthSquared(stick) > StickDeadZone * StickDeadZone)
        {
            LastDevice = InputDevice.Gamepad;
            InputEvents++;
        }
        Recorder?.OnStick(stick);
    }

    /// <summary>
    /// The stick with its dead zone taken out: zero inside it, then rising from 0 at its edge to 1 at full lean,
    /// in the stick's own direction, so a small lean gives a small, smooth answer.
    /// </summary>
    public Vector2 LeftStickBeyondDeadZone => BeyondDeadZone(LeftStick);

    public static Vector2 BeyondDeadZone(Vector2 stick)
    {
        float length = SimVector.Length(stick);
        if (length <= StickDeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick * (scaled / length);
    }

    /// <summary>Lets go of every pad button and centres the stick (the pad was unplugged); releases count as releases.</summary>
    public void ReleaseAllPadButtons()
    {
        for (int i = 0; i < padHeld.Length; i++)
            if (padHeld[i]) ReleasePadButton((PadButton)i);
        SetLeftStick(Vector2.Zero);
    }

    /// <summary>Clears this frame's edges; called by the world at the end of every frame.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(padDown);
        Array.Clear(padUp);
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
    public static bool GetPadButton(PadButton b) => S.GetPadButton(b);
    public static bool GetPadButtonDown(PadButton b) => S.GetPadButtonDown(b);
    /// <summary>The left stick with its dead zone taken out (x right, y down).</summary>
    public static Vector2 LeftStick => S.LeftStickBeyondDeadZone;
    public static InputDevice LastDevice => S.LastDevice;
    public static Vector2 ScreenSize => S.ScreenSize;
}
