using System.Globalization;
using System.Text;

namespace Cheesefall.Platform;

/// <summary>
/// Writes a replay as text: UTF-8, one line each, "\n" endings. Floats are written in their shortest form that
/// reads back as the same float (invariant culture), so a replay read back feeds exactly the same numbers. A
/// written replay always says how many events it holds and ends with its end line, so a file cut short shows.
/// The events go through one small byte buffer, formatted in place: writing a run's replay makes next to no garbage.
/// </summary>
public static class ReplayWriter
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const int BufferSize = 16 * 1024;
    /// <summary>Longer than any event line: a frame number, a word and two floats.</summary>
    const int LongestLine = 80;
    /// <summary>Longer than any hash line: a frame number, five digests and four counts with their names.</summary>
    const int LongestHashLine = 256;

    public static void Write(Replay replay, Stream stream)
    {
        var header = new StringBuilder(512);
        header.Append(Replay.Magic).Append(' ').Append(Replay.Version.ToString(Inv)).Append('\n');
        // Second, so a file cut short anywhere after it shows.
        header.Append("events ").Append(replay.Events.Length.ToString(Inv)).Append('\n');
        header.Append("seed ").Append(replay.Seed.ToString(Inv)).Append('\n');
        header.Append("size ").Append(Number(replay.Size.X)).Append('x').Append(Number(replay.Size.Y)).Append('\n');
        header.Append("prefs ").Append(OneLine(replay.Prefs)).Append('\n');
        header.Append("net ").Append(Replay.NetName(replay.Net)).Append('\n');
        if (replay.Made != null) header.Append("made ").Append(OneLine(replay.Made)).Append('\n');
        if (replay.PlayFrame is int play) header.Append("play ").Append(play.ToString(Inv)).Append('\n');
        if (replay.Result is ReplayResult result) header.Append("result ").Append(result.ToString()).Append('\n');
        if (replay.State != null) header.Append("state ").Append(OneLine(replay.State)).Append('\n');
        stream.Write(Encoding.UTF8.GetBytes(header.ToString()));

        var buffer = new byte[BufferSize];
        int used = 0;
        var events = replay.Events;
        var hashes = replay.Hashes;
        int h = 0;
        for (int i = 0; i < events.Length; i++)
        {
            // A hash line tells the state after its frame: it follows that frame's events, before the next frame's.
            for (; h < hashes.Length && hashes[h].Frame < events[i].Frame; h++) used = WriteHash(stream, buffer, used, hashes[h]);
            if (used > BufferSize - LongestLine)
            {
                stream.Write(buffer, 0, used);
                used = 0;
            }
            used += Format(events[i], buffer.AsSpan(used));
            buffer[used++] = (byte)'\n';
        }
        for (; h < hashes.Length; h++) used = WriteHash(stream, buffer, used, hashes[h]);
        if (used > BufferSize - LongestLine)
        {
            stream.Write(buffer, 0, used);
            used = 0;
        }
        used += Int(replay.Frames, buffer.AsSpan(used));
        used += Ascii(" end\n", buffer.AsSpan(used));
        stream.Write(buffer, 0, used);
        stream.Flush();
    }

    static int WriteHash(Stream stream, byte[] buffer, int used, in ReplayHash hash)
    {
        if (used > BufferSize - LongestHashLine)
        {
            stream.Write(buffer, 0, used);
            used = 0;
        }
        used += FormatHash(hash, buffer.AsSpan(used));
        buffer[used++] = (byte)'\n';
        return used;
    }

    /// <summary>"F hash ball=1f2e3d4c tower=... objects=312": the parts given, in their order.</summary>
    static int FormatHash(in ReplayHash hash, Span<byte> to)
    {
        int n = Int(hash.Frame, to);
        n += Ascii(" hash", to[n..]);
        for (int i = 0; i < ReplayHash.PartCount; i++)
        {
            var p = (HashPart)i;
            if (!hash.Has(p)) continue;
            to[n++] = (byte)' ';
            n += Ascii(ReplayHash.NameOf(p), to[n..]);
            to[n++] = (byte)'=';
            n += ReplayHash.IsDigest(p)
                ? (((uint)hash[p]).TryFormat(to[n..], out int w, "x8", Inv) ? w : throw new InvalidOperationException("no room for a digest"))
                : (hash[p].TryFormat(to[n..], out int c, default, Inv) ? c : throw new InvalidOperationException("no room for a number"));
        }
        return n;
    }

    /// <summary>One hash line (without the line end).</summary>
    public static string HashLine(in ReplayHash hash)
    {
        Span<byte> line = stackalloc byte[LongestHashLine];
        int n = FormatHash(hash, line);
        return Encoding.ASCII.GetString(line[..n]);
    }

    public static string ToText(Replay replay)
    {
        using var ms = new MemoryStream();
        Write(replay, ms);
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>One event as its line (without the line end).</summary>
    public static string EventLine(in ReplayEvent e)
    {
        Span<byte> line = stackalloc byte[LongestLine];
        int n = Format(e, line);
        return Encoding.ASCII.GetString(line[..n]);
    }

    /// <summary>The shortest text that reads back as exactly <paramref name="v"/>.</summary>
    public static string Number(float v) => v.ToString("R", Inv);

    static int Format(in ReplayEvent e, Span<byte> to)
    {
        int n = Int(e.Frame, to);
        switch (e.Kind)
        {
            case ReplayEventKind.Dt: n += Ascii(" dt ", to[n..]); n += Float(e.X, to[n..]); break;
            case ReplayEventKind.Down: n += Ascii(" down ", to[n..]); n += Pair(e.X, e.Y, to[n..]); break;
            case ReplayEventKind.Move: n += Ascii(" move ", to[n..]); n += Pair(e.X, e.Y, to[n..]); break;
            case ReplayEventKind.Up: n += Ascii(" up ", to[n..]); n += Pair(e.X, e.Y, to[n..]); break;
            case ReplayEventKind.Key: n += Ascii(" key ", to[n..]); n += Ascii(KeyName(e.Key), to[n..]); break;
            case ReplayEventKind.KeyUp: n += Ascii(" keyup ", to[n..]); n += Ascii(KeyName(e.Key), to[n..]); break;
            case ReplayEventKind.Focus: n += Ascii(e.Focused ? " focus 1" : " focus 0", to[n..]); break;
            case ReplayEventKind.Resize: n += Ascii(" resize ", to[n..]); n += Pair(e.X, e.Y, to[n..]); break;
            case ReplayEventKind.Net: n += Ascii(" net ", to[n..]); n += Ascii(Replay.NetName(e.Reachability), to[n..]); break;
            case ReplayEventKind.Pad: n += Ascii(" pad ", to[n..]); n += Ascii(PadName(e.Button), to[n..]); break;
            case ReplayEventKind.PadUp: n += Ascii(" padup ", to[n..]); n += Ascii(PadName(e.Button), to[n..]); break;
            case ReplayEventKind.Stick: n += Ascii(" stick ", to[n..]); n += Pair(e.X, e.Y, to[n..]); break;
            default: throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "no such replay event");
        }
        return n;
    }

    static readonly string[] KeyNames = Enum.GetNames<Key>();

    static string KeyName(Key k) => (uint)k < (uint)KeyNames.Length ? KeyNames[(int)k] : "None";

    static readonly string[] PadNames = Enum.GetNames<PadButton>();

    static string PadName(PadButton b) => (uint)b < (uint)PadNames.Length ? PadNames[(int)b] : "A";

    static int Pair(float x, float y, Span<byte> to)
    {
        int n = Float(x, to);
        to[n++] = (byte)' ';
        return n + Float(y, to[n..]);
    }

    static int Int(int v, Span<byte> to) => v.TryFormat(to, out int n, default, Inv) ? n : throw new InvalidOperationException("no room for a number");

    static int Float(float v, Span<byte> to) => v.TryFormat(to, out int n, "R", Inv) ? n : throw new InvalidOperationException("no room for a number");

    static int Ascii(string s, Span<byte> to)
    {
        for (int i = 0; i < s.Length; i++) to[i] = (byte)s[i];
        return s.Length;
    }

    // A header value is one line; a line break in it would end the header early.
    static string OneLine(string s) => s.Contains('\n') || s.Contains('\r') ? s.Replace("\r", " ").Replace("\n", " ") : s;
}
