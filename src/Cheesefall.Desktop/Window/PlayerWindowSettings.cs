/*
 * Forwards to one PlayerSettings object and keeps no copy, so a value changed there is seen at the
 * next read; only the placement changes type on the way.
 */
using Cheesefall.Game;

namespace Cheesefall.Desktop;

/// <summary>The game's player settings as the window's keeper reads and writes them.</summary>
internal sealed class PlayerWindowSettings(PlayerSettings settings) : IWindowSettings
{
    public bool Fullscreen
    {
        get => settings.Fullscreen;
        set => settings.Fullscreen = value;
    }

    public bool VSync => settings.VSync;

    public int FrameCap => settings.FrameCap;

    /// <summary>
    /// Null passes through as null both ways, never as a box of zeros.
    /// </summary>
    public ScreenBox? Placement
    {
        get => settings.Window is WindowPlacement w ? new ScreenBox(w.X, w.Y, w.Width, w.Height) : null;
        set => settings.Window = value is ScreenBox b ? new WindowPlacement(b.X, b.Y, b.Width, b.Height) : null;
    }

    public int Version => settings.Version;
}
