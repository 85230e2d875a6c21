using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The tower. For now only its creation step and the reset flags exist.</summary>
public sealed class Cheese_Spawner : Behaviour
{
    public static Cheese_Spawner? instance;
    public static bool resetTrigger;
    public static bool resetTrigger2;

    internal static void ResetStatics()
    {
        instance = null;
        resetTrigger = resetTrigger2 = false;
    }

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
        if (!Prefs.HasKey(PrefKeys.level)) Prefs.SetInt(PrefKeys.level, 1);
    }

    public override void Start() => Physics.SimulationOn = true;
}
