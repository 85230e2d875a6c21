namespace Cheesefall.Platform;

/// <summary>
/// Decimal texts of integers, made once per value and kept while they are in use, so texts refreshed every frame
/// allocate nothing once their values have been seen.
/// <para>Small values (levels, balances, percentages) are kept for good, for the process. Every other text lives in
/// a cache of two generations, one for each thread (games stepped side by side neither wait for each other nor
/// push each other's texts out): a text asked for again moves to the newer one, and when that fills up the older
/// one is dropped. A text shown every frame stays; a score passed long ago goes, so memory stays flat however long a
/// session runs and however high the score climbs.</para>
/// </summary>
public static class NumberText
{
    const int KeepMin = -100, KeepMax = 1000;
    static readonly string?[] Kept = new string?[KeepMax - KeepMin + 1];

    /// <summary>Texts per generation; far more than a screen shows at once.</summary>
    internal const int GenerationSize = 256;

    [ThreadStatic] static Generations<int>? numbers;
    [ThreadStatic] static Generations<(string, int, string)>? composed;

    /// <summary>Plain decimal, leading minus for negatives, no grouping.</summary>
    public static string Of(int v)
    {
        // The thread's caches are made at its first text of all (a screen being built), not at its first large number.
        var cache = numbers ?? MakeCaches();
        if (v >= KeepMin && v <= KeepMax)
            return Kept[v - KeepMin] ??= v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!cache.TryGet(v, out var s))
        {
            s = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cache.Add(v, s);
        }
        return s;
    }

    /// <summary>prefix + number + suffix, cached per combination (prefixes and suffixes are constants).</summary>
    public static string Of(string prefix, int v, string suffix = "")
    {
        if (composed == null) MakeCaches();
        var cache = composed!;
        var key = (prefix, v, suffix);
        if (!cache.TryGet(key, out var s))
        {
            s = prefix + Of(v) + suffix;
            cache.Add(key, s);
        }
        return s;
    }

    static Generations<int> MakeCaches()
    {
        composed ??= new Generations<(string, int, string)>();
        return numbers ??= new Generations<int>();
    }

    /// <summary>Texts this thread holds beyond the small values kept for good (tests: it stays bounded).</summary>
    internal static int CachedCount => (numbers?.Count ?? 0) + (composed?.Count ?? 0);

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
