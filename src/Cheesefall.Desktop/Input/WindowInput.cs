using System.Numerics;
using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// The window's input of a frame: every press and release of mouse button 0 (the pointer) and of the keys the game
/// knows since the last frame, in order (<see cref="WindowEvents"/>: a press and its release between two frames both
/// count), the pointer where it is now, every pad the system sees (merged into one, see <see cref="PadFeed"/>), the
/// focus (a change is told to the game through <see cref="InputState.SetFocus"/>, so it can pause, and a recorder
/// keeps it), and F11, which the host serves itself (fullscreen on or off, through the window's keeper, which the
/// player's settings hear of).
/// </summary>
internal sealed class WindowInput : IFrameInput
{
    readonly WindowKeeper? keeper;
    readonly WindowEvents events;
    readonly IPadSource pads;
    readonly PadEdges padEdges = new();
    readonly ScriptedInput? script = ScriptedInput.FromEnvironment();

    /// <param name="pads">The pads (default: a script CHEESEFALL_PAD_SCRIPT names, else raylib's).</param>
    public WindowInput(WindowEvents events, WindowKeeper? keeper = null, IPadSource? pads = null)
    {
        this.events = events;
        this.keeper = keeper;
        this.pads = pads ?? (IPadSource?)ScriptedPads.FromEnvironment() ?? new RaylibPads();
    }

    public WindowEvents Events => events;

    bool hiddenSinceLastFrame;

    /// <summary>The window is minimised or hidden: no frame runs until it is shown again (the next frame hears of it).</summary>
    public void Hidden() => hiddenSinceLastFrame = true;

    internal PadEdges PadEdgesForTests => padEdges;

    /// <summary>After every poll of the window's events: the pads as they stand now are noted too.</summary>
    public void AfterPoll()
    {
        events.AfterPoll();
        padEdges.Sample(pads);
    }

    /// <summary>Polls the window's events and keeps what they brought.</summary>
    public void Poll()
    {
        events.Poll();
        padEdges.Sample(pads);
    }

    public void Feed(World world)
    {
        var input = world.Input;
        float w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        input.ScreenSize = new Vector2(w, h);
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var render = new Vector2(w, h);
        bool fullscreenKey = false;
        // While a script plays, the mouse and the keyboard are not heard (what they sent is dropped).
        if (script != null) script.Feed(world);
        else fullscreenKey = Apply(events.Pending, input, screen, render);
        events.Discard();
        if (script == null) input.MovePointer(ToRenderPixels(Raylib.GetMousePosition(), screen, render));
        PadFeed.Feed(input, pads, padEdges);
        // A window minimised (or hidden) since the last frame lost the focus meanwhile, whether or not it has it back
        // now (a window manager gives it back with the restore): the game hears of the loss, and pauses a run.
        if (hiddenSinceLastFrame) input.SetFocus(false);
        hiddenSinceLastFrame = false;
        input.SetFocus(Raylib.IsWindowFocused());
        if (fullscreenKey)
        {
            if (keeper != null) keeper.ToggleFullscreen();
            else Raylib.ToggleBorderlessWindowed();
        }
        keeper?.Frame();
    }

    /// <summary>Whether the pointer goes down in <paramref name="r"/> (render pixels) in this frame's input: the window's, or the script's.</summary>
    public bool PressedIn(ScreenRect r)
    {
        if (script != null) return script.ClickDue() is Vector2 at && r.Contains(at);
        var edges = events.Pending;
        if (edges.Count == 0) return false;
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var render = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        for (int i = 0; i < edges.Count; i++)
            if (edges[i].Change == WindowEvents.Change.PointerDown && r.Contains(ToRenderPixels(edges[i].At, screen, render))) return true;
        return false;
    }

    readonly bool[] padWas = new bool[PadFeed.Buttons.Length];

    /// <summary>The online screens take the input from now on: a pad's button already held is no press of theirs.</summary>
    public void PrimeElsewhere()
    {
        pads.Poll();
        for (int i = 0; i < PadFeed.Buttons.Length; i++) padWas[i] = PadFeed.AnyDown(pads, PadFeed.Buttons[i]);
        padEdges.Clear();
    }

    /// <summary>
    /// The window's input of this frame is the online screens' (<paramref name="into"/>), not the game's: the game
    /// gets only the window's size and focus (and F11 works as ever). What the game held is let go of when it gets the
    /// input back (<see cref="Resync"/>).
    /// </summary>
    public void FeedElsewhere(World world, ScreenInput into)
    {
        var input = world.Input;
        float w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        input.ScreenSize = new Vector2(w, h);
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var render = new Vector2(w, h);
        into.Clear();
        bool fullscreenKey = false;
        // While a script plays, its steps are what the screens get.
        if (script != null)
        {
            events.Discard();
            script.FeedTo(into);
            into.AnythingHeld = false;
            input.SetFocus(Raylib.IsWindowFocused());
            keeper?.Frame();
            return;
        }
        var edges = events.Pending;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            switch (e.Change)
            {
                case WindowEvents.Change.PointerDown: into.Pointer.Add((true, ToRenderPixels(e.At, screen, render))); break;
                case WindowEvents.Change.PointerUp: into.Pointer.Add((false, ToRenderPixels(e.At, screen, render))); break;
                case WindowEvents.Change.KeyDown:
                    into.Keys.Add(e.Key);
                    fullscreenKey |= e.Key == Key.F11;
                    break;
            }
        }
        events.Discard();
        events.TakeTyped(into.Typed);
        var at = ToRenderPixels(Raylib.GetMousePosition(), screen, render);
        into.PointerMoved = at != into.PointerAt;
        into.PointerAt = at;
        into.Shift = events.IsDown(Key.Shift);
        into.PointerHeld = events.ButtonDown;
        bool held = events.ButtonDown;
        foreach (var k in WindowEvents.KeyMap)
            if (k.key != Key.Shift && events.IsDown(k.key)) held = true;
        pads.Poll();
        for (int i = 0; i < PadFeed.Buttons.Length; i++)
        {
            var b = PadFeed.Buttons[i];
            bool down = PadFeed.AnyDown(pads, b);
            if ((down || padEdges.SeenDown(b)) && !padWas[i]) into.Pads.Add(b);
            padWas[i] = down;
            held |= down;
        }
        padEdges.Clear();
        into.AnythingHeld = held;
        input.SetFocus(Raylib.IsWindowFocused());
        if (fullscreenKey)
        {
            if (keeper != null) keeper.ToggleFullscreen();
            else Raylib.ToggleBorderlessWindowed();
        }
        keeper?.Frame();
    }

    /// <summary>
    /// Feeds the window's changes since the last frame into the game's input, in order (a press and its release both:
    /// the game sees the press in this frame, and the release); true when F11 was among them.
    /// </summary>
    internal static bool Apply(IReadOnlyList<WindowEvents.Edge> edges, InputState input, Vector2 screen, Vector2 render)
    {
        bool fullscreenKey = false;
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            switch (e.Change)
            {
                case WindowEvents.Change.PointerDown: input.PressPointer(ToRenderPixels(e.At, screen, render)); break;
                case WindowEvents.Change.PointerUp: input.ReleasePointer(ToRenderPixels(e.At, screen, render)); break;
                case WindowEvents.Change.KeyDown:
                    input.PressKey(e.Key);
                    fullscreenKey |= e.Key == Key.F11;
                    break;
                case WindowEvents.Change.KeyUp: input.ReleaseKey(e.Key); break;
            }
        }
        return fullscreenKey;
    }

    /// <summary>
    /// Whether Esc or a pad's B was pressed since the last look (a replay playing in the window stops at either; B
    /// already held as it starts is no press); nothing else the window sent is kept. Once a shown frame.
    /// </summary>
    public bool StopPressed()
    {
        bool esc = events.TakeKeyPress(Key.Escape);
        pads.Poll();
        bool b = padEdges.SeenDown(PadButton.B) || PadFeed.AnyDown(pads, PadButton.B);
        bool pressed = esc || (b && !bHeld);
        bHeld = PadFeed.AnyDown(pads, PadButton.B);
        padEdges.Clear();
        return pressed;
    }

    bool bHeld = true;

    /// <summary>
    /// The game comes back after a replay played in the window meanwhile: what the window sent since is dropped,
    /// what the game still holds and the window no longer does (a key, the pointer, a pad's button) is let go of,
    /// and what was pressed meanwhile and is still down counts only from its next press.
    /// </summary>
    public void Resync(World world)
    {
        var input = world.Input;
        events.Discard();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && input.GetKey(k) && !events.IsDown(k)) input.ReleaseKey(k);
        if (input.PointerHeld && !events.ButtonDown) input.ReleasePointer(input.PointerPosition);
        padEdges.IgnoreHeld(pads, input);
        bHeld = true;
    }

    /// <summary>
    /// The pointer in the window's pixels, where the game lays out its interface. raylib reports it in screen
    /// units, which on a high-density display are points (a 2x display: half the pixels).
    /// </summary>
    internal static Vector2 ToRenderPixels(Vector2 mouse, Vector2 screen, Vector2 render)
    {
        float sw = MathF.Max(1f, screen.X), sh = MathF.Max(1f, screen.Y);
        return new Vector2(mouse.X * render.X / sw, mouse.Y * render.Y / sh);
    }
}
