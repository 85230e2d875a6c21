using System.Collections;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The menu gives way to every card opened over it: as the ball shop's card grows in, the menu's parts fade out (and
/// back in as it shrinks away); while the settings, the "Quit?" question, the leaderboards, the promotion or the
/// host's own screens (<see cref="OnlineMenu.ScreenOver"/>) stand over it, they are out. Through a card's shade no half
/// of the title, its line, the best or a button row peeks out round the card's edge. The menu stays as it is
/// underneath: only its parts' own groups are faded, never the menu's group, which the screens' changes own.
/// The rating card is not one of these: it covers the title block whole, and the menu below it stays in use.
/// </summary>
public sealed class MenuUnderCards : Behaviour
{
    /// <summary>The ball shop's panel: its scale says how far it has grown in.</summary>
    public Transform shop = null!;
    /// <summary>A group on each part of the menu.</summary>
    public CanvasGroup[] parts = [];

    /// <summary>How far a card stands over the menu: 0 none, 1 a card all the way in.</summary>
    static float Over(Transform shop)
    {
        if (SettingsPanel.IsOpen || QuitDialog.IsOpen || ServiceOverlays.ModalOpen || OnlineMenu.ScreenOver) return 1f;
        return MathUtil.Clamp01(shop.LocalScale.X);
    }

    // After every frame's Updates (a routine resumes after them all), so a card opened in any of them this frame (Esc
    // asks the question in the question's own Update) has the menu out in the frame it first shows.
    public override void Start() => StartCoroutine(Follow());

    IEnumerator Follow()
    {
        while (true)
        {
            float a = 1f - Over(shop);
            for (int i = 0; i < parts.Length; i++)
                if (parts[i].alpha != a) parts[i].alpha = a;
            yield return null;
        }
    }
}
