using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The ball. For now only its instance and the flags other behaviours use exist.</summary>
public sealed class Player_Controller : Behaviour
{
    public static Player_Controller? instance;
    public static bool resetTrigger;
    public static int cheeseCombo;

    internal static void ResetStatics()
    {
        instance = null;
        resetTrigger = false;
        cheeseCombo = 0;
    }

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
    }
}
