namespace Cheesefall.Platform;

/// <summary>
/// The one source of uniform random numbers. An integer range includes its lower bound and excludes the
/// upper; a float range includes both ends.
/// </summary>
public abstract class RandomSource
{
    /// <summary>Uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public abstract int Range(int minInclusive, int maxExclusive);
    /// <summary>Uniform float in [min, max].</summary>
    public abstract float Range(float minInclusive, float maxInclusive);
    /// <summary>Uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}

/// <summary>
/// Repeatable pseudo-random numbers from a seed. It counts the steps its generator has taken
/// (<see cref="Draws"/>), so the source can be put back where it was at any moment: the same seed, the same
/// number of steps skipped (a replay cut from a longer session starts so).
/// </summary>
public sealed class SeededRandom : RandomSource
{
    readonly Random random;
    public int Seed { get; }

    /// <summary>Steps the generator has taken since the seed (a draw over a range wider than int takes two).</summary>
    public long Draws { get; private set; }

    public SeededRandom(int seed) : this(seed, 0) { }

    /// <summary>The source of <paramref name="seed"/> as it stands after <paramref name="draws"/> steps.</summary>
    public SeededRandom(int seed, long draws)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draws);
        Seed = seed;
        random = new Random(seed);
        Skip(random, draws);
        Draws = draws;
    }

    /// <summary>Takes <paramref name="steps"/> steps of a seeded generator (one each: Next() is one step).</summary>
    internal static void Skip(Random random, long steps)
    {
        for (long i = 0; i < steps; i++) random.Next();
    }

    public override int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        // A seeded generator takes one step for a range up to int.MaxValue and two for a wider one.
        Draws += (long)maxExclusive - minInclusive > int.MaxValue ? 2 : 1;
        return random.Next(minInclusive, maxExclusive);
    }

    public override float Range(float minInclusive, float maxInclusive)
    {
        // NextDouble is [0, 1); scale onto a closed interval so both ends can occur.
        Draws++;
        double u = random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        if (u > 1) u = 1;
        return (float)(minInclusive + (maxInclusive - minInclusive) * u);
    }
}

/// <summary>
/// Draws from a scripted list, for tests that check the exact draws the game makes. Each draw takes the next
/// value; every draw is recorded. Running out of values throws, so an unexpected extra draw fails loudly.
/// </summary>
public sealed class ScriptedRandom : RandomSource
{
    readonly Queue<double> values;
    public readonly List<string> Draws = new();

    public ScriptedRandom(params double[] values) => this.values = new Queue<double>(values);

    /// <summary>Where draws go once the script is used up (null: running out throws).</summary>
    public RandomSource? Fallback { get; set; }

    public void Enqueue(params double[] more) { foreach (var v in more) values.Enqueue(v); }
    public int Remaining => values.Count;

    double Next(string what)
    {
        if (values.Count == 0) throw new InvalidOperationException("scripted random source ran out at draw " + (Draws.Count + 1) + " (" + what + ")");
        Draws.Add(what);
        return values.Dequeue();
    }

    public override int Range(int minInclusive, int maxExclusive)
    {
        if (values.Count == 0 && Fallback != null) return Fallback.Range(minInclusive, maxExclusive);
        int v = (int)Next("int[" + minInclusive + "," + maxExclusive + ")");
        if (maxExclusive > minInclusive && (v < minInclusive || v >= maxExclusive))
            throw new InvalidOperationException("scripted " + v + " is outside [" + minInclusive + ", " + maxExclusive + ")");
        return v;
    }

    public override float Range(float minInclusive, float maxInclusive)
    {
        if (values.Count == 0 && Fallback != null) return Fallback.Range(minInclusive, maxInclusive);
        float v = (float)Next("float[" + minInclusive + "," + maxInclusive + "]");
        if (v < minInclusive || v > maxInclusive)
            throw new InvalidOperationException("scripted " + v + " is outside [" + minInclusive + ", " + maxInclusive + "]");
        return v;
    }
}

/// <summary>The current world's random source.</summary>
public static class Rng
{
    public static int Range(int minInclusive, int maxExclusive) => World.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => World.Current.Random.Range(minInclusive, maxInclusive);
    public static float Value => World.Current.Random.Value;
}
