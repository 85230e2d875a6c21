using System.Numerics;
using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// The window's input of a frame: mouse button 0 as the pointer, the keys the game knows, every pad the system sees
/// (merged into one, see <see cref="PadFeed"/>), the focus (a change is told to the game through
/// <see cref="InputState.SetFocus"/>, so it can pause, and a recorder keeps it), and F11, which the host serves itself
/// (fullscreen on or off, through the window's keeper, which the player's settings hear of).
/// </summary>
internal sealed class WindowInput : IFrameInput
{
    static readonly (KeyboardKey raylib, Key key)[] KeyMap =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.M, Key.M), (KeyboardKey.F11, Key.F11), (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
    ];

    readonly WindowKeeper? keeper;
    readonly IPadSource pads = (IPadSource?)ScriptedPads.FromEnvironment() ?? new RaylibPads();
    readonly ScriptedInput? script = ScriptedInput.FromEnvironment();

    public WindowInput(WindowKeeper? keeper = null) => this.keeper = keeper;

    public void Feed(World world)
    {
        if (script != null)
        {
            world.Input.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            script.Feed(world);
        }
        else FeedPointerAndKeys(world);
        PadFeed.Feed(world.Input, pads);
        world.Input.SetFocus(Raylib.IsWindowFocused());
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            if (keeper != null) keeper.ToggleFullscreen();
            else Raylib.ToggleBorderlessWindowed();
        }
        keeper?.Frame();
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

    static void FeedPointerAndKeys(World world)
    {
        var input = world.Input;
        float w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        input.ScreenSize = new Vector2(w, h);
        var p = ToRenderPixels(Raylib.GetMousePosition(), new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), new Vector2(w, h));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer(p);
        input.MovePointer(p);
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (rk, k) = KeyMap[i];
            if (Raylib.IsKeyPressed(rk)) input.PressKey(k);
            if (Raylib.IsKeyReleased(rk)) input.ReleaseKey(k);
        }
    }
}
