namespace Cheesefall.Platform;

/// <summary>
/// Gamepad buttons the host reports, by position on the pad (the face buttons as an Xbox-style pad names them:
/// A / Cross at the bottom, B / Circle on the right).
/// </summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight,
}
