namespace Cheesefall.Platform;

/// <summary>What the player last used: the on-screen hints name its buttons.</summary>
public enum InputDevice
{
    /// <summary>Keys, mouse or touch (also before anything was used).</summary>
    KeyboardMouse,
    Gamepad,
}
