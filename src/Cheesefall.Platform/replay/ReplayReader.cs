using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Cheesefall.Platform;

/// <summary>
/// Reads a replay file. Anything it can't play (not UTF-8, another version, a header line missing or twice, an
/// unknown line or event, a number that isn't one, frames going backwards, a file cut short) is refused with a
/// <see cref="ReplayFormatException"/> that names the line, before anything is played.
/// </summary>
public static class ReplayReader
{
    /// <summary>No replay the game writes comes near this; a larger file is refused rather than read whole.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    const string Kinds = "dt, down, move, up, key, keyup, pad, padup, stick, focus, resize, net or hash";

    /// <summary>Reads and checks the file at <paramref name="path"/>; its troubles (missing, unreadable, not a file) are refused the same way.</summary>
    public static Replay Load(string path, PreferenceSchema? schema = null)
    {
        var kind = SaveFile.KindOf(path);
        if (kind == PathKind.Missing) throw new ReplayFormatException(0, "no such file");
        // A pipe would hang the start, a device could be endless: only a file is read.
        if (kind is not (PathKind.File or PathKind.Unknown)) throw new ReplayFormatException(0, "it is " + PathProbe.Describe(kind) + ", not a file");
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > MaxBytes) throw new ReplayFormatException(0, "it is larger than " + (MaxBytes >> 20) + " MB, far more than any replay");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException(0, "cannot read it: " + e.Message);
        }
        return Parse(bytes, schema);
    }

    /// <summary>
    /// What a kept replay says its run achieved, from its header alone (the events are not read): null when the file
    /// is missing, unreadable, not a replay or says nothing. Cheap enough for the start-up.
    /// </summary>
    public static ReplayResult? PeekResult(string path)
    {
        try
        {
            if (SaveFile.KindOf(path) is not (PathKind.File or PathKind.Unknown)) return null;
            using var reader = new StreamReader(path, StrictUtf8, detectEncodingFromByteOrderMarks: true);
            string? first = reader.ReadLine();
            if (first == null || first.Trim() != Replay.Magic + " " + Replay.Version) return null;
            for (int i = 0; i < 32; i++)
            {
                string? line = reader.ReadLine();
                if (line == null) return null;
                line = line.Trim();
                if (line.Length > 0 && char.IsAsciiDigit(line[0])) return null; // the events: no result line
                if (!line.StartsWith("result ", StringComparison.Ordinal)) continue;
                string[] t = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (t.Length == 3 && (t[1] == "endless" || t[1] == "level") && int.TryParse(t[2], NumberStyles.None, Inv, out int v))
                    return new ReplayResult(t[1] == "endless", v);
                return null;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return null;
        }
    }

    public static Replay Parse(string text, PreferenceSchema? schema = null) => Parse(Encoding.UTF8.GetBytes(text), schema);

    public static Replay Parse(byte[] bytes, PreferenceSchema? schema = null)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        string text;
        try { text = StrictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException e)
        {
            int at = start + Math.Max(0, e.Index);
            int line = 1;
            for (int i = 0; i < at && i < bytes.Length; i++) if (bytes[i] == (byte)'\n') line++;
            throw new ReplayFormatException(line, "not UTF-8 text: the file is damaged, or not a replay");
        }
        return new Parser(text, schema).Run();
    }

    sealed class Parser
    {
        readonly string text;
        readonly PreferenceSchema? schema;
        int pos;
        int lineNo;

        int? seed;
        Vector2? size;
        string? prefs;
        NetworkReachability? net;
        int? play, announced;
        ReplayResult? result;
        string? state, made;
        int stateLine;
        readonly List<ReplayEvent> events = new();
        readonly List<ReplayHash> hashes = new();
        int? end;

        public Parser(string text, PreferenceSchema? schema)
        {
            this.text = text;
            this.schema = schema;
        }

        bool NextLine(out string line)
        {
            if (pos >= text.Length) { line = ""; return false; }
            int nl = text.IndexOf('\n', pos);
            int stop = nl < 0 ? text.Length : nl;
            line = text.Substring(pos, stop - pos);
            if (line.EndsWith('\r')) line = line[..^1];
            pos = nl < 0 ? text.Length : nl + 1;
            lineNo++;
            return true;
        }

        // A file cut short mostly ends inside a line: say so, the line's own fault is only the symptom.
        ReplayFormatException Bad(string message) =>
            new(lineNo, pos >= text.Length && text.Length > 0 && text[^1] != '\n' ? message + " (the file ends inside this line: it was cut short)" : message);

        public Replay Run()
        {
            if (!NextLine(out string first) || (first.Trim().Length == 0 && pos >= text.Length))
                throw new ReplayFormatException(1, "the file is empty, not a replay");
            ReadVersion(first.Trim());

            bool inEvents = false;
            int lastFrame = 0;
            while (NextLine(out string raw))
            {
                string line = raw.Trim();
                if (line.Length == 0 || line[0] == '#') continue; // blank lines and comments, for files written by hand
                if (end != null) throw Bad("nothing may follow the end line (\"" + end + " end\")");
                if (char.IsAsciiDigit(line[0]) || line[0] == '-')
                {
                    if (!inEvents) { CheckHeader(); inEvents = true; }
                    ReadEvent(line, ref lastFrame);
                    continue;
                }
                if (inEvents)
                {
                    string word = FirstWord(line);
                    throw Bad(IsHeaderWord(word) ? "\"" + word + "\" belongs in the header, before the events" : "unknown line \"" + Clip(line) + "\"");
                }
                ReadHeader(line);
            }
            // A file the game wrote says how many events follow and ends with its end line: one cut short shows.
            if (announced is int n && (events.Count != n || end == null))
                throw new ReplayFormatException(lineNo + 1, "the file stops after " + events.Count + " of the " + n
                    + " events its header announces" + (end == null ? ", without its end line" : "") + ": it was cut short or damaged");
            if (!inEvents) { lineNo++; CheckHeader(); }
            int frames = end ?? Math.Max(events.Count == 0 ? 0 : events[^1].Frame + 1, hashes.Count == 0 ? 0 : hashes[^1].Frame + 1);
            return new Replay
            {
                Seed = seed!.Value,
                Size = size!.Value,
                Prefs = prefs!,
                Net = net ?? NetworkReachability.ReachableViaLocalAreaNetwork,
                PlayFrame = play,
                Result = result,
                State = state,
                StateLine = stateLine,
                Made = made,
                Events = events.ToArray(),
                Hashes = hashes.ToArray(),
                Frames = frames,
            };
        }

        void ReadVersion(string first)
        {
            string[] t = Split(first);
            if (t.Length >= 1 && t[0] == Replay.Magic)
            {
                if (t.Length == 2 && int.TryParse(t[1], NumberStyles.None, Inv, out int v))
                {
                    if (v == Replay.Version) return;
                    throw new ReplayFormatException(1, "a replay of version " + v + "; this build plays version " + Replay.Version);
                }
                throw new ReplayFormatException(1, "the first line should be \"" + Replay.Magic + " " + Replay.Version + "\", not \"" + Clip(first) + "\"");
            }
            throw new ReplayFormatException(1, "not a replay: the first line should be \"" + Replay.Magic + " " + Replay.Version + "\"");
        }

        static bool IsHeaderWord(string w) => w is "seed" or "size" or "prefs" or "net" or "play" or "result" or "state" or "made" or "events";

        static string FirstWord(string line)
        {
            int sp = line.IndexOfAny([' ', '\t']);
            return sp < 0 ? line : line[..sp];
        }

        static string Rest(string line)
        {
            int sp = line.IndexOfAny([' ', '\t']);
            return sp < 0 ? "" : line[(sp + 1)..].Trim();
        }

        void ReadHeader(string line)
        {
            string word = FirstWord(line);
            string rest = Rest(line);
            switch (word)
            {
                case "seed":
                    Once(seed != null, word);
                    if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, Inv, out int s)) throw Bad("the seed must be a whole number (a 32-bit int), not \"" + Clip(rest) + "\"");
                    seed = s;
                    return;
                case "size":
                    Once(size != null, word);
                    size = ReadSize(rest);
                    return;
                case "prefs":
                    Once(prefs != null, word);
                    if (PreferenceStore.FromJson(rest, schema, out string? why) == null)
                        throw Bad("the prefs must be one JSON object of whole numbers and strings (the store's file on one line): " + why);
                    prefs = rest;
                    return;
                case "net":
                    Once(net != null, word);
                    if (!Replay.TryParseNet(rest, out var r)) throw Bad("the network must be lan, carrier or none, not \"" + Clip(rest) + "\"");
                    net = r;
                    return;
                case "play":
                    Once(play != null, word);
                    if (!int.TryParse(rest, NumberStyles.None, Inv, out int p)) throw Bad("the play frame must be a frame number, not \"" + Clip(rest) + "\"");
                    play = p;
                    return;
                case "result":
                    Once(result != null, word);
                    string[] r2 = Split(rest);
                    if (r2.Length != 2 || (r2[0] != "endless" && r2[0] != "level") || !int.TryParse(r2[1], NumberStyles.None, Inv, out int value))
                        throw Bad("the result is \"endless SCORE\" or \"level LEVEL\", not \"" + Clip(rest) + "\"");
                    result = new ReplayResult(r2[0] == "endless", value);
                    return;
                case "events":
                    Once(announced != null, word);
                    if (!int.TryParse(rest, NumberStyles.None, Inv, out int n)) throw Bad("the number of events must be a whole number, not \"" + Clip(rest) + "\"");
                    announced = n;
                    return;
                case "state":
                    Once(state != null, word);
                    try
                    {
                        using var doc = JsonDocument.Parse(rest);
                        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw Bad("the state must be one JSON object");
                    }
                    catch (JsonException e) { throw Bad("the state is not readable JSON: " + e.Message); }
                    state = rest;
                    stateLine = lineNo;
                    return;
                case "made":
                    Once(made != null, word);
                    made = rest;
                    return;
                default:
                    throw Bad("unknown line \"" + Clip(line) + "\" (the header has seed, size, prefs, net, events, play, result, state and made lines)");
            }
        }

        void Once(bool seen, string word)
        {
            if (seen) throw Bad("a second \"" + word + "\" line");
        }

        void CheckHeader()
        {
            string? missing = seed == null ? "seed" : size == null ? "size" : prefs == null ? "prefs" : null;
            if (missing != null) throw Bad("no \"" + missing + "\" line before the events (a replay starts with its seed, size and prefs lines)");
        }

        Vector2 ReadSize(string s)
        {
            int x = s.IndexOf('x');
            if (x > 0 && TryFloat(s[..x], out float w) && TryFloat(s[(x + 1)..], out float h) && w >= 1 && h >= 1) return new Vector2(w, h);
            throw Bad("the size must be WIDTHxHEIGHT in pixels, like 540x960, not \"" + Clip(s) + "\"");
        }

        void ReadEvent(string line, ref int lastFrame)
        {
            string[] t = Split(line);
            if (!int.TryParse(t[0], NumberStyles.None, Inv, out int frame))
                throw Bad("the frame number \"" + Clip(t[0]) + "\" is not a whole number from 0 up");
            if (t.Length < 2) throw Bad("a frame number with no event after it");
            if (t[1] == "end")
            {
                if (t.Length != 2) throw Bad("the end line is a frame number and \"end\", nothing more");
                if (events.Count > 0 && frame <= events[^1].Frame)
                    throw Bad("the end (frame " + frame + ") must come after the last event's frame (" + events[^1].Frame + ")");
                if (hashes.Count > 0 && frame <= hashes[^1].Frame)
                    throw Bad("the end (frame " + frame + ") must come after the last hash line's frame (" + hashes[^1].Frame + ")");
                end = frame;
                return;
            }
            if ((events.Count > 0 || hashes.Count > 0) && frame < lastFrame)
                throw Bad("frame numbers go backwards: frame " + frame + " after frame " + lastFrame);
            lastFrame = frame;
            string kind = t[1];
            switch (kind)
            {
                case "hash":
                    hashes.Add(ReadHash(frame, t));
                    return;
                case "dt":
                    Args(t, 1, "the frame's duration in seconds");
                    float dt = Float(t[2], line);
                    if (dt < 0) throw Bad("a frame can't last " + t[2] + " s (less than nothing)");
                    events.Add(ReplayEvent.Dt(frame, dt));
                    return;
                case "down":
                case "move":
                case "up":
                    Args(t, 2, "X Y in window pixels");
                    var k = kind == "down" ? ReplayEventKind.Down : kind == "move" ? ReplayEventKind.Move : ReplayEventKind.Up;
                    events.Add(ReplayEvent.Pointer(frame, k, new Vector2(Float(t[2], line), Float(t[3], line))));
                    return;
                case "key":
                case "keyup":
                    Args(t, 1, "a key name");
                    events.Add(ReplayEvent.OfKey(frame, kind == "key" ? ReplayEventKind.Key : ReplayEventKind.KeyUp, KeyOf(t[2])));
                    return;
                case "pad":
                case "padup":
                    Args(t, 1, "a pad button's name");
                    if (char.IsDigit(t[2][0]) || t[2][0] == '-' || !Enum.TryParse(t[2], true, out PadButton button) || !Enum.IsDefined(button))
                        throw Bad("unknown pad button \"" + Clip(t[2]) + "\" (the buttons are " + string.Join(", ", Enum.GetNames<PadButton>()) + ")");
                    events.Add(ReplayEvent.OfPad(frame, kind == "pad" ? ReplayEventKind.Pad : ReplayEventKind.PadUp, button));
                    return;
                case "stick":
                    Args(t, 2, "X Y, each from -1 to 1");
                    float sx = Float(t[2], line), sy = Float(t[3], line);
                    if (sx < -1 || sx > 1 || sy < -1 || sy > 1) throw Bad("the stick goes from -1 to 1 each way, not " + t[2] + " " + t[3]);
                    events.Add(ReplayEvent.Stick(frame, new Vector2(sx, sy)));
                    return;
                case "focus":
                    Args(t, 1, "1 (gained) or 0 (lost)");
                    if (t[2] != "0" && t[2] != "1") throw Bad("focus is 1 (gained) or 0 (lost), not \"" + Clip(t[2]) + "\"");
                    events.Add(ReplayEvent.Focus(frame, t[2] == "1"));
                    return;
                case "resize":
                    Args(t, 2, "W H in pixels");
                    float w = Float(t[2], line), h = Float(t[3], line);
                    if (w < 1 || h < 1) throw Bad("a window of " + t[2] + " x " + t[3] + " pixels can't be");
                    events.Add(ReplayEvent.Resize(frame, new Vector2(w, h)));
                    return;
                case "net":
                    Args(t, 1, "lan, carrier or none");
                    if (!Replay.TryParseNet(t[2], out var r)) throw Bad("the network must be lan, carrier or none, not \"" + Clip(t[2]) + "\"");
                    events.Add(ReplayEvent.Net(frame, r));
                    return;
                default:
                    throw Bad("unknown event \"" + Clip(kind) + "\" (the events are " + Kinds + ")");
            }
        }

        // "F hash ball=1f2e3d4c score=12 ...": each part once, a digest in eight hex digits, a count a whole number.
        ReplayHash ReadHash(int frame, string[] t)
        {
            if (t.Length < 3) throw Bad("a hash line names at least one part (" + PartNames() + "), like \"score=12\"");
            if (t.Length - 2 > ReplayHash.PartCount) throw Bad("a hash line has at most " + ReplayHash.PartCount + " parts, one of each");
            var h = new ReplayHash(frame);
            for (int i = 2; i < t.Length; i++)
            {
                int eq = t[i].IndexOf('=');
                if (eq <= 0 || !ReplayHash.TryParsePart(t[i][..eq], out var part))
                    throw Bad("unknown hash part \"" + Clip(eq > 0 ? t[i][..eq] : t[i]) + "\" (the parts are " + PartNames() + ", each as NAME=VALUE)");
                if (h.Has(part)) throw Bad("the hash part \"" + ReplayHash.NameOf(part) + "\" twice in one line");
                string v = t[i][(eq + 1)..];
                if (ReplayHash.IsDigest(part))
                {
                    if (v.Length != 8 || !uint.TryParse(v, NumberStyles.AllowHexSpecifier, Inv, out uint d))
                        throw Bad("the hash part \"" + ReplayHash.NameOf(part) + "\" is eight hex digits, not \"" + Clip(v) + "\"");
                    h.Set(part, d);
                }
                else
                {
                    if (!long.TryParse(v, NumberStyles.AllowLeadingSign, Inv, out long c))
                        throw Bad("the hash part \"" + ReplayHash.NameOf(part) + "\" is a whole number, not \"" + Clip(v) + "\"");
                    h.Set(part, c);
                }
            }
            return h;
        }

        static string PartNames()
        {
            var names = new string[ReplayHash.PartCount];
            for (int i = 0; i < names.Length; i++) names[i] = ReplayHash.NameOf((HashPart)i);
            return string.Join(", ", names);
        }

        void Args(string[] t, int n, string what)
        {
            if (t.Length - 2 != n) throw Bad("\"" + t[1] + "\" takes " + what + ", not \"" + Clip(string.Join(' ', t, 2, t.Length - 2)) + "\"");
        }

        float Float(string s, string line)
        {
            if (TryFloat(s, out float v)) return v;
            throw Bad("bad number \"" + Clip(s) + "\" in \"" + Clip(line) + "\"");
        }

        Key KeyOf(string name)
        {
            if (Enum.TryParse(name, true, out Key k) && k != Key.None && Enum.IsDefined(k) && !char.IsAsciiDigit(name[0])) return k;
            throw Bad("unknown key \"" + Clip(name) + "\" (the keys are " + string.Join(", ", KeyNames()) + ")");
        }

        static IEnumerable<string> KeyNames()
        {
            foreach (var k in Enum.GetValues<Key>()) if (k != Key.None) yield return k.ToString();
        }

        static bool TryFloat(string s, out float v) =>
            float.TryParse(s, NumberStyles.Float, Inv, out v) && float.IsFinite(v);

        static string[] Split(string line) => line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

        static string Clip(string s) => s.Length <= 60 ? s : s[..57] + "...";
    }
}
