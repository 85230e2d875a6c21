using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The menu gives way to the ball shop: as the shop's card grows in over it, the menu's parts fade out (and back in as
/// it shrinks away), so no half of the title or of a button row peeks out round the card's edge. The menu stays as it
/// is underneath: only its parts' own groups are faded, never the menu's group, which the screens' changes own.
/// </summary>
public sealed class MenuUnderBallShop : Behaviour
{
    /// <summary>The ball shop's panel: its scale says how far it has grown in.</summary>
    public Transform shop = null!;
    /// <summary>A group on each part of the menu.</summary>
    public CanvasGroup[] parts = [];

    public override void Update()
    {
        float a = 1f - MathUtil.Clamp01(shop.LocalScale.X);
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].alpha != a) parts[i].alpha = a;
    }
}
