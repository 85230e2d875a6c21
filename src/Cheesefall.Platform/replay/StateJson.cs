using System.Globalization;
using System.Text.Json;

namespace Cheesefall.Platform;

/// <summary>
/// Reading a replay's state: a part that is missing is named, not just "not found", and every value is checked
/// against what it could be before the game takes it (a count below zero or past <see cref="ReplayLimits.MaxCount"/>,
/// a state of the game that doesn't exist, a colour of 1e38): a <see cref="FormatException"/> says which and why.
/// </summary>
public static class StateJson
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The part <paramref name="name"/> of <paramref name="e"/>; throws <see cref="FormatException"/> naming it when it is not there.</summary>
    public static JsonElement Part(this JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new FormatException("it has no \"" + name + "\"");

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static long Whole(this JsonElement e, string name, long min, long max)
    {
        var v = e.Part(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
            throw new FormatException("\"" + name + "\" is " + Said(v) + ", not a whole number");
        if (n < min || n > max)
            throw new FormatException("\"" + name + "\" is " + n.ToString(Inv) + "; it goes from " + min.ToString(Inv) + " to " + max.ToString(Inv));
        return n;
    }

    /// <summary>A count: a whole number from 0 to <see cref="ReplayLimits.MaxCount"/>.</summary>
    public static int Count(this JsonElement e, string name) => (int)e.Whole(name, 0, ReplayLimits.MaxCount);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, as an int.</summary>
    public static int Int(this JsonElement e, string name, int min, int max) => (int)e.Whole(name, min, max);

    /// <summary>A number (finite) from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static double Number(this JsonElement e, string name, double min, double max) => ValueIn(e.Part(name), name, min, max);

    static double ValueIn(JsonElement v, string name, double min, double max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new FormatException("\"" + name + "\" is " + Said(v) + ", not a number");
        if (d < min || d > max)
            throw new FormatException("\"" + name + "\" is " + d.ToString("R", Inv) + "; it goes from " + min.ToString("R", Inv) + " to " + max.ToString("R", Inv));
        return d;
    }

    /// <summary>A time on the world's clock, in seconds (a moment not set yet may be written as the largest number).</summary>
    public static double Time(this JsonElement e, string name) => e.Number(name, -ReplayLimits.MaxSessionSeconds, double.MaxValue);

    /// <summary>A value of <typeparamref name="T"/> written as its number; one the enum doesn't have is refused.</summary>
    public static T Named<T>(this JsonElement e, string name) where T : struct, Enum
    {
        int n = e.Int(name, int.MinValue, int.MaxValue);
        foreach (var v in Enum.GetValues<T>())
            if (Convert.ToInt32(v, Inv) == n) return v;
        throw new FormatException("\"" + name + "\" is " + n.ToString(Inv) + ", which is none of " + string.Join(", ", Enum.GetNames<T>()));
    }

    /// <summary>True or false.</summary>
    public static bool Flag(this JsonElement e, string name)
    {
        var v = e.Part(name);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException("\"" + name + "\" is " + Said(v) + ", not true or false"),
        };
    }

    /// <summary>As many numbers as <paramref name="into"/> holds, each from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static void Numbers(this JsonElement e, string name, Span<float> into, double min, double max)
    {
        var a = e.Part(name);
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != into.Length)
            throw new FormatException("\"" + name + "\" is not " + into.Length.ToString(Inv) + " numbers");
        for (int i = 0; i < into.Length; i++)
        {
            // Read as a float, as it was written: through a double it could round to the float beside it.
            var v = a[i];
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
                throw new FormatException("\"" + name + "\" holds " + Said(v) + ", not a number");
            if (f < min || f > max)
                throw new FormatException("\"" + name + "\" holds " + f.ToString("R", Inv) + "; each goes from " + min.ToString("R", Inv) + " to " + max.ToString("R", Inv));
            into[i] = f;
        }
    }

    static string Said(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}
