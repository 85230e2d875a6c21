using System.Numerics;
using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// The pads raylib sees, in the standard layout its mapping database gives them: the face button at the bottom
/// (A, Cross) is A, the one on the right (B, Circle) is B; Start (Options, Menu) and Back (Select, View, Share) in
/// the middle.
/// </summary>
internal sealed class RaylibPads : IPadSource
{
    public int Slots => 4;

    // raylib polls the pads with the window's events.
    public void Poll() { }

    public bool IsConnected(int slot) => Raylib.IsGamepadAvailable(slot);

    public bool IsDown(int slot, PadButton button) => Raylib.IsGamepadButtonDown(slot, Map(button));

    public Vector2 LeftStick(int slot) =>
        new(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));

    static GamepadButton Map(PadButton b) => b switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        _ => GamepadButton.LeftFaceRight,
    };
}
