using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// What the host's online screens ask of the game's menu (reading only; they decide nothing in the game), and the one
/// thing they tell it: that one of them stands over it, so the menu gives way (<see cref="MenuUnderCards"/>).
/// </summary>
public static class OnlineMenu
{
    /// <summary>
    /// The menu is on show and takes a press, with nothing over it (no shop, settings, advert, card or question): the
    /// host's button for today's challenge shows there.
    /// </summary>
    public static bool Idle
    {
        get
        {
            var gc = Game_Controller.instance;
            return Obj.IsAlive(gc) && Game_Controller.gameState == GameState.MENU && gc!.CanClick && !gc.AnyShopShowing
                && !ServiceOverlays.ModalOpen && !ServiceOverlays.RateCardShowing && !SettingsPanel.IsOpen && !QuitDialog.IsOpen;
        }
    }

    /// <summary>One of the host's screens stands over the game (the menu's parts give way to it).</summary>
    public static bool ScreenOver => GameSession.Current.hostScreenOver;

    /// <summary>The host says whether one of its screens stands over the game in <paramref name="world"/>.</summary>
    public static void SetScreenOver(World world, bool over)
    {
        if (world.Session is GameSession s) s.hostScreenOver = over;
    }

    /// <summary>The cross the game's own cards close with, for the host's screens to close the same way.</summary>
    public static Sprite CloseIcon => ServiceIcons.Close;

    /// <summary>The menu is in endless mode (its board is the endless one).</summary>
    public static bool Endless => AudioManager.isInfinity;
}
