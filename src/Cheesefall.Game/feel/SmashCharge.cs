using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Shows on the ball what its combo means. From the second slice fallen through in one go the ball starts to
/// burn; from the third (the next landing smashes) it burns in full: a flame around it that flickers and grows, a
/// hot glow over its own colour, a pulse in its size, a longer, wider, flickering trail and a stream of sparks.
/// It goes out at the bounce or the smash, when the combo drops to 0; a smash throws a last shower of sparks.
/// Shape and motion carry it as much as colour does, so it reads without telling hues apart.
/// </summary>
public sealed class SmashCharge : Behaviour
{
    public MeshRenderer look = null!;
    public TrailRenderer trail = null!;
    public ParticleSystem sparks = null!;
    public SpriteRenderer flame = null!;

    /// <summary>The charge at combo 2, when one more slice makes the landing a smash.</summary>
    public const float Building = 0.5f;
    public static readonly Color Hot = new(1f, 0.45f, 0.08f);
    public static readonly Color WhiteHot = new(1f, 0.93f, 0.62f);
    static readonly Color Ember = new(0.85f, 0.12f, 0.04f, 0f);

    const float SparksBuilding = 30f, SparksFull = 90f;
    const int SparksOnBuilding = 10, SparksOnFull = 20, SparksOnSmash = 30;
    /// <summary>The flame's size in world units at full charge (before the ball's own scale).</summary>
    public const float FlameSize = 1.45f;

    float baseTime, baseWidth, baseSparkSpeed;
    long seenSmashes;
    bool lit;

    /// <summary>0 (none), <see cref="Building"/> at combo 2, 1 from combo 3.</summary>
    public float Charge { get; private set; }
    /// <summary>The ball's size factor from the charge's pulse (1 when not charged); the squash multiplies it in.</summary>
    public float Pulse { get; private set; } = 1f;

    /// <summary>The charge a combo gives.</summary>
    public static float ChargeFor(int combo) => combo >= 3 ? 1f : combo == 2 ? Building : 0f;

    public override void Start()
    {
        baseTime = trail.time;
        baseWidth = trail.startWidth;
        baseSparkSpeed = sparks.startSpeed;
        seenSmashes = ScoreFeed.Smashes;
        flame.enabled = false;
    }

    public override void Update()
    {
        if (ScoreFeed.Smashes != seenSmashes)
        {
            seenSmashes = ScoreFeed.Smashes;
            Shower(SparksOnSmash, 3f);
        }
        float was = Charge;
        Charge = ChargeFor(Player_Controller.cheeseCombo);
        if (Charge <= 0f)
        {
            if (lit) GoOut();
            return;
        }
        // Every step up flares: a puff of sparks as the flame catches.
        if (Charge > was) Shower(Charge >= 1f ? SparksOnFull : SparksOnBuilding, 1.8f);
        lit = true;
        float t = (float)gameObject.World.Clock.GameTime;
        // Full charge beats faster and deeper than the build-up, so the two read apart by motion alone.
        float beat = Charge >= 1f ? 7f : 3.5f;
        float wave = 0.5f + 0.5f * SimMath.Sin(t * MathF.Tau * beat);
        float flicker = SimMath.Sin(t * 47f) * 0.6f + SimMath.Sin(t * 29f + 1.3f) * 0.4f;
        Pulse = 1f + Charge * (0.05f + 0.1f * wave);
        look.drawTint = Color.Lerp(Hot, WhiteHot, wave * Charge).WithAlpha(0.35f + 0.45f * Charge);

        float size = FlameSize * (0.7f + 0.3f * Charge);
        flame.enabled = true;
        flame.size = new Vector2(size * (1f + 0.06f * flicker), size * (1f + 0.12f * flicker + 0.1f * wave));
        // The picture's round part sits on the ball, its tip above.
        flame.transform.LocalPosition = new Vector3(0, (0.5f - FlameArt.BallY) * -flame.size.Y, 0);
        flame.color = Color.White.WithAlpha(0.55f + 0.4f * Charge);

        trail.time = baseTime * (1f + 0.6f * Charge);
        // A flame's edge flickers: the trail's width wavers quickly around a wider base.
        trail.startWidth = baseWidth * (1f + 0.25f * Charge) * (1f + 0.15f * Charge * flicker);
        trail.startColor = Color.Lerp(Hot, WhiteHot, 0.25f + 0.35f * wave * Charge);
        trail.endColor = Ember;

        sparks.rateOverTime = Charge >= 1f ? SparksFull : SparksBuilding;
        if (!sparks.isPlaying) sparks.Play();
    }

    Color BallColor() => look.sharedMaterial?.color ?? Color.White;

    /// <summary>Back to the ball's own look; the trail takes the ball's colour again, as the paint gives it.</summary>
    void GoOut()
    {
        lit = false;
        Pulse = 1f;
        look.drawTint = Color.Clear;
        flame.enabled = false;
        trail.time = baseTime;
        trail.startWidth = baseWidth;
        trail.startColor = BallColor();
        trail.endColor = null;
        sparks.Stop();
    }

    void Shower(int count, float speed)
    {
        sparks.startSpeed = baseSparkSpeed * speed;
        sparks.Emit(count);
        sparks.startSpeed = baseSparkSpeed;
    }
}
