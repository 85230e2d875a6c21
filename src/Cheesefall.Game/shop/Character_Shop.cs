using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>One character button of the character shop: its price, written into the price text on its lock.</summary>
public sealed class Character_Shop : Behaviour
{
    public int price;
    public Text priceText = null!;

    public override void Start()
    {
        // The button's first child is its lock; the lock's first child is the price text.
        priceText = transform.GetChild(0).GetChild(0).gameObject.GetComponent<Text>()!;
        priceText.text = NumberText.Of(price);
    }
}
