using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Cheesefall.Tests.Game.Replays;

/// <summary>
/// Damages replays the way files from anywhere come damaged, or made to hurt: cut short, bytes flipped, numbers put at
/// their limits, counts made huge, bytes that are no UTF-8, other line ends, lines lost, doubled or swapped, lines made
/// larger than any save. Case <c>n</c> of a seed is the same every time (its own generator), so a failing case can be
/// made again from its number alone.
/// </summary>
static partial class ReplayMutator
{
    static readonly string[] Limits =
    [
        "0", "-0", "-1", "1", "2147483647", "-2147483648", "2147483648", "4294967296", "9223372036854775807", "9000000000000000000",
        "3.4e38", "-3.4e38", "1e39", "1e-45", "1e308", "1e400", "NaN", "0.0001", "0.0009", "0.001", "1.0001", "8192", "8193", "100000", "65536",
    ];

    /// <summary>Bytes no UTF-8 text holds: a stray byte, sequences cut short, a surrogate, a nul, an overlong slash; and a mark of order mid-file.</summary>
    static readonly byte[][] BadUtf8 = [[0xFF], [0xC3, 0x28], [0xE2, 0x82], [0xED, 0xA0, 0x80], [0x00], [0xEF, 0xBB, 0xBF], [0xC0, 0xAF]];

    static readonly string[] EventLines =
    [
        "resize 3.4e38 3.4e38", "resize 100000 100000", "resize 8192 8192", "resize 1 1", "down 3.4e38 -3.4e38", "move 1e30 1e30",
        "up -1e38 0", "stick 1 -1", "dt 1", "dt 0.001", "key F11", "keyup Escape", "pad Start", "padup B", "focus 0", "net none",
    ];

    /// <summary>The damages, each as often as it comes in this list (a line of megabytes is costly to make: it comes seldom).</summary>
    public static readonly string[] Kinds =
        ["cut", "cut", "flip", "flip", "flip", "limit", "limit", "limit", "state", "state", "state", "huge", "huge", "huge",
         "utf8", "eol", "lines", "lines", "event", "event", "event", "type", "type", "cut", "flip", "limit", "state", "huge", "event", "lines",
         "flip", "limit", "state", "huge", "event", "type", "utf8", "eol", "cut", "limit", "state", "huge", "event", "lines", "flip", "limit",
         "state", "huge", "event", "big"];

    /// <summary>Case <paramref name="n"/> of <paramref name="seed"/>: which damage, and the damaged bytes.</summary>
    public static (string Kind, byte[] Bytes) Case(byte[] original, int seed, int n)
    {
        var rng = new Random(unchecked(seed * 1_000_003 + n));
        string kind = Kinds[n % Kinds.Length];
        byte[] b = Apply(kind, original, rng);
        // Now and then a second damage on top of the first.
        if (kind != "big" && rng.Next(6) == 0) b = Apply(Kinds[rng.Next(Kinds.Length - 1)], b, rng); // the last is "big"
        return (kind, b);
    }

    static byte[] Apply(string kind, byte[] b, Random rng) => kind switch
    {
        "cut" => b[..rng.Next(1, b.Length)],
        "flip" => Flip(b, rng),
        "limit" => Text(b, t => ANumber().Replace(t, m => Pick(Limits, rng), 1, Start(ANumber(), t, rng))),
        "state" => Text(b, t => StateValue(t, rng)),
        "huge" => Text(b, t => Huge(t, rng)),
        "utf8" => Insert(b, rng, Pick(BadUtf8, rng)),
        "eol" => Text(b, t => rng.Next(4) switch
        {
            0 => t.Replace("\n", "\r\n"),
            1 => t.Replace("\n", "\r"),
            2 => t.TrimEnd('\n'),
            _ => string.Join("\n", t.Split('\n').Select(l => rng.Next(2) == 0 ? l + "\r" : l)),
        }),
        "lines" => Text(b, t => Lines(t, rng)),
        "event" => Text(b, t => AddEvent(t, rng)),
        "type" => Text(b, t => StateType(t, rng)),
        "big" => Text(b, t => Big(t, rng)),
        _ => throw new ArgumentException("no such damage: " + kind),
    };

    static T Pick<T>(T[] from, Random rng) => from[rng.Next(from.Length)];

    static byte[] Text(byte[] b, Func<string, string> change) => Encoding.UTF8.GetBytes(change(Encoding.UTF8.GetString(b)));

    static byte[] Flip(byte[] b, Random rng)
    {
        var c = (byte[])b.Clone();
        for (int i = rng.Next(1, 5); i > 0; i--) c[rng.Next(c.Length)] = (byte)rng.Next(256);
        return c;
    }

    static byte[] Insert(byte[] b, Random rng, byte[] what)
    {
        int at = rng.Next(b.Length);
        return [.. b[..at], .. what, .. b[at..]];
    }

    /// <summary>Where in <paramref name="t"/> a replacement starts: at a random one of the pattern's matches.</summary>
    static int Start(Regex pattern, string t, Random rng)
    {
        var all = pattern.Matches(t);
        return all.Count == 0 ? 0 : all[rng.Next(all.Count)].Index;
    }

    [GeneratedRegex(@"-?\d+(\.\d+)?([eE]-?\d+)?")]
    private static partial Regex ANumber();

    [GeneratedRegex("\"(?<key>[A-Za-z]+)\":(?<value>-?[0-9][0-9.eE+-]*)")]
    private static partial Regex AStateNumber();

    /// <summary>A number in the state line (a count, a time, a colour's part) put at a limit.</summary>
    static string StateValue(string t, Random rng)
    {
        var (line, from, to) = StateLine(t);
        if (line == null) return ANumber().Replace(t, Pick(Limits, rng), 1, Start(ANumber(), t, rng));
        var all = AStateNumber().Matches(line);
        if (all.Count == 0) return t;
        var m = all[rng.Next(all.Count)];
        var v = m.Groups["value"];
        string changed = line[..v.Index] + Pick(Limits, rng) + line[(v.Index + v.Length)..];
        return t[..from] + changed + t[to..];
    }

    /// <summary>A value in the state line made of another kind: a string, a list, an object, true, null.</summary>
    static string StateType(string t, Random rng)
    {
        var (line, from, to) = StateLine(t);
        if (line == null) return t;
        var all = AStateNumber().Matches(line);
        if (all.Count == 0) return t;
        var v = all[rng.Next(all.Count)].Groups["value"];
        string other = Pick(["\"7\"", "[1]", "{}", "true", "null", "[]", "\"Left\""], rng);
        return t[..from] + line[..v.Index] + other + line[(v.Index + v.Length)..] + t[to..];
    }

    static (string? Line, int From, int To) StateLine(string t)
    {
        int at = t.IndexOf("\nstate ", StringComparison.Ordinal);
        if (at < 0) return (null, 0, 0);
        int from = at + 1, end = t.IndexOf('\n', from);
        int to = end < 0 ? t.Length : end;
        return (t[from..to], from, to);
    }

    static string Huge(string t, Random rng) => rng.Next(6) switch
    {
        0 => ReplaceLine(t, "events ", "events " + Pick(["2147483647", "0", "99999999"], rng)),
        1 => ReplaceLine(t, null, Pick(["2147483647", "10000000", "10000001", "100000000"], rng) + " end", endLine: true),
        2 => ReplaceFirstEvent(t, " dt ", Pick(["3.4e38", "1e-30", "0", "1e10", "100", "1", "0.001"], rng)),
        3 => ReplaceLine(t, "size ", "size " + Pick(["100000x100000", "3.4e38x3.4e38", "1x1", "20000x10", "8192x8192", "0x0"], rng)),
        4 => ReplaceLine(t, "seed ", "seed " + Pick(["2147483648", "-2147483648", "0"], rng)),
        _ => StateValue(t, rng),
    };

    static string ReplaceLine(string t, string? prefix, string with, bool endLine = false)
    {
        var lines = t.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (endLine ? lines[i].EndsWith(" end", StringComparison.Ordinal) : lines[i].StartsWith(prefix!, StringComparison.Ordinal))
            {
                lines[i] = with;
                return string.Join("\n", lines);
            }
        return t;
    }

    static string ReplaceFirstEvent(string t, string word, string value)
    {
        int at = t.IndexOf(word, StringComparison.Ordinal);
        if (at < 0) return t;
        int end = t.IndexOf('\n', at);
        return t[..(at + word.Length)] + value + (end < 0 ? "" : t[end..]);
    }

    static string Lines(string t, Random rng)
    {
        var lines = t.Split('\n').ToList();
        int i = rng.Next(lines.Count), j = rng.Next(lines.Count);
        switch (rng.Next(3))
        {
            case 0: lines.RemoveAt(i); break;
            case 1: lines.Insert(i, lines[j]); break;
            default: (lines[i], lines[j]) = (lines[j], lines[i]); break;
        }
        return string.Join("\n", lines);
    }

    /// <summary>An event of the game's own kinds at a limit, put in after a random event line at that line's frame.</summary>
    static string AddEvent(string t, Random rng)
    {
        var lines = t.Split('\n').ToList();
        for (int tries = 0; tries < 20; tries++)
        {
            int i = rng.Next(lines.Count);
            int sp = lines[i].IndexOf(' ');
            if (sp <= 0 || !lines[i][..sp].All(char.IsAsciiDigit) || lines[i].EndsWith(" end", StringComparison.Ordinal)) continue;
            lines.Insert(i + 1, lines[i][..sp] + " " + Pick(EventLines, rng));
            // The count the header announces goes up with it, or the file is only refused as cut short.
            for (int h = 0; h < lines.Count; h++)
                if (lines[h].StartsWith("events ", StringComparison.Ordinal) && int.TryParse(lines[h][7..], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    lines[h] = "events " + (n + 1).ToString(CultureInfo.InvariantCulture);
            return string.Join("\n", lines);
        }
        return t;
    }

    /// <summary>A prefs or state line (or a comment) of about a megabyte or more: at the cap, just under it, far over it.</summary>
    static string Big(string t, Random rng)
    {
        int size = Pick([(1 << 20) - 4096, (1 << 20) + 1, 4 << 20], rng);
        return rng.Next(3) switch
        {
            0 => t.Replace("\nprefs {}", "\nprefs {\"pad\":\"" + new string('x', size) + "\"}").Replace("\nprefs {\"", "\nprefs {\"pad\":\"" + new string('x', size) + "\",\""),
            1 when t.Contains("\nstate {", StringComparison.Ordinal) => t.Replace("\nstate {", "\nstate {\"pad\":[" + string.Concat(Enumerable.Repeat("0,", size / 2)) + "0],"),
            _ => t.Replace("\nseed ", "\n# " + new string('#', size) + "\nseed "),
        };
    }
}
