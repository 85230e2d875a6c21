using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The menu's animated backdrop. For now only the start-up hook the game-over routine calls exists.</summary>
public sealed class PlayGradient : Behaviour
{
    public static PlayGradient? instance;

    internal static void ResetStatics() => instance = null;

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
    }

    public override void Start() => StartStep();

    public void StartStep() { }
}
