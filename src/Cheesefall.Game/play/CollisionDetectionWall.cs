using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>A marker behaviour with nothing to do; kept because walls carry it.</summary>
public sealed class CollisionDetectionWall : Behaviour
{
    protected override bool ResetForReuse() => true;
}
