using System.Numerics;
using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// The window's input as it comes, kept until the next frame takes it, so that every press counts. raylib keeps
/// the keys and buttons only as they stand after each poll of the window's events (and a press as the difference
/// between two polls); a frame polls once, as it is presented. A press and its release between two polls (a tap, a
/// synthetic click, a key struck quickly, or any quick press while a resting window waits out its 50 ms frames)
/// left no trace. Here every poll goes through <see cref="Poll"/>, or is followed by <see cref="AfterPoll"/> (the
/// present's), the frame's wait polls every few milliseconds (<see cref="PollingWait"/>), and after each poll every
/// change found is queued in order:
/// <list type="bullet">
/// <item>keys from raylib's queue of presses, which keeps a press even when its release came in the same poll;</item>
/// <item>the left mouse button from GLFW's own callback where it can be had (<see cref="MouseButtonHook"/>), else as
/// it changed since the last poll;</item>
/// <item>the close button, which raylib reports only until its next poll.</item>
/// </list>
/// The next frame's input (<see cref="WindowInput"/>) takes the queue; a replay playing in the window takes only
/// its stop key (<see cref="TakeKeyPress"/>). Main thread only.
/// </summary>
internal sealed class WindowEvents
{
    /// <summary>The keys the game knows, as raylib names them.</summary>
    internal static readonly (KeyboardKey raylib, Key key)[] KeyMap =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.M, Key.M), (KeyboardKey.F11, Key.F11), (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
    ];

    /// <summary>One change of the window's input: the pointer's button or a key went down or up.</summary>
    internal enum Change : byte { PointerDown, PointerUp, KeyDown, KeyUp }

    internal readonly record struct Edge(Change Change, Key Key, Vector2 At);

    readonly IEventSource source;
    readonly List<Edge> queue = new(64);
    readonly List<int> typed = new(32);
    readonly bool[] keyDown = new bool[KeyMap.Length];
    bool buttonDown, closeRequested;

    public WindowEvents(IEventSource source) => this.source = source;

    /// <summary>True once the close button was pressed (kept: raylib forgets it at its next poll).</summary>
    public bool CloseRequested => closeRequested;

    /// <summary>Polls were made so far (for the tests).</summary>
    public long Polls { get; private set; }

    /// <summary>The changes queued since the last frame took them, oldest first.</summary>
    internal IReadOnlyList<Edge> Pending => queue;

    /// <summary>Whether the left button is down as the last poll left it.</summary>
    public bool ButtonDown => buttonDown;

    /// <summary>Whether the key is down as the last poll left it (any of raylib's keys the game reads as it).</summary>
    public bool IsDown(Key key)
    {
        for (int i = 0; i < KeyMap.Length; i++)
            if (KeyMap[i].key == key && keyDown[i]) return true;
        return false;
    }

    /// <summary>Polls the window's events and keeps what changed.</summary>
    public void Poll()
    {
        source.Poll();
        AfterPoll();
    }

    /// <summary>Keeps what the last poll of the window's events brought: after every poll, however it was made.</summary>
    public void AfterPoll()
    {
        Polls++;
        closeRequested |= source.CloseRequested;
        if (source.HasButtonCallback)
            while (source.TryTakeButtonChange(out bool down, out var at)) Button(down, at);
        // The state after the poll decides: without the callback, the change since the last poll; with it, a
        // change the callback could not keep.
        if (source.ButtonDown != buttonDown) Button(source.ButtonDown, source.Pointer);

        int code;
        if (Typing)
            while ((code = source.NextCharPressed()) != 0) typed.Add(code);
        while ((code = source.NextKeyPressed()) != 0)
        {
            if (Typing) Edit(code);
            for (int i = 0; i < KeyMap.Length; i++)
            {
                if ((int)KeyMap[i].raylib != code) continue;
                // Pressed again within one poll: it was let go of in between.
                if (keyDown[i]) Add(Change.KeyUp, KeyMap[i].key);
                Add(Change.KeyDown, KeyMap[i].key);
                keyDown[i] = true;
            }
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool now = source.IsKeyDown(KeyMap[i].raylib);
            if (now == keyDown[i]) continue;
            keyDown[i] = now;
            Add(now ? Change.KeyDown : Change.KeyUp, KeyMap[i].key);
        }
    }

    /// <summary>
    /// While set (a line of text is being typed, in the online leaderboards' screens), every character typed is kept
    /// too, with the keys that edit a line: <see cref="TakeTyped"/> takes them. Off, nothing of the kind is kept.
    /// </summary>
    public bool Typing
    {
        get => typing;
        set
        {
            typing = value;
            if (!value) typed.Clear();
        }
    }

    bool typing;

    /// <summary>Edit keys in what <see cref="TakeTyped"/> gives: below zero, apart from the characters typed.</summary>
    public const int Backspace = -1, Delete = -2, Home = -3, End = -4, Paste = -5;

    void Edit(int code)
    {
        switch ((KeyboardKey)code)
        {
            case KeyboardKey.Backspace: typed.Add(Backspace); break;
            case KeyboardKey.Delete: typed.Add(Delete); break;
            case KeyboardKey.Home: typed.Add(Home); break;
            case KeyboardKey.End: typed.Add(End); break;
            case KeyboardKey.V when source.IsKeyDown(KeyboardKey.LeftControl) || source.IsKeyDown(KeyboardKey.RightControl)
                || source.IsKeyDown(KeyboardKey.LeftSuper) || source.IsKeyDown(KeyboardKey.RightSuper):
                typed.Add(Paste);
                break;
        }
    }

    /// <summary>The characters typed (and edit keys) since the last look, oldest first, into <paramref name="into"/>.</summary>
    public void TakeTyped(List<int> into)
    {
        into.AddRange(typed);
        typed.Clear();
    }

    void Button(bool down, Vector2 at)
    {
        if (down == buttonDown) return;
        buttonDown = down;
        queue.Add(new Edge(down ? Change.PointerDown : Change.PointerUp, Key.None, at));
    }

    void Add(Change change, Key key) => queue.Add(new Edge(change, key, default));

    /// <summary>Whether <paramref name="key"/> was pressed since the last look; everything else queued is dropped.</summary>
    public bool TakeKeyPress(Key key)
    {
        bool pressed = false;
        for (int i = 0; i < queue.Count; i++)
            if (queue[i].Change == Change.KeyDown && queue[i].Key == key) pressed = true;
        queue.Clear();
        return pressed;
    }

    /// <summary>Forgets what was queued (taken, or meant for something that is over).</summary>
    public void Discard() => queue.Clear();
}

/// <summary>Where the window's events come from: raylib's window (<see cref="RaylibEvents"/>), or a test's.</summary>
internal interface IEventSource
{
    /// <summary>Polls the window's events (raylib: <c>PollInputEvents</c>).</summary>
    void Poll();
    /// <summary>The close button was pressed, as the last poll says.</summary>
    bool CloseRequested { get; }
    /// <summary>The pointer in raylib's screen units.</summary>
    Vector2 Pointer { get; }
    /// <summary>The left button as the last poll left it.</summary>
    bool ButtonDown { get; }
    /// <summary>Whether every change of the left button reaches <see cref="TryTakeButtonChange"/>.</summary>
    bool HasButtonCallback { get; }
    /// <summary>The oldest change of the left button not yet taken, with where the pointer was.</summary>
    bool TryTakeButtonChange(out bool down, out Vector2 at);
    /// <summary>The next key raylib queued as pressed in the last poll (0: none left).</summary>
    int NextKeyPressed();
    bool IsKeyDown(KeyboardKey key);
    /// <summary>The next character raylib queued as typed in the last poll (0: none left).</summary>
    int NextCharPressed() => 0;
}

/// <summary>raylib's window as the source of its events.</summary>
internal sealed class RaylibEvents : IEventSource
{
    public void Poll() => Raylib.PollInputEvents();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public Vector2 Pointer => Raylib.GetMousePosition();
    public bool ButtonDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public bool HasButtonCallback => MouseButtonHook.Installed;
    public bool TryTakeButtonChange(out bool down, out Vector2 at) => MouseButtonHook.TryTake(out down, out at);
    public int NextKeyPressed() => Raylib.GetKeyPressed();
    public int NextCharPressed() => Raylib.GetCharPressed();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
}
