namespace Cheesefall.Platform;

/// <summary>
/// Decimal texts of integers, made once per value and kept, so texts refreshed every frame allocate nothing
/// once their values have been seen.
/// </summary>
public static class NumberText
{
    const int CacheMin = -100, CacheMax = 20000;
    static readonly string?[] Cache = new string?[CacheMax - CacheMin + 1];
    static readonly Dictionary<int, string> Rest = new();
    static readonly Dictionary<(string, int, string), string> Composed = new();

    /// <summary>Plain decimal, leading minus for negatives, no grouping.</summary>
    public static string Of(int v)
    {
        if (v >= CacheMin && v <= CacheMax)
            return Cache[v - CacheMin] ??= v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (Rest)
        {
            if (!Rest.TryGetValue(v, out var s))
            {
                s = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (Rest.Count < 100_000) Rest[v] = s;
            }
            return s;
        }
    }

    /// <summary>prefix + number + suffix, cached per combination (prefixes and suffixes are constants).</summary>
    public static string Of(string prefix, int v, string suffix = "")
    {
        lock (Composed)
        {
            var key = (prefix, v, suffix);
            if (!Composed.TryGetValue(key, out var s))
            {
                s = prefix + Of(v) + suffix;
                if (Composed.Count < 100_000) Composed[key] = s;
            }
            return s;
        }
    }
}
