using System.Globalization;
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
/// <c>{ "level": 3, "mode": "level" }</c>. Writes go to <c>prefs.json.tmp</c>, are flushed to the
/// device and then renamed over the real file, so an interrupted write leaves the previous file whole.
/// A file that cannot be parsed is renamed aside to <c>prefs.json.corrupt-YYYYMMDD-HHMMSS</c> and the
/// store starts empty; a file with entries of unusable type (not an int32 or a string) is copied aside the
/// same way and the rest loads. Disk errors are logged, never thrown into the game.
/// </para>
/// Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>After a failed write, how many <see cref="FlushIfDirty"/> calls pass before it tries
    /// again on its own (a new change retries at once). Keeps a broken disk from costing an exception
    /// every frame.</summary>
    internal const int FlushRetryInterval = 120;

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

    bool dirty;
    bool writeFailing;          // the last write failed and was logged; log again only after a success
    bool changedSinceFailure;
    int flushesSinceFailure;

    /// <summary>Called with the temp path after it is written and flushed, before the rename.
    /// Lets tests interrupt a write at its most delicate point.</summary>
    internal Action<string>? BeforeRename;

    /// <summary>An in-memory store that never touches disk.</summary>
    public PreferenceStore() { }

    PreferenceStore(string path) { FilePath = path; }

    /// <summary>Full path of the backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when memory holds changes that are not yet on disk.</summary>
    public bool IsDirty => dirty;

    /// <summary>Keys in ordinal order (the order they are written in).</summary>
    public IReadOnlyCollection<string> Keys => entries.Keys;

    public int Count => entries.Count;

    /// <summary>Opens a file-backed store, loading the file if present. Never throws for disk or
    /// content problems: those are logged and the store starts empty.</summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>The per-user preferences file for this platform.</summary>
    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Cheesefall", "prefs.json");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Cheesefall", "prefs.json");
        return XdgPath(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), home);
    }

    /// <summary>Linux/BSD location; a relative XDG_CONFIG_HOME is invalid and ignored like an unset one.</summary>
    internal static string XdgPath(string? xdgConfigHome, string home)
    {
        string root = !string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome)
            ? xdgConfigHome
            : Path.Combine(home, ".config");
        return Path.Combine(root, "cheesefall", "prefs.json");
    }

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>The stored int; 0 when absent or when the key holds a string.</summary>
    public int GetInt(string key) =>
        entries.TryGetValue(key, out Entry e) && e.Text == null ? e.Number : 0;

    /// <summary>The stored string; "" when absent or when the key holds an int.</summary>
    public string GetString(string key) =>
        entries.TryGetValue(key, out Entry e) && e.Text != null ? e.Text : "";

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out Entry e) && e.Text == null && e.Number == value) return;
        entries[key] = new Entry(value);
        MarkDirty();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (entries.TryGetValue(key, out Entry e) && e.Text != null && string.Equals(e.Text, value, StringComparison.Ordinal)) return;
        entries[key] = new Entry(value);
        MarkDirty();
    }

    /// <summary>Removes one key; true if it was there.</summary>
    public bool DeleteKey(string key)
    {
        if (!entries.Remove(key)) return false;
        MarkDirty();
        return true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        MarkDirty();
    }

    /// <summary>Writes memory to disk now, dirty or not. A failed write is logged; the values stay in
    /// memory and the store stays dirty.</summary>
    public void Save()
    {
        if (FilePath == null) dirty = false;
        else Write(FilePath);
    }

    /// <summary>Writes only if something changed since the last successful write. Cheap when clean.</summary>
    public void FlushIfDirty()
    {
        if (!dirty) return;
        if (writeFailing && !changedSinceFailure && ++flushesSinceFailure < FlushRetryInterval) return;
        Save();
    }

    void MarkDirty()
    {
        dirty = true;
        changedSinceFailure = true;
    }

    // The one place that writes the file. Other copies of the game are kept off it by PreferenceLock.
    void Write(string path)
    {
        string tmp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                {
                    writer.WriteStartObject();
                    foreach (KeyValuePair<string, Entry> pair in entries)
                    {
                        if (pair.Value.Text != null) writer.WriteString(pair.Key, pair.Value.Text);
                        else writer.WriteNumber(pair.Key, pair.Value.Number);
                    }
                    writer.WriteEndObject();
                }
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }

            BeforeRename?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(tmp);
            if (!writeFailing)
                Debug.LogWarning("preferences: cannot save " + path + ": " + ex.Message + " (keeping changes in memory)");
            writeFailing = true;
            changedSinceFailure = false;
            flushesSinceFailure = 0;
            return;
        }

        if (writeFailing) Debug.Log("preferences: saved " + path + " again");
        writeFailing = false;
        dirty = false;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    void Load()
    {
        string path = FilePath!;
        // Only the real file is ever read; a leftover .tmp from an interrupted write is ignored and
        // overwritten by the next save.
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("preferences: cannot read " + path + ": " + ex.Message + " (starting empty)");
            return;
        }

        if (!Parse(bytes, out string? bad))
        {
            SetAside(path);
            return;
        }
        if (bad != null)
        {
            // The file as it was is kept for whoever edited it, and the cleaned store goes to disk at the end
            // of the first frame: left as it is, the same entries would be reported at every start.
            Debug.LogWarning("preferences: skipped entries of unusable type in " + path + ": " + bad + "; " + CopyAside(path));
            MarkDirty();
        }
    }

    string CopyAside(string path)
    {
        string aside = CorruptPathFor(path, DateTime.Now);
        try
        {
            File.Copy(path, aside, overwrite: false);
            return "kept a copy of the file as " + aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "could not keep a copy as " + aside + ": " + ex.Message;
        }
    }

    /// <summary>Fills the store from file bytes. False when the file is not a JSON object at all.
    /// Entries that are neither int32 numbers nor strings are skipped and listed in <paramref name="bad"/>.</summary>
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
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number))
                {
                    entries[key] = new Entry(number);
                    continue;
                }
                if (value.ValueKind == JsonValueKind.String && TryGetText(value, out string text))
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

    void SetAside(string path)
    {
        string aside = CorruptPathFor(path, DateTime.Now);
        try
        {
            File.Move(path, aside, overwrite: false);
            Debug.LogWarning("preferences: " + path + " is unreadable; moved it to " + aside + " and starting empty");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("preferences: " + path + " is unreadable and could not be moved to " + aside + ": " + ex.Message + " (starting empty)");
        }
    }

    /// <summary>First free name of the form <c>path.corrupt-YYYYMMDD-HHMMSS</c>, then <c>-1</c>, <c>-2</c>, ...</summary>
    internal static string CorruptPathFor(string path, DateTime now)
    {
        string stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string candidate = stem;
        for (int n = 1; File.Exists(candidate) || Directory.Exists(candidate); n++)
            candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }
}
