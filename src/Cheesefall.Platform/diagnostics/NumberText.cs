namespace Cheesefall.Platform;

/// <summary>
/// Decimal texts of integers, made once per value and kept while they are in use, so texts refreshed every frame
/// allocate nothing once their values have been seen.
/// <para>Small values (levels, balances, percentages) are kept for good. Every other text lives in a cache of two
/// generations: a text asked for again moves to the newer one, and when that fills up the older one is dropped.
/// A text shown every frame stays; a score passed long ago goes, so memory stays flat however long a session
/// runs and however high the score climbs.</para>
/// </summary>
public static class NumberText
{
    const int KeepMin = -100, KeepMax = 1000;
    static readonly string?[] Kept = new string?[KeepMax - KeepMin + 1];

    /// <summary>Texts per generation; far more than a screen shows at once.</summary>
    internal const int GenerationSize = 256;

    static readonly object Gate = new();
    static readonly Generations<int> Numbers = new();
    static readonly Generations<(string, int, string)> Composed = new();

    /// <summary>Plain decimal, leading minus for negatives, no grouping.</summary>
    public static string Of(int v)
    {
        if (v >= KeepMin && v <= KeepMax)
            return Kept[v - KeepMin] ??= v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (Gate)
        {
            if (!Numbers.TryGet(v, out var s))
            {
                s = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Numbers.Add(v, s);
            }
            return s;
        }
    }

    /// <summary>prefix + number + suffix, cached per combination (prefixes and suffixes are constants).</summary>
    public static string Of(string prefix, int v, string suffix = "")
    {
        lock (Gate)
        {
            var key = (prefix, v, suffix);
            if (!Composed.TryGet(key, out var s))
            {
                s = prefix + Of(v) + suffix;
                Composed.Add(key, s);
            }
            return s;
        }
    }

    /// <summary>Texts held beyond the small values kept for good (tests: it stays bounded).</summary>
    internal static int CachedCount
    {
        get { lock (Gate) return Numbers.Count + Composed.Count; }
    }

    sealed class Generations<TKey> where TKey : notnull
    {
        // Both dictionaries are made at full size once; swapping and clearing them allocates nothing.
        Dictionary<TKey, string> young = new(GenerationSize), old = new(GenerationSize);

        public int Count => young.Count + old.Count;

        public bool TryGet(TKey key, out string value)
        {
            if (young.TryGetValue(key, out value!)) return true;
            if (!old.Remove(key, out value!)) return false;
            Add(key, value);
            return true;
        }

        public void Add(TKey key, string value)
        {
            if (young.Count >= GenerationSize)
            {
                (young, old) = (old, young);
                young.Clear();
            }
            young[key] = value;
        }
    }
}
