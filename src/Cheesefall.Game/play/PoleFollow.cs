using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>Keeps the tower's central column centred on the camera's height, so it never seems to end.</summary>
public sealed class PoleFollow : Behaviour
{
    public Transform target = null!;

    public override void Update()
    {
        var p = transform.Position;
        float y = MathF.Round(target.Position.Y / Tuning.SliceSpacing) * Tuning.SliceSpacing;
        if (p.Y != y) transform.Position = new Vector3(p.X, y, p.Z);
    }
}
