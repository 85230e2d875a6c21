using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cheesefall.Platform;

/// <summary>
/// A small file of settings beside the preferences (volume, window placement, ...): one JSON object of ints,
/// booleans and strings, keys in ordinal order, read and written through the same <see cref="SaveFile"/> as the
/// save, and covered by the same lock (the host takes it on the preferences before anything is read).
/// <list type="bullet">
/// <item>Changes live in memory at once and reach disk at <see cref="FlushIfDirty"/> or <see cref="Save"/>; a failed
/// write is reported once (through the shared <see cref="SaveReport"/>) and tried again later.</item>
/// <item>A file that cannot be parsed, or is larger than <see cref="SaveFile.MaxBytes"/>, is set aside as
/// <c>settings.json.corrupt-YYYYMMDD-HHMMSS</c>, the player is told, and defaults are used.</item>
/// <item>An entry of another kind than the game reads it as is noted by the getter; <see cref="SettleOddEntries"/>
/// logs them and copies the file aside once, and the corrected values are written.</item>
/// <item>A file that exists but can't be read (or is not a file) is never written over: the defaults are used for
/// the run and the file stays exactly as it is.</item>
/// <item>While the run plays without saving nothing is written, moved or copied.</item>
/// <item>Keys the game does not know (a newer version's) are kept as they are and written back.</item>
/// <item>A write merges what this copy changed (set or removed) since its last write into the file as it is on disk now:
/// two copies of the game run side by side on saves in one folder share the file, and neither loses what the other
/// changed.</item>
/// </list>
/// Main thread only.
/// </summary>
public sealed class SettingsStore
{
    public const string DamagedNotice = "Damaged settings set aside: using defaults";
    public const string TooLargeNotice = "Settings file too large: set aside, using defaults";
    public const string UnreadableNotice = "Can't read your settings: using defaults";

    /// <summary>After a failed write, how many <see cref="FlushIfDirty()"/> calls pass before it tries again on its own (see <see cref="WriteBehind"/>).</summary>
    internal const int FlushRetryInterval = WriteBehind.RetryInterval;

    /// <summary>Seconds between two writes of changes that keep coming (a slider being dragged): the last one is written this much later at most.</summary>
    public const double MinSecondsBetweenWrites = 0.5;

    enum Kind : byte { Int, Bool, Text, Raw }

    readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Number;     // Int; Bool as 0 / 1
        public readonly string? Text;   // Text; Raw: the JSON as it was in the file

        public Entry(Kind kind, int number, string? text) { Kind = kind; Number = number; Text = text; }
    }

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    readonly SortedDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    // The keys set or removed since the last good write: what a write puts over the file as it is now.
    readonly HashSet<string> changed = new(StringComparer.Ordinal);
    // Values put in that the file lacks but holds by rights (Assume): written when the file still lacks them.
    readonly HashSet<string> assumed = new(StringComparer.Ordinal);
    // What a write writes: the file as it is now with this copy's changes over it (this copy's entries when there is no file).
    readonly SortedDictionary<string, Entry> merged = new(StringComparer.Ordinal);
    readonly List<string> odd = new(2);
    readonly SaveFile? file;
    readonly WriteBehind writes;
    double lastWriteAt = double.NegativeInfinity;

    /// <summary>Settings kept in memory only (tests, a run that saves nothing).</summary>
    public SettingsStore(SaveReport? report = null)
    {
        Report = report ?? new SaveReport();
        writes = new WriteBehind(null, WriteBody);
    }

    SettingsStore(string path, SaveReport report)
    {
        Report = report;
        FilePath = path;
        file = new SaveFile(path, "settings", report);
        writes = new WriteBehind(file, WriteBody);
    }

    /// <summary>Opens the file at <paramref name="path"/> (loading it if it is there). Never throws for disk or content problems.</summary>
    public static SettingsStore Open(string path, SaveReport report)
    {
        var store = new SettingsStore(Path.GetFullPath(path), report);
        store.Load();
        return store;
    }

    /// <summary>The file, or null in memory.</summary>
    public string? FilePath { get; }

    public SaveReport Report { get; }

    /// <summary>True when the file was read and its values are in use (false: no file, or it was set aside or left alone).</summary>
    public bool Loaded { get; private set; }

    /// <summary>True when this file is left as it is for the run (it could not be read or set aside).</summary>
    public bool Refused => file != null && file.Refused;

    public bool IsDirty => writes.Dirty;

    /// <summary>Called with the temporary path after it is written and flushed, before the rename (tests).</summary>
    internal Action<string>? BeforeRename
    {
        get => file?.BeforeRename;
        set { if (file != null) file.BeforeRename = value; }
    }

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>The int under <paramref name="key"/>; <paramref name="fallback"/> when absent, or when it holds something else (noted as odd).</summary>
    public int GetInt(string key, int fallback)
    {
        if (!entries.TryGetValue(key, out var e)) return fallback;
        if (e.Kind == Kind.Int) return e.Number;
        NoteOdd(key);
        return fallback;
    }

    /// <summary>The boolean under <paramref name="key"/>; <paramref name="fallback"/> when absent, or when it holds something else (noted as odd).</summary>
    public bool GetBool(string key, bool fallback)
    {
        if (!entries.TryGetValue(key, out var e)) return fallback;
        if (e.Kind == Kind.Bool) return e.Number != 0;
        NoteOdd(key);
        return fallback;
    }

    /// <summary>The boolean under <paramref name="key"/>, if a boolean is what it holds (nothing is noted either way).</summary>
    public bool TryGetBool(string key, out bool value)
    {
        value = false;
        if (!entries.TryGetValue(key, out var e) || e.Kind != Kind.Bool) return false;
        value = e.Number != 0;
        return true;
    }

    /// <summary>The string under <paramref name="key"/>; <paramref name="fallback"/> when absent, or when it holds something else (noted as odd).</summary>
    public string GetString(string key, string fallback)
    {
        if (!entries.TryGetValue(key, out var e)) return fallback;
        if (e.Kind == Kind.Text) return e.Text!;
        NoteOdd(key);
        return fallback;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    public void SetBool(string key, bool value) => Set(key, new Entry(Kind.Bool, value ? 1 : 0, null));

    /// <summary>
    /// Puts a value in that the file lacks but holds by rights (worked out at every start): written with the next
    /// change, never for itself.
    /// </summary>
    public void Assume(string key, bool value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.ContainsKey(key)) return;
        entries[key] = new Entry(Kind.Bool, value ? 1 : 0, null);
        assumed.Add(key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.Text, 0, value));
    }

    public bool Remove(string key)
    {
        if (!entries.Remove(key)) return false;
        changed.Add(key);
        MarkDirty();
        return true;
    }

    void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out var e) && e.Kind == value.Kind && e.Number == value.Number
            && string.Equals(e.Text, value.Text, StringComparison.Ordinal)) return;
        entries[key] = value;
        changed.Add(key);
        MarkDirty();
    }

    void NoteOdd(string key)
    {
        if (!odd.Contains(key)) odd.Add(key);
    }

    /// <summary>
    /// After the game has read every value: entries it found of the wrong kind are logged once and the file as it was
    /// is copied aside (for whoever edited it); the caller's corrected values are written at the next flush.
    /// </summary>
    public void SettleOddEntries()
    {
        if (odd.Count == 0) return;
        string keys = string.Join(", ", odd);
        odd.Clear();
        if (file == null) return;
        string copy = Report.SavingOff || file.Refused ? "the file is left as it is" : file.CopyAside();
        Debug.LogWarning("settings: entries of another kind than expected in " + file.Path + ": " + keys + " (read as defaults); " + copy);
    }

    /// <summary>
    /// As <see cref="FlushIfDirty()"/>, at most once every <see cref="MinSecondsBetweenWrites"/> of <paramref name="now"/>
    /// (seconds on any clock that only goes forward).
    /// </summary>
    public void FlushIfDirty(double now)
    {
        if (!writes.Dirty || now - lastWriteAt < MinSecondsBetweenWrites) return;
        lastWriteAt = now;
        FlushIfDirty();
    }

    /// <summary>Writes to disk if something changed since the last good write. Cheap when clean.</summary>
    public void FlushIfDirty()
    {
        if (!writes.Dirty || file == null || Report.SavingOff || file.Refused) return;
        if (writes.FlushDue()) Save();
    }

    /// <summary>Writes now, dirty or not. A failure is reported and the values stay in memory.</summary>
    public void Save()
    {
        if (file != null) Merge();
        if (writes.Write() && file != null) changed.Clear();
    }

    void MarkDirty() => writes.Changed();

    /// <summary>
    /// What the next write writes: the file as another copy may have left it, with what this copy changed over it, and
    /// a value this copy assumed that the file still lacks (a key another copy removed stays removed). With no file, or
    /// one that can't be read now, this copy's own entries.
    /// </summary>
    void Merge()
    {
        merged.Clear();
        var onDisk = new SortedDictionary<string, Entry>(StringComparer.Ordinal);
        bool read = file!.Read(out byte[] bytes) == SaveFile.ReadOutcome.Read && Parse(bytes, onDisk);
        if (read)
            foreach (var pair in onDisk)
                if (!changed.Contains(pair.Key)) merged[pair.Key] = pair.Value;
        foreach (var pair in entries)
            if (!read || changed.Contains(pair.Key) || (assumed.Contains(pair.Key) && !merged.ContainsKey(pair.Key))) merged[pair.Key] = pair.Value;
    }

    void WriteBody(Stream stream)
    {
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var pair in merged)
            {
                var e = pair.Value;
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber(pair.Key, e.Number); break;
                    case Kind.Bool: w.WriteBoolean(pair.Key, e.Number != 0); break;
                    case Kind.Text: w.WriteString(pair.Key, e.Text); break;
                    default:
                        w.WritePropertyName(pair.Key);
                        w.WriteRawValue(e.Text!, skipInputValidation: true);
                        break;
                }
            }
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
    }

    void Load()
    {
        var f = file!;
        var outcome = f.Read(out byte[] bytes);
        switch (outcome)
        {
            case SaveFile.ReadOutcome.Missing:
                return;
            case SaveFile.ReadOutcome.Read:
                break;
            case SaveFile.ReadOutcome.TooLarge:
                SetAside(f, "is too large: " + f.Detail, TooLargeNotice);
                return;
            default:
                // Whatever keeps it from us may be gone tomorrow: the file stays exactly as it is, and the defaults
                // serve for this run.
                f.Refuse();
                Debug.LogWarning("settings: cannot read " + f.Path + ": " + (f.Detail.Length > 0 ? f.Detail : PathProbe.Describe(f.Kind))
                    + " (using defaults; the file is left as it is)");
                Report.Notice(UnreadableNotice);
                return;
        }
        if (!Parse(bytes, entries))
        {
            SetAside(f, "is unreadable", DamagedNotice);
            return;
        }
        Loaded = true;
    }

    void SetAside(SaveFile f, string what, string notice)
    {
        entries.Clear();
        if (Report.SavingOff)
        {
            // Nothing is moved in a run that writes nothing; the defaults serve and the file waits.
            f.Refuse();
            Debug.LogWarning("settings: " + f.Path + " " + what + "; using defaults (playing without saving: the file is left as it is)");
            return;
        }
        string? aside = f.SetAside();
        if (aside != null)
        {
            Debug.LogWarning("settings: " + f.Path + " " + what + "; moved it to " + aside + " and using defaults");
            Report.Notice(notice);
            return;
        }
        f.Refuse();
        Debug.LogWarning("settings: " + f.Path + " " + what + " and could not be moved aside: " + f.Detail + " (using defaults; the file is left as it is)");
        Report.Notice(UnreadableNotice);
    }

    static bool Parse(byte[] bytes, SortedDictionary<string, Entry> entries)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json.Slice(3);
        try
        {
            using var doc = JsonDocument.Parse(json, ReaderOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                entries[p.Name] = v.ValueKind switch
                {
                    JsonValueKind.Number when v.TryGetInt32(out int n) => new Entry(Kind.Int, n, null),
                    JsonValueKind.True => new Entry(Kind.Bool, 1, null),
                    JsonValueKind.False => new Entry(Kind.Bool, 0, null),
                    JsonValueKind.String => new Entry(Kind.Text, 0, v.GetString()),
                    _ => new Entry(Kind.Raw, 0, v.GetRawText()),
                };
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            entries.Clear();
            return false;
        }
    }
}
