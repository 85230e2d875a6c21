/*
 * Pins down how PreferenceStore holds int and string values in memory and carries them through a
 * JSON file. A typical test opens a store on prefs.json in its own temporary folder, changes it,
 * saves or flushes, then opens a second store on the same path to see what reached the disk. Other
 * tests put a hand-written, damaged or stale file there first and check what opening makes of it.
 * The log is captured for the whole test, so warning counts add up across all the stores a test
 * opens.
 */
using System.Text;
using System.Text.Json;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Platform.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempFolder dir = new("prefs");
    readonly string path;
    /// <summary>
    /// Capture starts in a field initializer, before the constructor body and the test, so warnings
    /// from any store opened later are counted.
    /// </summary>
    readonly LogCapture log = Debug.Capture();

    public PreferenceStoreTests() => path = dir.P("prefs.json");

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    int Warnings() => log.CountStartingWith("warning: ");

    /// <summary>
    /// Finds the set-aside copies by the prefix of their names, since the time stamp that follows
    /// depends on when the test runs.
    /// </summary>
    string[] CorruptFiles() => Directory.GetFiles(dir, "prefs.json.corrupt-*");

    [Fact]
    public void AbsentKeysReadAsDefaults()
    {
        var store = new PreferenceStore();
        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal("", store.GetString("mode"));
        Assert.False(store.HasKey("level"));
        Assert.False(store.IsDirty);
        // A store made with the constructor has no file behind it; Open is what ties one to a
        // path.
        Assert.Null(store.FilePath);
    }

    [Fact]
    public void ValueOfTheOtherTypeReadsAsAbsentForThatType()
    {
        var store = new PreferenceStore();
        store.SetString("name", "7");
        store.SetInt("level", 7);

        // A read of the wrong type gives that type's default and converts nothing: the string "7"
        // does not read as 7. HasKey ignores the type, so it tells a stored value from a default.
        Assert.Equal(0, store.GetInt("name"));
        Assert.Equal("", store.GetString("level"));
        Assert.True(store.HasKey("name"));
        Assert.True(store.HasKey("level"));

        store.SetInt("name", 3); // a key changes type when set again
        Assert.Equal(3, store.GetInt("name"));
        Assert.Equal("", store.GetString("name"));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        var store = new PreferenceStore();
        store.SetInt("Level", 1);
        store.SetInt("level", 2);
        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(2, store.GetInt("level"));
        Assert.False(store.HasKey("LEVEL"));
    }

    [Fact]
    public void ReopenAfterSaveRestoresValues()
    {
        var store = PreferenceStore.Open(path);
        store.SetInt("zero", 0);
        store.SetInt("negative", -42);
        // The two ends of the int range must survive being written as text and parsed again.
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetString("empty", "");
        store.SetString("quotes", "say \"cheese\" \\ /path\n\ttab");
        store.SetString("unicode", "Fromage é ß Ω 日本 🧀");
        store.SetString("clé ünïcode", "key too");
        store.Save();
        Assert.False(store.IsDirty);

        var again = PreferenceStore.Open(path);
        Assert.Equal(store.Keys, again.Keys);
        Assert.Equal(0, again.GetInt("zero"));
        // GetInt gives 0 for an absent key too, so only HasKey shows that the stored zero was
        // really written. The empty string below needs the same check.
        Assert.True(again.HasKey("zero"));
        Assert.Equal(-42, again.GetInt("negative"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal("", again.GetString("empty"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("say \"cheese\" \\ /path\n\ttab", again.GetString("quotes"));
        Assert.Equal("Fromage é ß Ω 日本 🧀", again.GetString("unicode"));
        Assert.Equal("key too", again.GetString("clé ünïcode"));
        Assert.Empty(log);
    }

    [Fact]
    public void FileIsOneReadableJsonObjectInKeyOrder()
    {
        var store = PreferenceStore.Open(path);
        store.SetString("mode", "level");
        store.SetInt("level", 3);
        store.SetString("name", "Émile");
        store.Save();

        string text = File.ReadAllText(path);
        // Compares the exact text: keys are sorted, not in the order they were set (mode, level,
        // name), the indent is two spaces, É is not escaped, and lines end in a bare \n, including
        // the last.
        Assert.Equal("{\n  \"level\": 3,\n  \"mode\": \"level\",\n  \"name\": \"Émile\"\n}\n", text);

        using JsonDocument doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Equal(3, doc.RootElement.GetProperty("level").GetInt32());
        Assert.Equal("level", doc.RootElement.GetProperty("mode").GetString());
    }

    [Fact]
    public void HandWrittenFileLoads()
    {
        // The byte order mark, the comment and the comma after the last entry are all outside
        // strict JSON, yet the file must load without a warning.
        File.WriteAllText(path, "\uFEFF{\n  // edited by hand\n  \"level\": 12,\n  \"mode\": \"endless\",\n}\n");
        var store = PreferenceStore.Open(path);
        Assert.Equal(12, store.GetInt("level"));
        Assert.Equal("endless", store.GetString("mode"));
        Assert.Empty(log);
    }

    [Fact]
    public void FlushIfDirtyWritesOnlyAfterAChange()
    {
        var store = PreferenceStore.Open(path);
        store.SetInt("level", 1);
        Assert.True(store.IsDirty);
        store.FlushIfDirty();
        Assert.False(store.IsDirty);
        Assert.True(File.Exists(path));

        // With nothing changed, a flush must not touch the disk: a deleted file stays deleted.
        File.Delete(path);
        // Setting an equal value leaves the store clean, so the flush has nothing to do and the
        // deleted file does not come back.
        store.SetInt("level", 1); // same value again
        store.FlushIfDirty();
        Assert.False(File.Exists(path));

        store.SetInt("level", 2);
        store.FlushIfDirty();
        Assert.Equal(2, PreferenceStore.Open(path).GetInt("level"));
    }

    [Fact]
    public void SaveWritesEvenWhenClean()
    {
        var store = PreferenceStore.Open(path);
        store.SetInt("level", 5);
        store.Save();
        // With the file gone and the store clean, the file can only return if Save writes without
        // looking at IsDirty.
        File.Delete(path);

        store.Save();
        Assert.Equal(5, PreferenceStore.Open(path).GetInt("level"));
    }

    [Fact]
    public void DeleteAllThenSaveWritesEmptyObject()
    {
        var store = PreferenceStore.Open(path);
        store.SetInt("level", 3);
        store.SetString("mode", "level");
        store.Save();

        store.DeleteAll();
        Assert.True(store.IsDirty);
        Assert.False(store.HasKey("level"));
        store.FlushIfDirty();

        // An empty store must still be written as an object, because a file of zero bytes counts
        // as corrupt when opened.
        using (JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path)))
        {
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            Assert.Empty(doc.RootElement.EnumerateObject());
        }
        Assert.Empty(PreferenceStore.Open(path).Keys);

        store.DeleteAll(); // nothing left to delete
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// The array and the string are valid JSON but not an object at the root. In the last case 0xC3
    /// starts a two-byte UTF-8 sequence and 0x28 cannot continue it, so the key is not valid text.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFilesData() => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"level\": 3") },
        { "empty", Array.Empty<byte>() },
        { "binary", new byte[] { 0x00, 0xFF, 0x13, 0x8A, 0x7B, 0xC3, 0x28, 0x00, 0xFE, 0x22 } },
        { "array", Encoding.UTF8.GetBytes("[1,2]") },
        { "string", Encoding.UTF8.GetBytes("\"str\"") },
        { "bad utf-8 key", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
    };

    [Theory]
    [MemberData(nameof(CorruptFilesData))]
    public void CorruptFileIsSetAsideAndStoreStartsEmpty(string name, byte[] bytes)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        File.WriteAllBytes(path, bytes);

        var store = PreferenceStore.Open(path);

        Assert.Empty(store.Keys);
        // The corrupt file is moved, not copied: its path is free again and the same bytes are
        // found under the new name.
        Assert.False(File.Exists(path));
        string aside = Assert.Single(CorruptFiles());
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}-\d{6}$", aside);
        string warning = Assert.Single(log);
        Assert.StartsWith("warning: ", warning);
        Assert.Contains(path, warning);
        Assert.Contains(aside, warning);

        store.SetInt("level", 4);
        store.FlushIfDirty();
        Assert.Equal(4, PreferenceStore.Open(path).GetInt("level"));
        // Still the one warning from the first open: the flush wrote a good file, so the last open
        // had nothing to report.
        Assert.Single(log);
    }

    [Fact]
    public void CorruptNameGetsCounterWhenTaken()
    {
        // The time is passed in, so the name can be foretold; each part is padded with zeros, so
        // 7:05:02 becomes 070502.
        var now = new DateTime(2024, 3, 9, 7, 5, 2);
        string first = PreferenceStore.CorruptPathFor(path, now);
        Assert.Equal(path + ".corrupt-20240309-070502", first);

        // The counter depends on which files exist, so each name is taken on disk before the next
        // one is asked for.
        File.WriteAllText(first, "x");
        Assert.Equal(first + "-1", PreferenceStore.CorruptPathFor(path, now));
        File.WriteAllText(first + "-1", "x");
        Assert.Equal(first + "-2", PreferenceStore.CorruptPathFor(path, now));
    }

    [Fact]
    public void EntriesOfUnusableTypeAreSkippedAndTheRestLoad()
    {
        // Only strings and whole numbers that fit an int are usable. 1.5 has a fraction, and
        // 3000000000 is above int.MaxValue, 2147483647.
        const string text = """
            {
              "level": 3,
              "ratio": 1.5,
              "huge": 3000000000,
              "sound": true,
              "missing": null,
              "mode": "level",
              "nested": { "a": 1 },
              "list": [1, 2],
              "best": -7
            }
            """;
        File.WriteAllText(path, text);

        var store = PreferenceStore.Open(path);

        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal(-7, store.GetInt("best"));
        Assert.Equal("level", store.GetString("mode"));
        foreach (string bad in new[] { "ratio", "huge", "sound", "missing", "nested", "list" })
            Assert.False(store.HasKey(bad), bad);
        // The rest loads from the file in place; a copy of it as it was is set aside for whoever edited it.
        Assert.Equal(text, File.ReadAllText(path));
        string aside = Assert.Single(CorruptFiles());
        Assert.Equal(text, File.ReadAllText(aside));

        string warning = Assert.Single(log);
        Assert.StartsWith("warning: ", warning);
        // The skipped keys are listed in the order they have in the file, not sorted as Keys is.
        Assert.Contains("ratio, huge, sound, missing, nested, list", warning);
        Assert.Contains(aside, warning);

        // The cleaned store is written at the first flush, so the next start has nothing to report.
        Assert.True(store.IsDirty);
        store.FlushIfDirty();
        var again = PreferenceStore.Open(path);
        Assert.Equal(new[] { "best", "level", "mode" }, again.Keys);
        Assert.Single(log);
        Assert.Single(CorruptFiles());
    }

    [Fact]
    public void InterruptedWriteLeavesOldFileIntact()
    {
        var store = PreferenceStore.Open(path);
        store.SetInt("level", 3);
        store.SetString("mode", "level");
        store.Save();
        byte[] before = File.ReadAllBytes(path);

        store.SetInt("level", 9);
        store.SetString("mode", "endless");
        // The hook runs when the temporary file is complete but has not yet replaced the real one,
        // so throwing here stops the save at its last step.
        store.BeforeRename = tmp =>
        {
            Assert.True(File.Exists(tmp)); // written in full and flushed by now
            Assert.Equal(9, JsonDocument.Parse(File.ReadAllBytes(tmp)).RootElement.GetProperty("level").GetInt32());
            throw new IOException("power cut");
        };
        store.Save(); // must not throw into the game

        Assert.Equal(before, File.ReadAllBytes(path));
        var reopened = PreferenceStore.Open(path);
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Equal("level", reopened.GetString("mode"));

        // A failed save keeps the new values in memory and the store dirty, so a later flush can
        // still write them.
        Assert.True(store.IsDirty);
        Assert.Equal(9, store.GetInt("level"));
        Assert.Equal("endless", store.GetString("mode"));
        Assert.Equal(1, Warnings());
    }

    [Fact]
    public void WriteFailureWarnsOnceUntilASuccess()
    {
        var store = PreferenceStore.Open(path);
        store.BeforeRename = _ => throw new IOException("disk full");
        // Runs for three retry intervals, so several writes are tried and fail, yet only the first
        // failure may warn.
        for (int frame = 0; frame < PreferenceStore.FlushRetryInterval * 3; frame++)
        {
            if (frame % 50 == 0) store.SetInt("frame", frame); // changes keep coming, failures too
            store.FlushIfDirty();
        }
        Assert.Equal(1, Warnings());
        Assert.True(store.IsDirty);

        // The disk recovers: a later flush retries by itself without any new change.
        store.BeforeRename = null;
        // After a failure the next attempt may be up to FlushRetryInterval calls away, so the loop
        // allows that many and stops once the store is clean.
        for (int frame = 0; frame < PreferenceStore.FlushRetryInterval && store.IsDirty; frame++)
            store.FlushIfDirty();
        Assert.False(store.IsDirty);
        // The last value set is the largest multiple of 50 below FlushRetryInterval * 3, so
        // changing that constant can change the 350 expected here.
        Assert.Equal(350, PreferenceStore.Open(path).GetInt("frame"));

        // A failure after a success is news again.
        store.BeforeRename = _ => throw new UnauthorizedAccessException("read-only");
        store.SetInt("frame", 1);
        // The first of these flushes fails and gives the second warning; the next one must add
        // none. This failure is an UnauthorizedAccessException, which is not an IOException, so
        // the store has to handle both.
        store.FlushIfDirty();
        store.FlushIfDirty();
        Assert.Equal(2, Warnings());
    }

    [Fact]
    public void StaleTempFileIsIgnoredAndReplaced()
    {
        File.WriteAllText(path, "{\"level\": 3}");
        // The leftover is cut off inside a key and holds another level, so reading it would show
        // up as a warning or as 99.
        File.WriteAllText(path + ".tmp", "{\"level\": 99, \"mo");

        var store = PreferenceStore.Open(path);
        Assert.Equal(3, store.GetInt("level"));
        Assert.Empty(log);

        store.SetInt("level", 4);
        store.Save();
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(4, PreferenceStore.Open(path).GetInt("level"));
    }

    [Fact]
    public void MissingFolderIsCreatedOnSave()
    {
        string nested = Path.Combine(dir, "a", "b", "prefs.json");
        var store = PreferenceStore.Open(nested);
        Assert.Empty(store.Keys);
        // Opening a store creates nothing on disk; the folders appear with the first write.
        Assert.False(Directory.Exists(Path.Combine(dir, "a")));

        store.SetString("mode", "level");
        store.FlushIfDirty();
        Assert.Equal("level", PreferenceStore.Open(nested).GetString("mode"));
        Assert.Equal(Path.GetFullPath(nested), store.FilePath);
    }

    /// <summary>
    /// Only an absolute first value is used. Null, empty and relative ones all fall back to .config
    /// under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/cheesefall/prefs.json")]
    [InlineData(null, "/home/u", "/home/u/.config/cheesefall/prefs.json")]
    [InlineData("", "/home/u", "/home/u/.config/cheesefall/prefs.json")]
    [InlineData("relative/dir", "/home/u", "/home/u/.config/cheesefall/prefs.json")]
    public void LinuxPathFollowsXdg(string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(expected, PreferenceStore.XdgPath(xdg, home));
    }

    [Fact]
    public void DefaultPathIsPerUserPrefsFile()
    {
        // The result depends on the user running the test, so only its shape is checked, and no
        // store is opened on it.
        string p = PreferenceStore.DefaultPath();
        Assert.True(Path.IsPathRooted(p));
        Assert.Equal("prefs.json", Path.GetFileName(p));
        // The case of the folder name is left open, so it is lowered before comparing.
        Assert.Equal("cheesefall", Path.GetFileName(Path.GetDirectoryName(p))!.ToLowerInvariant());
    }
}
