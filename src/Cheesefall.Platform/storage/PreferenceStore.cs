using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cheesefall.Platform;

/// <summary>
/// Persistent key-value preferences. A key names one value, either an int or a string; keys and
/// string values compare ordinally. Changes live in memory at once and reach disk on
/// <see cref="Save"/> or <see cref="FlushIfDirty"/> (called by the engine at the end of every frame
/// and at exit).
/// <para>
/// The file is one JSON object, keys in ordinal order, ints as numbers and strings as strings:
/// <c>{ "level": 3, "mode": "level" }</c>. It is read and written through a <see cref="SaveFile"/>: atomic
/// replacement through a temporary file of this process, links written through, special files left alone.
/// A file that cannot be parsed, or is larger than <see cref="SaveFile.MaxBytes"/>, is renamed aside to
/// <c>prefs.json.corrupt-YYYYMMDD-HHMMSS</c> and the store starts empty; a file with entries of unusable type
/// (not an int32 or a string, or not the kind the game's <see cref="PreferenceSchema"/> gives the key) is copied
/// aside the same way and the rest loads. A file that exists but can't be read, or can't be set aside, is never
/// written over: saving is off for the run. Disk errors are logged and reported, never thrown into the game.
/// </para>
/// Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>After a failed write, how many <see cref="FlushIfDirty"/> calls pass before it tries
    /// again on its own (a new change retries at once); see <see cref="WriteBehind"/>.</summary>
    internal const int FlushRetryInterval = WriteBehind.RetryInterval;

    readonly struct Entry
    {
        public readonly string? Text; // null: holds an int
        public readonly int Number;

        public Entry(int number) { Number = number; Text = null; }
        public Entry(string text) { Number = 0; Text = text; }
    }

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n", // same bytes on every OS
        // The file is for people to read and never embedded in a page; keep accents and quotes legible.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonDocumentOptions ReaderOptions = new()
    {
        // Someone editing the file by hand may leave these; they don't make it unreadable.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    readonly SortedDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    readonly SaveFile? file;
    readonly PreferenceSchema? schema;
    readonly WriteBehind writes;

    // A branch (see Branch) passes every change on to the store it was taken from.
    readonly PreferenceStore? trunk;

    /// <summary>Called with the temp path after it is written and flushed, before the rename.
    /// Lets tests interrupt a write at its most delicate point.</summary>
    internal Action<string>? BeforeRename
    {
        get => file?.BeforeRename;
        set { if (file != null) file.BeforeRename = value; }
    }

    /// <summary>An in-memory store that never touches disk.</summary>
    /// <param name="schema">The game's keys, or null to take every entry as it is.</param>
    /// <param name="report">Where saving troubles are told; a fresh one when null.</param>
    public PreferenceStore(PreferenceSchema? schema = null, SaveReport? report = null)
    {
        this.schema = schema;
        Report = report ?? new SaveReport();
        writes = new WriteBehind(null, WriteBody);
    }

    PreferenceStore(string path, PreferenceSchema? schema, SaveReport? report)
    {
        this.schema = schema;
        Report = report ?? new SaveReport();
        FilePath = path;
        file = new SaveFile(path, "preferences", Report);
        writes = new WriteBehind(file, WriteBody);
    }

    /// <summary>
    /// A store in memory that starts with the entries of this one that <paramref name="keep"/> takes, each as stored,
    /// then the ones <paramref name="start"/> sets (neither passed on), and passes every later change on to this one,
    /// which writes it as it writes its own (<see cref="FlushIfDirty"/> and <see cref="Save"/> of the branch write this
    /// one). A game played on the branch reads only what it started with and what it wrote, and this store keeps all
    /// it writes.
    /// </summary>
    public PreferenceStore Branch(Func<string, bool> keep, Action<PreferenceStore>? start = null)
    {
        var branch = new PreferenceStore(schema, Report, this);
        foreach (var pair in entries)
            if (keep(pair.Key)) branch.entries[pair.Key] = pair.Value;
        start?.Invoke(branch);
        // In memory: a write only marks it clean.
        branch.writes.Write();
        branch.trunkLive = true;
        return branch;
    }

    PreferenceStore(PreferenceSchema? schema, SaveReport report, PreferenceStore trunk) : this(schema, report) => this.trunk = trunk;

    // Off while a branch is being set up: what it starts with is its own.
    bool trunkLive;

    /// <summary>The store a branch passes its changes on to (null: this store is no branch).</summary>
    public PreferenceStore? Trunk => trunkLive ? trunk : null;

    /// <summary>Full path of the backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>How saving goes for this run, shared with the other files the game keeps.</summary>
    public SaveReport Report { get; }

    /// <summary>True when this run plays without saving (see <see cref="SaveReport.TurnOff"/>).</summary>
    public bool SavingOff => Report.SavingOff || (file != null && file.Refused);

    /// <summary>True when memory holds changes that are not yet on disk.</summary>
    public bool IsDirty => writes.Dirty;

    /// <summary>Keys in ordinal order (the order they are written in).</summary>
    public IReadOnlyCollection<string> Keys => entries.Keys;

    public int Count => entries.Count;

    /// <summary>Opens a file-backed store, loading the file if present. Never throws for disk or
    /// content problems: those are logged and reported, and the store starts empty.</summary>
    /// <param name="schema">The game's keys: entries of the wrong kind are dropped, ints are read through it.</param>
    /// <param name="report">Shared with the other files of the run; a fresh one when null.</param>
    public static PreferenceStore Open(string path, PreferenceSchema? schema = null, SaveReport? report = null)
    {
        var store = new PreferenceStore(Path.GetFullPath(path), schema, report);
        store.Load();
        return store;
    }

    /// <summary>The per-user preferences file for this platform; throws when there is none (see <see cref="FindDefaultPath"/>).</summary>
    public static string DefaultPath() =>
        FindDefaultPath() ?? throw new InvalidOperationException("no home folder to keep preferences in");

    /// <summary>
    /// The per-user preferences file for this platform, or null when the platform gives no usable folder for it
    /// (no home folder, or a relative one): the game then plays without saving rather than save under whatever
    /// folder it was started from.
    /// </summary>
    public static string? FindDefaultPath()
    {
        if (OperatingSystem.IsWindows())
            return Under(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Cheesefall");
        // Empty when HOME names a folder that isn't there.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Under(home, "Library", "Application Support", "Cheesefall");
        return XdgPath(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), home);
    }

    static string? Under(string root, params string[] parts)
    {
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root)) return null;
        return Path.Combine(root, Path.Combine(parts), "prefs.json");
    }

    /// <summary>Linux/BSD location; a relative XDG_CONFIG_HOME is invalid and ignored like an unset one.
    /// Null when neither it nor <paramref name="home"/> is an absolute folder.</summary>
    internal static string? XdgPath(string? xdgConfigHome, string home)
    {
        if (!string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome))
            return Path.Combine(xdgConfigHome, "cheesefall", "prefs.json");
        return Under(home, ".config", "cheesefall");
    }

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>The stored int (as the schema, if any, reads it); 0 when absent or when the key holds a string.</summary>
    public int GetInt(string key)
    {
        if (!entries.TryGetValue(key, out Entry e) || e.Text != null) return 0;
        return schema == null ? e.Number : schema.ReadInt(key, e.Number);
    }

    /// <summary>The stored string; "" when absent or when the key holds an int.</summary>
    public string GetString(string key) =>
        entries.TryGetValue(key, out Entry e) && e.Text != null ? e.Text : "";

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Trunk?.SetInt(key, value);
        if (entries.TryGetValue(key, out Entry e) && e.Text == null && e.Number == value) return;
        entries[key] = new Entry(value);
        MarkDirty();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Trunk?.SetString(key, value);
        if (entries.TryGetValue(key, out Entry e) && e.Text != null && string.Equals(e.Text, value, StringComparison.Ordinal)) return;
        entries[key] = new Entry(value);
        MarkDirty();
    }

    /// <summary>Removes one key; true if it was there.</summary>
    public bool DeleteKey(string key)
    {
        Trunk?.DeleteKey(key);
        if (!entries.Remove(key)) return false;
        MarkDirty();
        return true;
    }

    public void DeleteAll()
    {
        Trunk?.DeleteAll();
        if (entries.Count == 0) return;
        entries.Clear();
        MarkDirty();
    }

    /// <summary>Writes memory to disk now, dirty or not. A failed write is logged; the values stay in
    /// memory and the store stays dirty.</summary>
    public void Save()
    {
        Trunk?.Save();
        writes.Write();
    }

    /// <summary>Writes only if something changed since the last successful write. Cheap when clean, and
    /// while the run plays without saving.</summary>
    public void FlushIfDirty()
    {
        Trunk?.FlushIfDirty();
        if (!writes.Dirty || SavingOff) return;
        if (writes.FlushDue()) writes.Write();
    }

    // Other copies of the game are kept off the file by PreferenceLock.
    void MarkDirty() => writes.Changed();

    // Kept from write to write with its buffer (a save is written twice a level).
    Utf8JsonWriter? bodyWriter;

    void WriteBody(Stream stream)
    {
        var writer = bodyWriter ??= new Utf8JsonWriter(stream, WriterOptions);
        writer.Reset(stream);
        writer.WriteStartObject();
        foreach (KeyValuePair<string, Entry> pair in entries)
        {
            if (pair.Value.Text != null) writer.WriteString(pair.Key, pair.Value.Text);
            else writer.WriteNumber(pair.Key, pair.Value.Number);
        }
        writer.WriteEndObject();
        writer.Flush();
        stream.WriteByte((byte)'\n');
    }

    void Load()
    {
        var f = file!;
        // Only the real file is ever read; a leftover temporary file of an interrupted write is ignored and
        // removed after the next save.
        var outcome = f.Read(out byte[] bytes);
        switch (outcome)
        {
            case SaveFile.ReadOutcome.Missing:
                return;
            case SaveFile.ReadOutcome.NotAFile:
                f.Refuse();
                Report.TurnOff("preferences: " + Describe(f) + " is " + PathProbe.Describe(f.Kind) + ", not a file: playing without saving",
                    PlayingWithoutSavingNotice);
                return;
            case SaveFile.ReadOutcome.Unreadable:
                // Whatever keeps it from us now (permissions, another program holding it, a failing disk) may be
                // gone tomorrow: the file is the player's progress and stays exactly as it is.
                f.Refuse();
                Report.TurnOff("preferences: cannot read " + Describe(f) + ": " + f.Detail + " (playing without saving; the file is left as it is)",
                    UnreadableNotice);
                return;
            case SaveFile.ReadOutcome.TooLarge:
                SetAside(f, "is too large: " + f.Detail, TooLargeNotice);
                return;
        }

        if (!Parse(bytes, out string? bad))
        {
            SetAside(f, "is unreadable", DamagedNotice);
            return;
        }
        if (bad != null)
        {
            // The file as it was is kept for whoever edited it, and the cleaned store goes to disk at the end
            // of the first frame: left as it is, the same entries would be reported at every start.
            Debug.LogWarning("preferences: skipped entries of unusable type in " + Describe(f) + ": " + bad + "; " + f.CopyAside());
            MarkDirty();
        }
    }

    static readonly JsonWriterOptions OneLineOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The stored entries as one line of JSON, keys in ordinal order, values as stored (not as the schema reads
    /// them): what a replay's header keeps of the store at its start.
    /// </summary>
    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, OneLineOptions))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, Entry> pair in entries)
            {
                if (pair.Value.Text != null) writer.WriteString(pair.Key, pair.Value.Text);
                else writer.WriteNumber(pair.Key, pair.Value.Number);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// An in-memory store holding exactly the entries of <paramref name="json"/>, or null with the reason in
    /// <paramref name="error"/>: unlike a save file read at start-up, nothing odd is skipped, since a replay must
    /// start from the store it names and no other.
    /// </summary>
    public static PreferenceStore? FromJson(string json, PreferenceSchema? schema, out string? error)
    {
        var store = new PreferenceStore(schema);
        error = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, ReaderOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return null; }
            foreach (JsonProperty prop in doc.RootElement.EnumerateObject())
            {
                string key = prop.Name;
                JsonElement value = prop.Value;
                PreferenceKind meant = schema == null ? PreferenceKind.Any : schema.KindOf(key);
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number))
                {
                    if (meant == PreferenceKind.Text) { error = "\"" + key + "\" holds text in the game, not a number"; return null; }
                    store.entries[key] = new Entry(number);
                }
                else if (value.ValueKind == JsonValueKind.String && TryGetText(value, out string text))
                {
                    if (meant == PreferenceKind.Int) { error = "\"" + key + "\" holds a whole number in the game, not text"; return null; }
                    store.entries[key] = new Entry(text);
                }
                else
                {
                    error = "\"" + key + "\" is neither a whole number (int) nor a string";
                    return null;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            error = ex.Message;
            return null;
        }
        return store;
    }

    /// <summary>Notices the player sees about the save at start-up.</summary>
    public const string PlayingWithoutSavingNotice = "Playing without saving";
    public const string UnreadableNotice = "Can't read your save: playing without saving";
    public const string DamagedNotice = "Damaged save set aside: starting afresh";
    public const string TooLargeNotice = "Save too large: set aside, starting afresh";

    static string Describe(SaveFile f) =>
        f.Target.Length == 0 || string.Equals(f.Target, f.Path, StringComparison.Ordinal) ? f.Path : f.Path + " (a link to " + f.Target + ")";

    void SetAside(SaveFile f, string what, string notice)
    {
        entries.Clear();
        string? aside = f.SetAside();
        if (aside != null)
        {
            Debug.LogWarning("preferences: " + Describe(f) + " " + what + "; moved it to " + aside + " and starting empty");
            Report.Notice(notice);
            return;
        }
        // Written over, it would be lost for good: keep it, and keep off it.
        f.Refuse();
        Report.TurnOff("preferences: " + Describe(f) + " " + what + " and could not be moved aside: " + f.Detail
            + " (playing without saving; the file is left as it is)", UnreadableNotice);
    }

    /// <summary>Fills the store from file bytes. False when the file is not a JSON object at all.
    /// Entries that are neither int32 numbers nor strings, or not of the kind the schema gives their key, are
    /// skipped and listed in <paramref name="bad"/>.</summary>
    bool Parse(byte[] bytes, out string? bad)
    {
        bad = null;
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
            json = json.Slice(3); // editors on Windows like to add a BOM

        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, ReaderOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;

            List<string>? skipped = null;
            foreach (JsonProperty prop in doc.RootElement.EnumerateObject())
            {
                string key = prop.Name; // invalid UTF-8 here throws and condemns the file
                JsonElement value = prop.Value;
                PreferenceKind meant = schema == null ? PreferenceKind.Any : schema.KindOf(key);
                if (value.ValueKind == JsonValueKind.Number && meant != PreferenceKind.Text && value.TryGetInt32(out int number))
                {
                    entries[key] = new Entry(number);
                    continue;
                }
                if (value.ValueKind == JsonValueKind.String && meant != PreferenceKind.Int && TryGetText(value, out string text))
                {
                    entries[key] = new Entry(text);
                    continue;
                }
                // A later good duplicate would have replaced an earlier one, so drop any earlier one too.
                entries.Remove(key);
                (skipped ??= new List<string>()).Add(key);
            }
            if (skipped != null) bad = string.Join(", ", skipped);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            entries.Clear();
            bad = null;
            return false;
        }
    }

    // JsonDocument checks string encoding lazily: bad UTF-8 or a lone surrogate escape throws on read.
    static bool TryGetText(JsonElement value, out string text)
    {
        try
        {
            text = value.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>First free name of the form <c>path.corrupt-YYYYMMDD-HHMMSS</c>, then <c>-1</c>, <c>-2</c>, ...</summary>
    internal static string CorruptPathFor(string path, DateTime now) => SaveFile.CorruptPathFor(path, now);
}
