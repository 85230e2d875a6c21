/*
 * Start stores the height that bobbing swings about; Update then bobs, spins or both, as the flags
 * say.
 */
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>Bobs and spins a decorative object.</summary>
public sealed class Rotate : Behaviour
{
    public bool doLevitate;
    public float magnitude = 0.1f;
    public float frequency = 180f;
    public bool doRotate;
    public Vector3 angles;
    public Vector3 initialPos;

    protected override bool ResetForReuse()
    {
        // Repeats the field initialisers, so a reused object keeps nothing from its last use.
        doLevitate = false;
        magnitude = 0.1f;
        frequency = 180f;
        doRotate = false;
        angles = default;
        initialPos = default;
        return true;
    }

    public override void Start() => initialPos = transform.Position;

    public override void Update()
    {
        if (doLevitate) Levitate();
        if (doRotate) ApplyRotation();
    }

    void Levitate()
    {
        var p = transform.Position;
        float t = Time.GameTime;
        // Measured from the stored height, so bobbing can't drift; frequency is degrees per unit
        // of game time, so 180 repeats every 2.
        transform.Position = new Vector3(p.X, initialPos.Y + magnitude * SimMath.Sin(t * frequency * 0.0174532924f), p.Z);
    }

    /// <summary>
    /// Adds the full angles each update, unscaled by time.
    /// </summary>
    void ApplyRotation() => transform.Rotate(angles);
}
