using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Shows on the ball what its combo means. From the second slice fallen through in one go the ball starts to
/// burn; from the third (the next landing smashes) it burns in full: a hot glow over its own colour, a pulse in
/// its size, a longer, brighter, flickering trail and a stream of sparks. It goes out at the bounce or the smash,
/// when the combo drops to 0; a smash throws a last shower of sparks. Shape and motion carry it as much as
/// colour does, so it reads without telling hues apart.
/// </summary>
public sealed class SmashCharge : Behaviour
{
    public MeshRenderer look = null!;
    public TrailRenderer trail = null!;
    public ParticleSystem sparks = null!;

    /// <summary>The charge at combo 2, when one more slice makes the landing a smash.</summary>
    public const float Building = 0.5f;
    public static readonly Color Hot = new(1f, 0.45f, 0.08f);
    public static readonly Color WhiteHot = new(1f, 0.93f, 0.62f);
    static readonly Color Ember = new(1f, 0.22f, 0.04f, 0f);

    const float SparksBuilding = 18f, SparksFull = 60f;
    const int SmashSparks = 28;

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
    }

    public override void Update()
    {
        if (ScoreFeed.Smashes != seenSmashes)
        {
            seenSmashes = ScoreFeed.Smashes;
            SmashShower();
        }
        Charge = ChargeFor(Player_Controller.cheeseCombo);
        if (Charge <= 0f)
        {
            if (lit) GoOut();
            return;
        }
        lit = true;
        float t = (float)gameObject.World.Clock.GameTime;
        // Full charge beats faster and deeper than the build-up, so the two read apart by motion alone.
        float beat = Charge >= 1f ? 7f : 3.5f;
        float wave = 0.5f + 0.5f * MathF.Sin(t * MathF.Tau * beat);
        Pulse = 1f + Charge * (0.04f + 0.08f * wave);
        look.drawTint = Color.Lerp(Hot, WhiteHot, wave * Charge).WithAlpha(0.3f + 0.4f * Charge);

        trail.time = baseTime * (1f + 1.3f * Charge);
        // A flame's edge flickers: the trail's width wavers quickly around a wider base.
        trail.startWidth = baseWidth * (1f + 0.5f * Charge) * (1f + 0.14f * Charge * MathF.Sin(t * 47f));
        trail.startColor = Color.Lerp(BallColor(), WhiteHot, 0.35f + 0.45f * Charge).WithAlpha(1f);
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
        trail.time = baseTime;
        trail.startWidth = baseWidth;
        trail.startColor = BallColor();
        trail.endColor = null;
        sparks.Stop();
    }

    void SmashShower()
    {
        sparks.startSpeed = baseSparkSpeed * 3f;
        sparks.Emit(SmashSparks);
        sparks.startSpeed = baseSparkSpeed;
    }
}
