using System.Globalization;
using System.Text;

namespace Cheesefall.Platform;

/// <summary>
/// Writes a replay as text: UTF-8, one line each, "\n" endings. Floats are written in their shortest form that
/// reads back as the same float (invariant culture), so a replay read back feeds exactly the same numbers. A
/// written replay always says how many events it holds and ends with its end line, so a file cut short shows.
/// </summary>
public static class ReplayWriter
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Write(Replay replay, Stream stream)
    {
        using var w = new StreamWriter(stream, new UTF8Encoding(false), 1 << 16, leaveOpen: true) { NewLine = "\n" };
        Write(replay, w);
    }

    public static string ToText(Replay replay)
    {
        var sw = new StringWriter(Inv) { NewLine = "\n" };
        Write(replay, sw);
        return sw.ToString();
    }

    public static void Write(Replay replay, TextWriter w)
    {
        w.Write(Replay.Magic); w.Write(' '); w.Write(Replay.Version.ToString(Inv)); w.Write('\n');
        // Second, so a file cut short anywhere after it shows.
        w.Write("events "); w.Write(replay.Events.Length.ToString(Inv)); w.Write('\n');
        w.Write("seed "); w.Write(replay.Seed.ToString(Inv)); w.Write('\n');
        w.Write("size "); w.Write(Number(replay.Size.X)); w.Write('x'); w.Write(Number(replay.Size.Y)); w.Write('\n');
        w.Write("prefs "); w.Write(OneLine(replay.Prefs)); w.Write('\n');
        w.Write("net "); w.Write(Replay.NetName(replay.Net)); w.Write('\n');
        if (replay.Made != null) { w.Write("made "); w.Write(OneLine(replay.Made)); w.Write('\n'); }
        if (replay.PlayFrame is int play) { w.Write("play "); w.Write(play.ToString(Inv)); w.Write('\n'); }
        if (replay.Result is ReplayResult result) { w.Write("result "); w.Write(result.ToString()); w.Write('\n'); }
        if (replay.State != null) { w.Write("state "); w.Write(OneLine(replay.State)); w.Write('\n'); }
        foreach (var e in replay.Events) { w.Write(EventLine(e)); w.Write('\n'); }
        w.Write(replay.Frames.ToString(Inv)); w.Write(" end\n");
        w.Flush();
    }

    /// <summary>One event as its line (without the line end).</summary>
    public static string EventLine(in ReplayEvent e)
    {
        string f = e.Frame.ToString(Inv);
        return e.Kind switch
        {
            ReplayEventKind.Dt => f + " dt " + Number(e.X),
            ReplayEventKind.Down => f + " down " + Number(e.X) + " " + Number(e.Y),
            ReplayEventKind.Move => f + " move " + Number(e.X) + " " + Number(e.Y),
            ReplayEventKind.Up => f + " up " + Number(e.X) + " " + Number(e.Y),
            ReplayEventKind.Key => f + " key " + e.Key,
            ReplayEventKind.KeyUp => f + " keyup " + e.Key,
            ReplayEventKind.Focus => f + " focus " + (e.Focused ? "1" : "0"),
            ReplayEventKind.Resize => f + " resize " + Number(e.X) + " " + Number(e.Y),
            ReplayEventKind.Net => f + " net " + Replay.NetName(e.Reachability),
            _ => throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "no such replay event"),
        };
    }

    /// <summary>The shortest text that reads back as exactly <paramref name="v"/>.</summary>
    public static string Number(float v) => v.ToString("R", Inv);

    // A header value is one line; a line break in it would end the header early.
    static string OneLine(string s) => s.Contains('\n') || s.Contains('\r') ? s.Replace("\r", " ").Replace("\n", " ") : s;
}
