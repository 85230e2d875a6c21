using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The camera follow. For now only its reset flag exists.</summary>
public sealed class Camera_Behavior : Behaviour
{
    public static bool resetCamera;

    internal static void ResetStatics() => resetCamera = false;
}
