using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The ball shape and colour shop. For now only the refresh hook the controller calls exists.</summary>
public sealed class Shop : Behaviour
{
    public static Shop? instance;
    public int updates;

    internal static void ResetStatics() => instance = null;

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
    }

    public void UpdateAll() => updates++;
}
