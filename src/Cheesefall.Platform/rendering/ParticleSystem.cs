using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Any direction.</summary>
    Sphere,
    /// <summary>Any direction on the side of the emitter's up axis.</summary>
    Hemisphere,
    /// <summary>Within <see cref="ParticleSystem.coneAngle"/> degrees of the emitter's up axis.</summary>
    Cone,
}

/// <summary>
/// A particle emitter simulated in the engine as data: particles live in world space in preallocated arrays
/// (up to <see cref="Capacity"/>), fly with gravity, shrink and fade, and the host draws each as a round
/// camera-facing disc. <see cref="Play"/> emits a burst of <see cref="burstCount"/>; with a
/// <see cref="rateOverTime"/> it keeps emitting while playing (looping, or for <see cref="duration"/>).
/// Advances every frame by the frame time. Randomness comes from the emitter's own seeded generator, never
/// from the game's random source, so effects don't disturb the game's sequence of draws.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const int Capacity = 256;
    static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public Color startColor = Color.White;
    /// <summary>Diameter in world units at birth.</summary>
    public float startSize = 0.15f;
    /// <summary>Speed at birth, world units per second.</summary>
    public float startSpeed = 3f;
    /// <summary>Life of each particle, seconds.</summary>
    public float startLifetime = 0.6f;
    /// <summary>Multiplies gravity (9.81 downwards); 0 floats.</summary>
    public float gravityModifier = 1f;
    public int burstCount = 20;
    /// <summary>Particles per second while playing; 0 for bursts only.</summary>
    public float rateOverTime;
    public bool loop;
    /// <summary>How long a non-looping system emits at its rate, seconds.</summary>
    public float duration = 1f;
    public ParticleShape shape = ParticleShape.Hemisphere;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float coneAngle = 30f;
    /// <summary>Radius of the sphere particles start on (0: at the emitter's position).</summary>
    public float shapeRadius;
    /// <summary>Random spread of speed and size as a fraction (0.3: 70% to 130%).</summary>
    public float randomness = 0.3f;
    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float endSizeFactor = 0.3f;
    /// <summary>Alpha falls to 0 over the second half of life.</summary>
    public bool fadeOut = true;
    public bool playOnAwake;
    /// <summary>Seeds the emitter's own random generator (same seed, same bursts).</summary>
    public uint randomSeed = 0x2545F491u;

    readonly Vector3[] positions = new Vector3[Capacity];
    readonly Vector3[] velocities = new Vector3[Capacity];
    readonly float[] ages = new float[Capacity];
    readonly float[] lifetimes = new float[Capacity];
    readonly float[] baseSizes = new float[Capacity];
    readonly Color[] baseColors = new Color[Capacity];
    readonly float[] sizes = new float[Capacity];
    readonly Color[] colors = new Color[Capacity];
    int count;
    bool playing;
    float playTime;
    float emitDebt;
    uint rng;
    bool seeded;

    /// <summary>As new, its arrays kept (emptied): a screen built again takes its particle systems from the last one's.</summary>
    protected internal override bool ResetForReuse()
    {
        startColor = Color.White;
        startSize = 0.15f;
        startSpeed = 3f;
        startLifetime = 0.6f;
        gravityModifier = 1f;
        burstCount = 20;
        rateOverTime = 0;
        loop = false;
        duration = 1f;
        shape = ParticleShape.Hemisphere;
        coneAngle = 30f;
        shapeRadius = 0;
        randomness = 0.3f;
        endSizeFactor = 0.3f;
        fadeOut = true;
        playOnAwake = false;
        randomSeed = 0x2545F491u;
        Array.Clear(positions);
        Array.Clear(velocities);
        Array.Clear(ages);
        Array.Clear(lifetimes);
        Array.Clear(baseSizes);
        Array.Clear(baseColors);
        Array.Clear(sizes);
        Array.Clear(colors);
        count = 0;
        playing = false;
        playTime = emitDebt = 0;
        rng = 0;
        seeded = false;
        return true;
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping system has finished and its particles are gone.</summary>
    public bool isPlaying => playing;
    /// <summary>True while it emits at its rate.</summary>
    public bool isEmitting => playing && rateOverTime > 0 && (loop || playTime < duration);
    public int particleCount => count;

    /// <summary>Live particles' world positions (valid until the next simulation step).</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);
    /// <summary>Live particles' current diameters.</summary>
    public ReadOnlySpan<float> Sizes => sizes.AsSpan(0, count);
    /// <summary>Live particles' current colours (fade applied).</summary>
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, count);

    public override void Awake()
    {
        if (playOnAwake) Play();
    }

    public override void Update() => Simulate(gameObject.World.Clock.DeltaTime);

    /// <summary>Starts playing and emits the burst.</summary>
    public void Play()
    {
        playing = true;
        playTime = 0f;
        emitDebt = 0f;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop() => playing = false;

    /// <summary>Stops and removes every particle at once.</summary>
    public void Stop(bool clear)
    {
        playing = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now from the emitter's current position and orientation (beyond capacity: dropped).</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        if (!seeded) { rng = randomSeed == 0 ? 1u : randomSeed; seeded = true; }
        var t = transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        float cosMax = shape switch
        {
            ParticleShape.Sphere => -1f,
            ParticleShape.Hemisphere => 0f,
            _ => MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * MathUtil.Deg2Rad),
        };
        for (int k = 0; k < n && count < Capacity; k++)
        {
            // A direction uniform on the cap of the unit sphere around +y down to cosMax.
            float cy = 1f - NextFloat() * (1f - cosMax);
            float sy = MathF.Sqrt(MathF.Max(0f, 1f - cy * cy));
            float phi = NextFloat() * MathF.Tau;
            var local = new Vector3(sy * MathF.Cos(phi), cy, sy * MathF.Sin(phi));
            var dir = Vector3.Transform(local, rotation);
            float speed = startSpeed * (1f + randomness * (NextFloat() * 2f - 1f));
            float size = startSize * (1f + randomness * (NextFloat() * 2f - 1f));
            int i = count++;
            positions[i] = origin + dir * shapeRadius;
            velocities[i] = dir * speed;
            ages[i] = 0f;
            lifetimes[i] = MathF.Max(0.01f, startLifetime * (1f + 0.5f * randomness * (NextFloat() * 2f - 1f)));
            baseSizes[i] = MathF.Max(0f, size);
            baseColors[i] = startColor;
            sizes[i] = baseSizes[i];
            colors[i] = startColor;
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the world's frame does this every Update).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0) dt = 0;
        if (playing && rateOverTime > 0 && (loop || playTime < duration))
        {
            emitDebt += rateOverTime * dt;
            int n = (int)emitDebt;
            if (n > 0) { emitDebt -= n; Emit(n); }
        }
        playTime += dt;
        var g = Gravity * gravityModifier;
        for (int i = 0; i < count; i++)
        {
            float age = ages[i] + dt;
            if (age >= lifetimes[i])
            {
                // Swap the last one in; it is stepped when the loop reaches this index again.
                count--;
                Move(count, i);
                i--;
                continue;
            }
            ages[i] = age;
            velocities[i] += g * dt;
            positions[i] += velocities[i] * dt;
            float life = age / lifetimes[i];
            sizes[i] = baseSizes[i] * MathUtil.Lerp(1f, endSizeFactor, life);
            var c = baseColors[i];
            if (fadeOut && life > 0.5f) c.a *= 1f - (life - 0.5f) * 2f;
            colors[i] = c;
        }
        if (playing && !loop && playTime >= duration && count == 0) playing = false;
    }

    void Move(int from, int to)
    {
        if (from == to) return;
        positions[to] = positions[from];
        velocities[to] = velocities[from];
        ages[to] = ages[from];
        lifetimes[to] = lifetimes[from];
        baseSizes[to] = baseSizes[from];
        baseColors[to] = baseColors[from];
        sizes[to] = sizes[from];
        colors[to] = colors[from];
    }

    float NextFloat()
    {
        // xorshift32
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
