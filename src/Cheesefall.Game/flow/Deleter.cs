using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>Debug helper: erases every stored key once, before its first frame.</summary>
public sealed class Deleter : Behaviour
{
    public override void Start() => Prefs.DeleteAll();
}
