using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>Removes its object at its start unless a draw from 1 to 100 is within the appearance chance.</summary>
public sealed class Diamond_Appearance : Behaviour
{
    public int appearanceChance = 100;

    public override void Start()
    {
        if (Rng.Range(1, 101) > appearanceChance) Obj.Destroy(gameObject);
    }
}
