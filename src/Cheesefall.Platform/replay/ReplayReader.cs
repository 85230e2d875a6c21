using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Cheesefall.Platform;

/// <summary>
/// Reads a replay file, from anyone: anything it can't play (not UTF-8, another version, a header line missing or
/// twice, an unknown line or event, a number that isn't one, frames going backwards, a file cut short) or that is
/// outside what a replay may be (<see cref="ReplayLimits"/>: the file's and its lines' size, its length in frames and
/// in time, its frames' lengths, its window's size) is refused with a <see cref="ReplayFormatException"/> that names
/// the line, before anything is played.
/// <para>Cheap whatever the file holds: it reads the file once into one array, and its events and hash lines into
/// arrays sized beforehand, with nothing allocated for an event line; the header's lines (at most
/// <see cref="ReplayLimits.MaxLineBytes"/> each) and the hash lines are read as text. Reading a file of S bytes holds
/// at most <see cref="MemoryFactor"/> times S, plus <see cref="MemoryHeadroom"/> bytes for its header.</para>
/// <para>An event line is read in two ways: at once from its bytes (the common case), and, when that doesn't take it,
/// as text, which either takes it or says what is wrong with it. A new kind of event line goes in both, in
/// <see cref="Parser.TryEventBytes"/> and <see cref="Parser.EventFromText"/> (or, like a hash line, as text alone, in
/// <c>ReadEvent</c>); a new header line in <c>ReadHeader</c>.</para>
/// </summary>
public static class ReplayReader
{
    /// <summary>A larger file is refused rather than read.</summary>
    public const long MaxBytes = ReplayLimits.MaxFileBytes;

    /// <summary>
    /// Bytes held reading a file, at most, per byte of the file: the file, and one hash (84 bytes) for every 14 (the
    /// shortest hash line, "0 hash score=1"); an event is less (20 bytes for every 6, "0 dt 1").
    /// </summary>
    public const double MemoryFactor = 1 + 84.0 / 14;

    /// <summary>Bytes allocated reading a file's header, at most, beyond <see cref="MemoryFactor"/>: its prefs and state lines as text, and their JSON read.</summary>
    public const long MemoryHeadroom = 24L << 20;

    /// <summary>The most of a kept replay's file its header is looked for in, by <see cref="PeekResult"/>.</summary>
    const int PeekBytes = 64 * 1024;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    const string Kinds = "dt, down, move, up, key, keyup, pad, padup, stick, focus, resize, net or hash";

    /// <summary>Reads and checks the file at <paramref name="path"/>; its troubles (missing, unreadable, not a file) are refused the same way.</summary>
    /// <param name="limits">What the replay may be (null: <see cref="ReplayLimits.Playing"/>).</param>
    public static Replay Load(string path, PreferenceSchema? schema = null, ReplayLimits? limits = null) =>
        Parse(ReadFile(path), schema, limits);

    static byte[] ReadFile(string path)
    {
        // As the system opens it: /dev/stdin is the file or the pipe it stands for.
        var kind = PathProbe.KindFollowing(path);
        if (kind == PathKind.Missing) throw new ReplayFormatException(0, "no such file", ReplayRefusal.Unreadable);
        // A pipe would hang the start, a device could be endless: only a file is read.
        if (kind == PathKind.Fifo)
            throw new ReplayFormatException(0, "it is a pipe, not a file: a replay is read from a file (save it into one and give its path)", ReplayRefusal.Unreadable);
        if (kind is not (PathKind.File or PathKind.Unknown))
            throw new ReplayFormatException(0, "it is " + PathProbe.Describe(kind) + ", not a file", ReplayRefusal.Unreadable);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            long length = stream.CanSeek ? stream.Length : 0;
            if (length > MaxBytes) throw TooLarge(length);
            return ReadAll(stream, (int)length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException(0, "cannot read it: " + e.Message, ReplayRefusal.Unreadable);
        }
    }

    /// <summary>
    /// The whole stream, at most <see cref="MaxBytes"/>. The length a file says it has may be wrong (a file of the
    /// system's, under /proc, says 0) or change while it is read: it is read to its end, and one byte past the cap tells.
    /// </summary>
    static byte[] ReadAll(Stream stream, int length)
    {
        var buffer = new byte[length];
        int total = 0;
        Span<byte> one = stackalloc byte[1];
        while (true)
        {
            if (total == buffer.Length)
            {
                if (stream.Read(one) == 0) return buffer;
                if (total >= MaxBytes) throw TooLarge(total + 1);
                Array.Resize(ref buffer, (int)Math.Min(Math.Max(64 * 1024, (long)buffer.Length * 2), MaxBytes));
                buffer[total++] = one[0];
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) return buffer.AsSpan(0, total).ToArray();
            total += n;
        }
    }

    static ReplayFormatException TooLarge(long size) =>
        new(0, "it is larger than " + (MaxBytes >> 20) + " MB (" + size.ToString(Inv) + " bytes or more), far more than any replay", ReplayRefusal.OutOfBounds);

    /// <summary>
    /// What a kept replay says its run achieved, from its header alone (the events are not read): null when the file
    /// is missing, unreadable, not a replay or says nothing in its first <see cref="PeekBytes"/> bytes. Cheap enough
    /// for the start-up, whatever the file holds.
    /// </summary>
    public static ReplayResult? PeekResult(string path)
    {
        try
        {
            if (PathProbe.KindFollowing(path) is not (PathKind.File or PathKind.Unknown)) return null;
            byte[] head = new byte[PeekBytes];
            int n = 0;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1))
            {
                int got;
                while (n < head.Length && (got = stream.Read(head, n, head.Length - n)) > 0) n += got;
            }
            var text = head.AsSpan(0, n);
            bool whole = n < head.Length;
            if (text.StartsWith("\uFEFF"u8)) text = text[3..];
            bool first = true;
            while (text.Length > 0)
            {
                int nl = text.IndexOf((byte)'\n');
                // A line that goes on past what is looked at is not read; the file's last line may have no line end.
                if (nl < 0 && !whole) return null;
                var raw = nl < 0 ? text : text[..nl];
                text = nl < 0 ? default : text[(nl + 1)..];
                if (!Utf8.IsValid(raw)) return null;
                string line = Encoding.UTF8.GetString(raw).Trim();
                if (first)
                {
                    if (line != Replay.Magic + " " + Replay.Version) return null;
                    first = false;
                    continue;
                }
                if (line.Length > 0 && char.IsAsciiDigit(line[0])) return null; // the events: no result line
                if (!line.StartsWith("result ", StringComparison.Ordinal)) continue;
                string[] t = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (t.Length == 3 && (t[1] == "endless" || t[1] == "level") && int.TryParse(t[2], NumberStyles.None, Inv, out int v))
                    return new ReplayResult(t[1] == "endless", v);
                return null;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static Replay Parse(string text, PreferenceSchema? schema = null, ReplayLimits? limits = null) =>
        Parse(Encoding.UTF8.GetBytes(text), schema, limits);

    /// <param name="limits">What the replay may be (null: <see cref="ReplayLimits.Playing"/>).</param>
    public static Replay Parse(byte[] bytes, PreferenceSchema? schema = null, ReplayLimits? limits = null)
    {
        if (bytes.LongLength > MaxBytes) throw TooLarge(bytes.LongLength);
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        if (!Utf8.IsValid(bytes.AsSpan(start)))
        {
            int at = start;
            try { StrictUtf8.GetCharCount(bytes, start, bytes.Length - start); }
            catch (DecoderFallbackException e) { at = start + Math.Max(0, e.Index); }
            int line = 1 + bytes.AsSpan(0, Math.Min(at, bytes.Length)).Count((byte)'\n');
            throw new ReplayFormatException(line, "not UTF-8 text: the file is damaged, or not a replay");
        }
        return new Parser(bytes, start, schema, limits ?? ReplayLimits.Playing).Run();
    }

    sealed class Parser
    {
        readonly byte[] bytes;
        readonly PreferenceSchema? schema;
        readonly ReplayLimits limits;
        int pos;
        int lineNo;
        readonly int textStart;

        int? seed;
        Vector2? size;
        string? prefs;
        NetworkReachability? net;
        int? play, announced;
        ReplayResult? result;
        string? state, made;
        int stateLine;
        ReplayEvent[] events = Array.Empty<ReplayEvent>();
        int count;
        ReplayHash[] hashes = Array.Empty<ReplayHash>();
        int hashCount;
        int? end;
        int lastFrame;
        // The replay's length in time so far: the seconds up to the frame of the dt in effect, and that dt.
        double seconds;
        int dtFrom;
        float dtNow = Replay.DefaultDt;

        public Parser(byte[] bytes, int start, PreferenceSchema? schema, ReplayLimits limits)
        {
            this.bytes = bytes;
            this.schema = schema;
            this.limits = limits;
            pos = textStart = start;
        }

        bool NextLine(out int from, out int to)
        {
            from = to = pos;
            if (pos >= bytes.Length) return false;
            int nl = bytes.AsSpan(pos).IndexOf((byte)'\n');
            int stop = nl < 0 ? bytes.Length : pos + nl;
            from = pos;
            to = stop;
            pos = nl < 0 ? bytes.Length : stop + 1;
            lineNo++;
            if (to - from > ReplayLimits.MaxLineBytes)
                throw Bad("a line of more than " + (ReplayLimits.MaxLineBytes >> 20) + " MB: no replay has one (a prefs or state line is held to what a save may be)", ReplayRefusal.OutOfBounds);
            while (from < to && IsBlank(bytes[from])) from++;
            while (to > from && IsBlank(bytes[to - 1])) to--;
            return true;
        }

        static bool IsBlank(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\v' or (byte)'\f';

        string Text(int from, int to) => Encoding.UTF8.GetString(bytes, from, to - from);

        // A file cut short mostly ends inside a line: say so, the line's own fault is only the symptom.
        ReplayFormatException Bad(string message, ReplayRefusal refusal = ReplayRefusal.Damaged) =>
            new(lineNo, pos >= bytes.Length && bytes.Length > textStart && bytes[^1] != '\n' ? message + " (the file ends inside this line: it was cut short)" : message, refusal);

        ReplayFormatException Beyond(string message) => Bad(message, ReplayRefusal.OutOfBounds);

        public Replay Run()
        {
            if (!NextLine(out int f0, out int t0) || (f0 == t0 && pos >= bytes.Length))
                throw new ReplayFormatException(1, "the file is empty, not a replay");
            ReadVersion(Text(f0, t0));

            bool inEvents = false;
            while (NextLine(out int from, out int to))
            {
                if (from == to || bytes[from] == '#') continue; // blank lines and comments, for files written by hand
                if (end != null) throw Bad("nothing may follow the end line (\"" + end + " end\")");
                byte first = bytes[from];
                if (char.IsAsciiDigit((char)first) || first == '-')
                {
                    if (!inEvents)
                    {
                        CheckHeader();
                        inEvents = true;
                        // One array for every line that may be an event, one for every line that may be a hash line,
                        // counted beforehand: they never grow.
                        var (e, h) = CountEventLines(from);
                        events = new ReplayEvent[e];
                        hashes = new ReplayHash[h];
                    }
                    ReadEvent(from, to);
                    continue;
                }
                string line = Text(from, to);
                if (inEvents)
                {
                    string word = FirstWord(line);
                    throw Bad(IsHeaderWord(word) ? "\"" + word + "\" belongs in the header, before the events" : "unknown line \"" + Clip(line) + "\"");
                }
                ReadHeader(line);
            }
            // A file the game wrote says how many events follow and ends with its end line: one cut short shows.
            if (announced is int n && (count != n || end == null))
                throw new ReplayFormatException(lineNo + 1, "the file stops after " + count + " of the " + n
                    + " events its header announces" + (end == null ? ", without its end line" : "") + ": it was cut short or damaged");
            if (!inEvents) { lineNo++; CheckHeader(); }
            int frames = end ?? Math.Max(count == 0 ? 0 : events[count - 1].Frame + 1, hashCount == 0 ? 0 : hashes[hashCount - 1].Frame + 1);
            double total = seconds + (double)(frames - dtFrom) * dtNow;
            if (total > limits.MaxSeconds)
                throw new ReplayFormatException(lineNo, "the replay lasts " + ReplayLimits.Seconds(Math.Round(total, 3)) + " s, more than "
                    + ReplayLimits.Duration(limits.MaxSeconds) + ", the longest a replay lasts", ReplayRefusal.OutOfBounds);
            if (count != events.Length) Array.Resize(ref events, count);
            if (hashCount != hashes.Length) Array.Resize(ref hashes, hashCount);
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
                Events = events,
                Hashes = hashes,
                Frames = frames,
            };
        }

        /// <summary>
        /// The lines from <paramref name="from"/> on that may be events, and those that may be hash lines: starting with
        /// a digit or a minus, at least as long as the shortest event line ("0 dt 1") or hash line ("0 hash score=1"),
        /// not the end line. Every event line and every hash line is one of them.
        /// </summary>
        (int Events, int Hashes) CountEventLines(int from)
        {
            int n = 0, h = 0;
            Span<Range> t = stackalloc Range[3];
            var rest = bytes.AsSpan(from);
            while (rest.Length > 0)
            {
                int nl = rest.IndexOf((byte)'\n');
                var line = nl < 0 ? rest : rest[..nl];
                rest = nl < 0 ? default : rest[(nl + 1)..];
                int a = 0, b = line.Length;
                while (a < b && IsBlank(line[a])) a++;
                while (b > a && IsBlank(line[b - 1])) b--;
                if (b - a < 6 || !(char.IsAsciiDigit((char)line[a]) || line[a] == '-')) continue;
                if (line[(b - 3)..b].SequenceEqual("end"u8) && IsBlank(line[b - 4])) continue;
                var words = line[a..b];
                if (Tokens(words, t) >= 2 && words[t[1]].SequenceEqual("hash"u8))
                {
                    if (b - a >= 14) h++;
                }
                else n++;
            }
            return (n, h);
        }

        void ReadVersion(string first)
        {
            first = first.Trim();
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

        /// <summary>
        /// Must list the same words as the cases in ReadHeader; one left out would be reported as
        /// unknown when it turns up among the events.
        /// </summary>
        static bool IsHeaderWord(string w) => w is "seed" or "size" or "prefs" or "net" or "play" or "result" or "state" or "made" or "events";

        static string FirstWord(string line)
        {
            int sp = line.IndexOfAny([' ', '\t']);
            return sp < 0 ? line : line[..sp];
        }

        /// <summary>
        /// Keeps the spacing inside the value, which Split would lose; prefs and state need that
        /// because their JSON may hold spaces within strings. A word on its own gives "".
        /// </summary>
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
                    // Parsed only to check it against the schema; the Replay keeps the text
                    // itself.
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
                        // Bad throws a ReplayFormatException, which the JsonException catch lets
                        // pass, so this message is not wrapped in the other one. An empty value
                        // fails in JsonDocument.Parse and is refused there.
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

        /// <summary>
        /// Call it before the field is assigned, or the first line of its kind would count as its
        /// own repeat.
        /// </summary>
        void Once(bool seen, string word)
        {
            if (seen) throw Bad("a second \"" + word + "\" line");
        }

        /// <summary>
        /// Names only the first one missing, in the order seed, size, prefs. Run reads those three
        /// without a null check, relying on this having passed.
        /// </summary>
        void CheckHeader()
        {
            string? missing = seed == null ? "seed" : size == null ? "size" : prefs == null ? "prefs" : null;
            if (missing != null) throw Bad("no \"" + missing + "\" line before the events (a replay starts with its seed, size and prefs lines)");
        }

        Vector2 ReadSize(string s)
        {
            int x = s.IndexOf('x');
            if (x > 0 && TryFloat(s[..x], out float w) && TryFloat(s[(x + 1)..], out float h) && w >= 1 && h >= 1)
            {
                CheckSide(w, h, s);
                return new Vector2(w, h);
            }
            throw Bad("the size must be WIDTHxHEIGHT in pixels, like 540x960, not \"" + Clip(s) + "\"");
        }

        void CheckSide(float w, float h, string said)
        {
            if (w > limits.MaxSide || h > limits.MaxSide)
                throw Beyond("a window of " + Clip(said) + " pixels is larger than a replay's (" + limits.MaxSide + " pixels a side at most)");
        }

        // ------------------------------------------------------------ events

        void ReadEvent(int from, int to)
        {
            Span<Range> t = stackalloc Range[3];
            var line = bytes.AsSpan(from, to - from);
            if (Tokens(line, t) >= 2 && line[t[1]].SequenceEqual("hash"u8))
            {
                ReadHashLine(Text(from, to));
                return;
            }
            if (!TryEventBytes(bytes.AsSpan(from, to - from), out int frame, out var kind, out float x, out float y, out int value, out bool isEnd))
                (frame, kind, x, y, value, isEnd) = EventFromText(Text(from, to));
            Take(frame, kind, x, y, value, isEnd);
        }

        /// <summary>The event the line holds, checked against the file so far and the limits, into the array.</summary>
        void Take(int frame, ReplayEventKind kind, float x, float y, int value, bool isEnd)
        {
            if (isEnd)
            {
                if (count > 0 && frame <= events[count - 1].Frame)
                    throw Bad("the end (frame " + frame + ") must come after the last event's frame (" + events[count - 1].Frame + ")");
                if (hashCount > 0 && frame <= hashes[hashCount - 1].Frame)
                    throw Bad("the end (frame " + frame + ") must come after the last hash line's frame (" + hashes[hashCount - 1].Frame + ")");
                if (frame > limits.MaxFrames) throw Beyond(TooLong(frame));
                end = frame;
                return;
            }
            InOrder(frame);
            switch (kind)
            {
                case ReplayEventKind.Dt:
                    if (x < limits.ShortestFrame || x > limits.LongestFrame)
                        throw Beyond("a frame of " + ReplayWriter.Number(x) + " s: a replay's frames last from " + ReplayLimits.Seconds(limits.ShortestFrame)
                            + " to " + ReplayLimits.Seconds(limits.LongestFrame) + " s");
                    seconds += (double)(frame - dtFrom) * dtNow;
                    dtFrom = frame;
                    dtNow = x;
                    if (seconds > limits.MaxSeconds)
                        throw Beyond("by frame " + frame + " the replay has lasted more than " + ReplayLimits.Duration(limits.MaxSeconds) + ", the longest a replay lasts");
                    break;
                case ReplayEventKind.Resize:
                    CheckSide(x, y, ReplayWriter.Number(x) + " x " + ReplayWriter.Number(y));
                    break;
            }
            if (count == events.Length) Array.Resize(ref events, Math.Max(16, events.Length * 2)); // not for a line counted beforehand
            events[count++] = kind switch
            {
                ReplayEventKind.Dt => ReplayEvent.Dt(frame, x),
                ReplayEventKind.Down or ReplayEventKind.Move or ReplayEventKind.Up => ReplayEvent.Pointer(frame, kind, new Vector2(x, y)),
                ReplayEventKind.Key or ReplayEventKind.KeyUp => ReplayEvent.OfKey(frame, kind, (Key)value),
                ReplayEventKind.Pad or ReplayEventKind.PadUp => ReplayEvent.OfPad(frame, kind, (PadButton)value),
                ReplayEventKind.Stick => ReplayEvent.Stick(frame, new Vector2(x, y)),
                ReplayEventKind.Focus => ReplayEvent.Focus(frame, value != 0),
                ReplayEventKind.Resize => ReplayEvent.Resize(frame, new Vector2(x, y)),
                ReplayEventKind.Net => ReplayEvent.Net(frame, (NetworkReachability)value),
                _ => throw new InvalidOperationException("no such event kind " + kind),
            };
        }

        /// <summary>An event or hash line at <paramref name="frame"/>: after the lines before it, within the longest replay.</summary>
        void InOrder(int frame)
        {
            if ((count > 0 || hashCount > 0) && frame < lastFrame)
                throw Bad("frame numbers go backwards: frame " + frame + " after frame " + lastFrame);
            if (frame >= limits.MaxFrames) throw Beyond(TooLong(frame + 1));
            lastFrame = frame;
        }

        void ReadHashLine(string line)
        {
            string[] t = Split(line);
            if (!int.TryParse(t[0], NumberStyles.None, Inv, out int frame))
                throw Bad("the frame number \"" + Clip(t[0]) + "\" is not a whole number from 0 up");
            InOrder(frame);
            var h = ReadHash(frame, t);
            if (hashCount == hashes.Length) Array.Resize(ref hashes, Math.Max(16, hashes.Length * 2)); // not for a line counted beforehand
            hashes[hashCount++] = h;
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

        string TooLong(long frames) =>
            "the replay would last " + frames + " frames; a replay lasts " + limits.MaxFrames + " frames at most";

        /// <summary>
        /// An event line read straight from its bytes, nothing allocated; false for anything it doesn't take as it is
        /// (which <see cref="EventFromText"/> then reads, or says what is wrong with).
        /// </summary>
        internal static bool TryEventBytes(ReadOnlySpan<byte> line, out int frame, out ReplayEventKind kind, out float x, out float y, out int value, out bool isEnd)
        {
            frame = 0; kind = default; x = y = 0; value = 0; isEnd = false;
            Span<Range> t = stackalloc Range[5];
            int n = Tokens(line, t);
            if (n < 2 || n > 4 || !int.TryParse(line[t[0]], NumberStyles.None, Inv, out frame)) return false;
            var word = line[t[1]];
            if (n == 2) return isEnd = word.SequenceEqual("end"u8);
            var a = line[t[2]];
            if (n == 3)
            {
                if (word.SequenceEqual("dt"u8)) { kind = ReplayEventKind.Dt; return Number(a, out x) && x >= 0; }
                if (word.SequenceEqual("key"u8)) { kind = ReplayEventKind.Key; return KeyNamed(a, out value); }
                if (word.SequenceEqual("keyup"u8)) { kind = ReplayEventKind.KeyUp; return KeyNamed(a, out value); }
                if (word.SequenceEqual("pad"u8)) { kind = ReplayEventKind.Pad; return PadNamed(a, out value); }
                if (word.SequenceEqual("padup"u8)) { kind = ReplayEventKind.PadUp; return PadNamed(a, out value); }
                if (word.SequenceEqual("focus"u8)) { kind = ReplayEventKind.Focus; value = a.SequenceEqual("1"u8) ? 1 : 0; return a.SequenceEqual("1"u8) || a.SequenceEqual("0"u8); }
                if (word.SequenceEqual("net"u8))
                {
                    kind = ReplayEventKind.Net;
                    value = a.SequenceEqual("lan"u8) ? (int)NetworkReachability.ReachableViaLocalAreaNetwork
                        : a.SequenceEqual("carrier"u8) ? (int)NetworkReachability.ReachableViaCarrierDataNetwork
                        : a.SequenceEqual("none"u8) ? (int)NetworkReachability.NotReachable : -1;
                    return value >= 0;
                }
                return false;
            }
            if (!Number(a, out x) || !Number(line[t[3]], out y)) return false;
            if (word.SequenceEqual("down"u8)) { kind = ReplayEventKind.Down; return true; }
            if (word.SequenceEqual("move"u8)) { kind = ReplayEventKind.Move; return true; }
            if (word.SequenceEqual("up"u8)) { kind = ReplayEventKind.Up; return true; }
            if (word.SequenceEqual("stick"u8)) { kind = ReplayEventKind.Stick; return x >= -1 && x <= 1 && y >= -1 && y <= 1; }
            if (word.SequenceEqual("resize"u8)) { kind = ReplayEventKind.Resize; return x >= 1 && y >= 1; }
            return false;
        }

        /// <summary>The words of a line (split at spaces and tabs) into <paramref name="into"/>; how many there are, up to its length.</summary>
        static int Tokens(ReadOnlySpan<byte> line, Span<Range> into)
        {
            int n = 0, i = 0;
            while (i < line.Length)
            {
                while (i < line.Length && line[i] is (byte)' ' or (byte)'\t') i++;
                if (i == line.Length) break;
                int start = i;
                while (i < line.Length && line[i] is not ((byte)' ' or (byte)'\t')) i++;
                if (n == into.Length) return n;
                into[n++] = start..i;
            }
            return n;
        }

        static bool Number(ReadOnlySpan<byte> s, out float v) =>
            float.TryParse(s, NumberStyles.Float, Inv, out v) && float.IsFinite(v);

        static readonly (byte[] Name, int Value)[] KeyTable = Names<Key>(k => k != Key.None);
        static readonly (byte[] Name, int Value)[] PadTable = Names<PadButton>(_ => true);

        static (byte[], int)[] Names<T>(Func<T, bool> keep) where T : struct, Enum
        {
            var list = new List<(byte[], int)>();
            foreach (var v in Enum.GetValues<T>())
                if (keep(v)) list.Add((Encoding.ASCII.GetBytes(v.ToString().ToUpperInvariant()), Convert.ToInt32(v, Inv)));
            return list.ToArray();
        }

        // A name matches whatever its case, as the text reading takes it.
        static bool Named(ReadOnlySpan<byte> s, (byte[] Name, int Value)[] table, out int value)
        {
            foreach (var (name, v) in table)
            {
                if (name.Length != s.Length) continue;
                int j = 0;
                while (j < s.Length && (s[j] is >= (byte)'a' and <= (byte)'z' ? s[j] - 32 : s[j]) == name[j]) j++;
                if (j == s.Length) { value = v; return true; }
            }
            value = 0;
            return false;
        }

        static bool KeyNamed(ReadOnlySpan<byte> s, out int value) => Named(s, KeyTable, out value);

        static bool PadNamed(ReadOnlySpan<byte> s, out int value) => Named(s, PadTable, out value);

        /// <summary>An event line read as text: what it holds, or a refusal saying what is wrong with it.</summary>
        (int, ReplayEventKind, float, float, int, bool) EventFromText(string line)
        {
            string[] t = Split(line);
            if (!int.TryParse(t[0], NumberStyles.None, Inv, out int frame))
                throw Bad("the frame number \"" + Clip(t[0]) + "\" is not a whole number from 0 up");
            if (t.Length < 2) throw Bad("a frame number with no event after it");
            if (t[1] == "end")
            {
                if (t.Length != 2) throw Bad("the end line is a frame number and \"end\", nothing more");
                return (frame, default, 0, 0, 0, true);
            }
            string kind = t[1];
            switch (kind)
            {
                case "dt":
                    Args(t, 1, "the frame's duration in seconds");
                    float dt = Float(t[2], line);
                    if (dt < 0) throw Bad("a frame can't last " + t[2] + " s (less than nothing)");
                    return (frame, ReplayEventKind.Dt, dt, 0, 0, false);
                case "down":
                case "move":
                case "up":
                    Args(t, 2, "X Y in window pixels");
                    var k = kind == "down" ? ReplayEventKind.Down : kind == "move" ? ReplayEventKind.Move : ReplayEventKind.Up;
                    return (frame, k, Float(t[2], line), Float(t[3], line), 0, false);
                case "key":
                case "keyup":
                    Args(t, 1, "a key name");
                    return (frame, kind == "key" ? ReplayEventKind.Key : ReplayEventKind.KeyUp, 0, 0, (int)KeyOf(t[2]), false);
                case "pad":
                case "padup":
                    Args(t, 1, "a pad button's name");
                    if (char.IsDigit(t[2][0]) || t[2][0] == '-' || !Enum.TryParse(t[2], true, out PadButton button) || !Enum.IsDefined(button))
                        throw Bad("unknown pad button \"" + Clip(t[2]) + "\" (the buttons are " + string.Join(", ", Enum.GetNames<PadButton>()) + ")");
                    return (frame, kind == "pad" ? ReplayEventKind.Pad : ReplayEventKind.PadUp, 0, 0, (int)button, false);
                case "stick":
                    Args(t, 2, "X Y, each from -1 to 1");
                    float sx = Float(t[2], line), sy = Float(t[3], line);
                    if (sx < -1 || sx > 1 || sy < -1 || sy > 1) throw Bad("the stick goes from -1 to 1 each way, not " + t[2] + " " + t[3]);
                    return (frame, ReplayEventKind.Stick, sx, sy, 0, false);
                case "focus":
                    Args(t, 1, "1 (gained) or 0 (lost)");
                    if (t[2] != "0" && t[2] != "1") throw Bad("focus is 1 (gained) or 0 (lost), not \"" + Clip(t[2]) + "\"");
                    return (frame, ReplayEventKind.Focus, 0, 0, t[2] == "1" ? 1 : 0, false);
                case "resize":
                    Args(t, 2, "W H in pixels");
                    float w = Float(t[2], line), h = Float(t[3], line);
                    if (w < 1 || h < 1) throw Bad("a window of " + t[2] + " x " + t[3] + " pixels can't be");
                    return (frame, ReplayEventKind.Resize, w, h, 0, false);
                case "net":
                    Args(t, 1, "lan, carrier or none");
                    if (!Replay.TryParseNet(t[2], out var r)) throw Bad("the network must be lan, carrier or none, not \"" + Clip(t[2]) + "\"");
                    return (frame, ReplayEventKind.Net, 0, 0, (int)r, false);
                default:
                    throw Bad("unknown event \"" + Clip(kind) + "\" (the events are " + Kinds + ")");
            }
        }

        void Args(string[] t, int n, string what)
        {
            // The frame and the kind take two words, so "12 down 3" has one argument where two are
            // needed, and the message shows what was there instead.
            if (t.Length - 2 != n) throw Bad("\"" + t[1] + "\" takes " + what + ", not \"" + Clip(string.Join(' ', t, 2, t.Length - 2)) + "\"");
        }

        float Float(string s, string line)
        {
            if (TryFloat(s, out float v)) return v;
            throw Bad("bad number \"" + Clip(s) + "\" in \"" + Clip(line) + "\"");
        }

        Key KeyOf(string name)
        {
            // As with pad buttons, a leading digit is refused because TryParse would take it as a
            // value. Key.None is a defined name but no key to press, so it is ruled out separately
            // and left out of the list in the message.
            if (Enum.TryParse(name, true, out Key k) && k != Key.None && Enum.IsDefined(k) && !char.IsAsciiDigit(name[0])) return k;
            throw Bad("unknown key \"" + Clip(name) + "\" (the keys are " + string.Join(", ", KeyNames()) + ")");
        }

        static IEnumerable<string> KeyNames()
        {
            foreach (var k in Enum.GetValues<Key>()) if (k != Key.None) yield return k.ToString();
        }

        /// <summary>
        /// TryParse succeeds on "NaN", and turns "1e999" into infinity; the finite check refuses
        /// both before they can reach a position or a duration.
        /// </summary>
        static bool TryFloat(string s, out float v) =>
            float.TryParse(s, NumberStyles.Float, Inv, out v) && float.IsFinite(v);

        /// <summary>
        /// Runs of spaces and tabs count as one gap, so lines aligned by hand read the same.
        /// </summary>
        static string[] Split(string line) => line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

        /// <summary>
        /// Keeps a message short when the bad line is huge, such as a state line: 60 characters
        /// stay whole, 61 become the first 57 and three dots.
        /// </summary>
        static string Clip(string s) => s.Length <= 60 ? s : s[..57] + "...";
    }
}
