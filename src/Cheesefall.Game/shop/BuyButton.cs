using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// A character's buy button (its lock): dimmed while the balance is short of the character's price, though still
/// pressable (the price then shakes, see <see cref="Shop_Manager"/>). The price is the <see cref="Character_Shop"/> on
/// the character button above it.
/// </summary>
public sealed class BuyButton : Behaviour
{
    /// <summary>The pictures and texts that fade back while the price is out of reach.</summary>
    public Graphic[] dimmed = System.Array.Empty<Graphic>();

    const float DimAlpha = 0.5f;

    Character_Shop? character;
    int shownFor = int.MinValue;
    bool affordable = true;

    public override void Start()
    {
        character = transform.Parent?.gameObject.GetComponent<Character_Shop>();
    }

    public override void Update()
    {
        int coins = Game_Controller.COINS;
        if (coins == shownFor) return;
        shownFor = coins;
        bool can = coins >= (character?.price ?? 0);
        if (can == affordable) return;
        affordable = can;
        float a = can ? 1f : DimAlpha;
        for (int i = 0; i < dimmed.Length; i++)
        {
            var c = dimmed[i].color;
            c.a = a;
            dimmed[i].color = c;
        }
    }
}
