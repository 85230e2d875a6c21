using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The ball's give: it squashes a little on landing (flat and wide for a moment, its bottom on the plate) and
/// stretches along its fall when falling faster than a plain bounce lands. The paint burst of a landing scales
/// with the height fallen. Drawing only: the collider and the ball's transform never change.
/// <para>It must come before the paint behaviour on the ball: its contact handler sizes the burst that the
/// paint's handler then plays for the same contact.</para>
/// </summary>
public sealed class BallSquash : Behaviour
{
    public Rigidbody body = null!;
    public MeshRenderer look = null!;
    public ParticleSystem burst = null!;
    public SmashCharge? charge;

    /// <summary>A plain bounce's height: a fall of this much gives the burst as the scene sets it.</summary>
    public const float BounceHeight = 3.2f;
    public const float SquashTime = 0.16f;
    /// <summary>How much flatter the ball gets after a plain bounce, and at the most.</summary>
    public const float Squash = 0.14f, MaxSquash = 0.24f;
    /// <summary>A plain bounce lands at about 15 units a second; stretching starts above it.</summary>
    const float StretchFrom = 17f, StretchRange = 16f, MaxStretch = 0.24f;
    const float MaxBurstScale = 3f;

    float apex;
    double landedAt = double.NegativeInfinity;
    float squash;
    int baseBurst;
    float baseSpeed;

    /// <summary>The paint burst a plain bounce gets (as the scene set it).</summary>
    public int PlainBurst => baseBurst;

    /// <summary>The height the ball fell before its last landing.</summary>
    public float LastFall { get; private set; }

    public override void Start()
    {
        baseBurst = burst.burstCount;
        baseSpeed = burst.startSpeed;
        apex = transform.Position.Y;
    }

    public override void FixedUpdate()
    {
        float y = transform.Position.Y;
        if (y > apex) apex = y;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var hit = collision.gameObject;
        if (hit.tag != TowerNames.Cheese && hit.tag != TowerNames.Enemy && hit.name != TowerNames.SpawnedWall && hit.name != TowerNames.Bottom) return;
        float y = transform.Position.Y;
        float fall = MathF.Max(0f, apex - y);
        apex = y;
        LastFall = fall;
        float k = Math.Clamp(fall / BounceHeight, 0.35f, MaxBurstScale);
        burst.burstCount = Math.Max(1, (int)MathF.Round(baseBurst * k));
        burst.startSpeed = baseSpeed * MathF.Sqrt(k);
        // Touching from the side or from below (a wall turned into the ball) is no landing.
        if (fall < 0.05f) return;
        squash = MathF.Min(MaxSquash, Squash * MathF.Sqrt(k));
        landedAt = gameObject.World.Clock.GameTime;
    }

    public override void Update()
    {
        float u = (float)((gameObject.World.Clock.GameTime - landedAt) / SquashTime);
        float a = u >= 0f && u < 1f ? squash * (1f - u) * (1f - u) : 0f;
        float down = -body.velocity.Y;
        float s = MaxStretch * Math.Clamp((down - StretchFrom) / StretchRange, 0f, 1f);
        float tall = (1f - a) * (1f + s);
        // About the same volume: as tall as it grows, so much narrower it gets.
        float wide = 1f / MathF.Sqrt(tall);
        float pulse = charge != null ? charge.Pulse : 1f;
        look.drawScale = new Vector3(wide * pulse, tall * pulse, wide * pulse);
        // A squash keeps the ball's bottom on the plate; a stretch and a pulse are about its centre.
        look.drawPivot = a > 0f ? new Vector3(0, -Tuning.BallRadius, 0) : Vector3.Zero;
    }
}
