namespace Cheesefall.Desktop;

/// <summary>
/// What the player set for the window, and where it was: the game keeps them (in a settings file of its own), the
/// host applies them and tells it where the window went.
/// </summary>
public interface IWindowSettings
{
    /// <summary>Fullscreen on or off; the host sets it when F11 switches.</summary>
    bool Fullscreen { get; set; }

    /// <summary>Frames wait for the display.</summary>
    bool VSync { get; }

    /// <summary>At most this many frames a second; 0 for no cap beyond the display's pace.</summary>
    int FrameCap { get; }

    /// <summary>Where the window stood last time it was not fullscreen, in screen units (null: never kept).</summary>
    ScreenBox? Placement { get; set; }

    /// <summary>Changes with every change of a setting, so the host reapplies only when something changed.</summary>
    int Version { get; }
}
