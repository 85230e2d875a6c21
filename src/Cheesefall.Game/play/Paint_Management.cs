using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>Leaves a paint splash where the ball lands on a safe part, bursts paint, and colours the trail.</summary>
public sealed class Paint_Management : Behaviour
{
    public Template paintSplashPrefab = null!;
    public float paintSplashScale = 1f;
    public ParticleSystem paintParticleSystem = null!;
    public TrailRenderer trailRenderer = null!;

    /// <summary>
    /// Splashes kept on one part; a newer one takes the place of the oldest. A ball bouncing on one plate (on the
    /// menu, say) would otherwise pile up hundreds, every one drawn every frame.
    /// </summary>
    public const int MaxSplashesPerPart = 8;

    public override void Start() => SetParticleSystemColor();

    Color BallColor()
    {
        var r = GetComponent<MeshRenderer>();
        return r?.sharedMaterial?.color ?? Color.White;
    }

    public void SetParticleSystemColor()
    {
        paintParticleSystem.startColor = BallColor();
        trailRenderer.startColor = paintParticleSystem.startColor;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.tag != TowerNames.Cheese) return;
        SpawnPaint(collision);
        paintParticleSystem.Play();
    }

    void SpawnPaint(Collision collision)
    {
        var hit = collision.transform;
        DropOldestSplashIfFull(hit);
        var ball = transform.Position;
        var at = new Vector3(ball.X, hit.Position.Y - 0.18f, ball.Z);
        var splash = Obj.Instantiate(paintSplashPrefab, at, Quaternion.Identity, hit);
        gameObject.World.PrepareCopies(paintSplashPrefab, PoolSizes.Splashes);
        splash.transform.LocalScale = new Vector3(paintSplashScale);
        // Forward straight up: the decal lies flat on the plate.
        splash.transform.Rotation = MathUtil.FromEulerDegrees(-90f, 0, 0);
        var e = splash.transform.LocalEulerAngles;
        splash.transform.LocalEulerAngles = new Vector3(e.X, Rng.Range(0, 360), e.Z);
        var sr = splash.GetComponent<SpriteRenderer>();
        if (sr != null) sr.color = BallColor();
    }

    /// <summary>At the limit, the part's first splash (its oldest) leaves it at once and is removed at the frame's end.</summary>
    static void DropOldestSplashIfFull(Transform part)
    {
        int splashes = 0;
        Transform? oldest = null;
        for (int i = 0; i < part.ChildCount; i++)
        {
            var child = part.GetChild(i);
            if (child.gameObject.GetComponent<SpriteRenderer>() == null) continue;
            oldest ??= child;
            splashes++;
        }
        if (splashes < MaxSplashesPerPart || oldest == null) return;
        // Detached first, so a second landing in the same frame counts without it.
        oldest.SetParent(null, true);
        Obj.Destroy(oldest.gameObject);
    }
}
