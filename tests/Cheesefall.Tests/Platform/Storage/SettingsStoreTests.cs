/*
 * Exercises SettingsStore against real files in a temporary folder. A typical test writes some
 * JSON, opens a store on it with a SaveReport, changes values, flushes or saves, and then reads
 * the raw text or opens a second store to see what reached the disk. The report carries errors,
 * notices and the saving-off state, so the tests read it to tell a refusal from a failed write.
 * Values are set in memory first; FlushIfDirty or Save is what takes them to the file.
 */
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Tests.Platform.Storage;

/// <summary>The settings file beside the save: the save's care (the same writer, corrupt files set aside, unreadable ones left alone) in a file of its own.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and every theory row, so each one
    /// starts with its own folder and its own log, and the field initialisers serve as the set-up.
    /// </summary>
    readonly TempFolder dir = new("settings");
    readonly LogCapture log = Debug.Capture();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    string P(string name) => dir.P(name);

    /// <summary>
    /// The paths come back with the folder in front, so a result can be read directly or looked for
    /// in a log line. An empty result is the proof that nothing was set aside.
    /// </summary>
    string[] Aside() => Directory.GetFiles(dir, "settings.json.corrupt-*");

    [Fact]
    public void ValuesOfEveryKindComeBackAndKeysTheGameDoesNotKnowAreKept()
    {
        string path = P("settings.json");
        // The text is looser than strict JSON on purpose of the check: it holds a comment and a
        // trailing comma, and the store must load it without calling it damaged.
        File.WriteAllText(path, "{ \"future\": {\"a\": [1, 2]}, \"note\": \"hi\", // a comment\n \"volume\": 40, }");
        var report = new SaveReport();
        var s = SettingsStore.Open(path, report);
        Assert.True(s.Loaded);
        Assert.Equal(40, s.GetInt("volume", 100));
        Assert.Equal("hi", s.GetString("note", ""));
        Assert.True(s.GetBool("absent", true));
        s.SetBool("markDeadly", true);
        s.SetInt("volume", 55);
        Assert.True(s.IsDirty);
        s.FlushIfDirty();
        Assert.False(s.IsDirty);

        string text = File.ReadAllText(path);
        // The whole text is compared, which pins the format: keys in alphabetical order, two
        // spaces of indent, one entry a line, a newline at the end. The unknown "future" value
        // stays whole, while the comment is not carried over.
        Assert.Equal("{\n  \"future\": {\"a\": [1, 2]},\n  \"markDeadly\": true,\n  \"note\": \"hi\",\n  \"volume\": 55\n}\n", text);
        var again = SettingsStore.Open(path, report);
        Assert.True(again.GetBool("markDeadly", false));
        Assert.Equal(55, again.GetInt("volume", 100));
        Assert.Equal(0, report.NoticeCount);
    }

    [Fact]
    public void TwoCopiesOnOneFileKeepEachOthersChanges()
    {
        // Two copies of the game on saves in one folder (--prefs D/a.json, --prefs D/b.json) share the settings file.
        string path = P("settings.json");
        File.WriteAllText(path, "{\"volume\": 100, \"windowX\": 5, \"reduceMotion\": true, \"future\": [1]}");
        // Both stores open before either writes, so each holds volume 100 and windowX 5 in memory.
        // If a save wrote out everything it held, b would put volume back to 100.
        var a = SettingsStore.Open(path, new SaveReport());
        var b = SettingsStore.Open(path, new SaveReport());
        a.SetInt("volume", 85);
        a.Save();
        b.SetInt("windowX", 700);
        // A removal has to count as a change as well: the key is still in the file when b saves,
        // and merging only the set values would leave it there.
        b.Remove("reduceMotion");
        b.Save(); // the last to close: only what it changed goes over the file
        Assert.Equal("{\n  \"future\": [1],\n  \"volume\": 85,\n  \"windowX\": 700\n}\n", File.ReadAllText(path));
        a.SetBool("markDeadly", true);
        a.Save(); // a's own windowX (5) was never changed by it: b's stays
        var c = SettingsStore.Open(path, new SaveReport());
        Assert.Equal((85, 700, true, false), (c.GetInt("volume", 0), c.GetInt("windowX", 0), c.GetBool("markDeadly", false), c.HasKey("reduceMotion")));
    }

    [Theory]
    [InlineData("{\"volume\": 40", SettingsStore.DamagedNotice)]
    [InlineData("", SettingsStore.DamagedNotice)]
    [InlineData("[1, 2]", SettingsStore.DamagedNotice)]
    [InlineData(null, SettingsStore.TooLargeNotice)]
    public void ADamagedFileIsSetAsideWithANoticeAndTheDefaultsServe(string? content, string notice)
    {
        string path = P("settings.json");
        // Attribute arguments must be constants, so null stands for the oversized file, which is
        // built here. The wrapping JSON adds 11 characters to MaxBytes of padding, which puts the
        // file just over the limit while it is still well formed.
        if (content != null) File.WriteAllText(path, content);
        else File.WriteAllText(path, "{\"pad\": \"" + new string('x', SaveFile.MaxBytes) + "\"}");
        var report = new SaveReport();
        var toasts = new ToastQueue();
        // The queue is connected before Open, which is where the notice is raised. Advance(0)
        // below then yields its text without any time passing.
        report.ShowNoticesIn(toasts);

        var s = SettingsStore.Open(path, report);
        Assert.False(s.Loaded);
        Assert.Equal(100, s.GetInt("volume", 100));
        Assert.Equal(notice, toasts.Advance(0));
        var aside = Assert.Single(Aside());
        Assert.Equal(content ?? File.ReadAllText(aside), File.ReadAllText(aside));
        Assert.False(File.Exists(path));
        Assert.Contains(log, l => l.Contains("settings: " + path) && l.Contains("moved it to " + aside));

        // Once the damaged file has been moved, the path is free and the store writes there as
        // usual; the default of 100 would show up if the new file were missing.
        s.SetInt("volume", 30);
        s.FlushIfDirty();
        Assert.Equal(30, SettingsStore.Open(path, report).GetInt("volume", 100));
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeIsLeftAloneAndNeverWritten()
    {
        string path = P("settings.json");
        // A folder at the path can't be read as a file. The store answers with Refused and one
        // notice, and from then on a change followed by a flush or a save leaves the path as it
        // is, with no error counted.
        Directory.CreateDirectory(path);
        var report = new SaveReport();
        var s = SettingsStore.Open(path, report);
        Assert.True(s.Refused);
        Assert.Equal(1, report.NoticeCount);
        s.SetInt("volume", 10);
        s.FlushIfDirty();
        s.Save();
        Assert.True(Directory.Exists(path));
        Assert.Empty(Aside());
        Assert.Equal(0, report.Errors);
        Assert.False(report.SavingOff); // the save itself goes on being written
    }

    [Fact]
    public void WhileTheRunPlaysWithoutSavingADamagedFileStaysAndNothingIsWritten()
    {
        string path = P("settings.json");
        File.WriteAllText(path, "{oops");
        var report = new SaveReport();
        // Saving goes off before Open, because Open is the step that would otherwise move the
        // damaged file aside.
        report.TurnOff("test: saving off", "off");
        var s = SettingsStore.Open(path, report);
        Assert.Equal(100, s.GetInt("volume", 100));
        s.SetInt("volume", 20);
        s.FlushIfDirty();
        s.Save();
        Assert.Equal("{oops", File.ReadAllText(path));
        Assert.Empty(Aside());
        // One file in the folder means that no temporary file was left behind either.
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void EntriesOfTheWrongKindAreCopiedAsideOnceAndTheCorrectedValuesWritten()
    {
        string path = P("settings.json");
        const string original = "{\"volume\": \"loud\", \"markDeadly\": 1, \"hintShown\": true}";
        File.WriteAllText(path, original);
        var s = SettingsStore.Open(path, new SaveReport());
        // The kind is wrong only in relation to the getter that asks: text where a number is
        // wanted, a number where a bool is wanted. Each such read gives the caller's default,
        // while the sound hintShown entry still gives its own value.
        Assert.Equal(100, s.GetInt("volume", 100));
        Assert.False(s.GetBool("markDeadly", false));
        Assert.True(s.GetBool("hintShown", false));
        s.SettleOddEntries();
        s.SettleOddEntries(); // once
        var aside = Assert.Single(Aside());
        Assert.Equal(original, File.ReadAllText(aside));
        Assert.Single(log, l => l.Contains("entries of another kind") && l.Contains("volume, markDeadly"));

        // Both values equal what the getters just returned, yet they must be written, since the
        // file still holds "loud" and 1. The opposite defaults used after reopening (-1 and true)
        // would give away an entry that was not.
        s.SetInt("volume", 100);
        s.SetBool("markDeadly", false);
        s.FlushIfDirty();
        var again = SettingsStore.Open(path, new SaveReport());
        Assert.Equal(100, again.GetInt("volume", -1));
        Assert.False(again.GetBool("markDeadly", true));
    }

    [Fact]
    public void AFailingWriteIsToldOnceKeptInMemoryAndTriedAgainAtTheNextChange()
    {
        string path = P("settings.json");
        var report = new SaveReport();
        var s = SettingsStore.Open(path, report);
        // The hook throws before the new file takes its place, which stands in for a full disk.
        s.BeforeRename = _ => throw new IOException("No space left on device");
        s.SetInt("volume", 10);
        s.FlushIfDirty();
        s.FlushIfDirty(); // no change since: waits before trying again
        Assert.Equal(1, report.Errors);
        Assert.True(report.Failing);
        Assert.Equal(1, report.NoticeCount);
        Assert.True(s.IsDirty);

        s.BeforeRename = null;
        // A new change is what allows the next attempt. It succeeds with 12, clears Failing and
        // raises the second notice.
        s.SetInt("volume", 12);
        s.FlushIfDirty();
        Assert.False(report.Failing);
        Assert.Equal(12, SettingsStore.Open(path, new SaveReport()).GetInt("volume", 0));
        Assert.Equal(2, report.NoticeCount); // and saving works again
    }

    [Fact]
    public void ChangesThatKeepComingAreWrittenAtMostTwiceASecondAndTheLastOneIsNotLost()
    {
        string path = P("settings.json");
        var s = SettingsStore.Open(path, new SaveReport());
        // Opens a fresh store each time, so it sees what is on the disk and not what s holds in
        // memory; -1 would mean that nothing was written.
        int Stored() => SettingsStore.Open(path, new SaveReport()).GetInt("volume", -1);
        double t = 10;
        // Frames run from t = 10 to about 10.48. The flush at 10 writes 0, and the later ones come
        // too soon after it, so 1 to 29 stay in memory and the store stays dirty until a flush
        // comes late enough.
        for (int v = 0; v < 30; v++, t += 1 / 60.0)
        {
            s.SetInt("volume", v);
            s.FlushIfDirty(t);
        }
        // Half a second of dragging, a change every frame: written once, as it began.
        Assert.Equal(0, Stored());
        Assert.True(s.IsDirty);
        s.FlushIfDirty(t + SettingsStore.MinSecondsBetweenWrites);
        Assert.Equal(29, Stored());
        Assert.False(s.IsDirty);
    }

    [SkippableFact]
    public void ALinkedFileIsWrittenThroughToItsTarget()
    {
        Skip.If(OperatingSystem.IsWindows(), "a Unix link");
        Directory.CreateDirectory(P("dotfiles"));
        File.WriteAllText(P("dotfiles/settings.json"), "{\"volume\": 70}");
        // The target is relative, so it is resolved from the folder that holds the link.
        File.CreateSymbolicLink(P("settings.json"), "dotfiles/settings.json");
        var s = SettingsStore.Open(P("settings.json"), new SaveReport());
        Assert.Equal(70, s.GetInt("volume", 0));
        s.SetInt("volume", 71);
        s.FlushIfDirty();
        // Renaming a new file over the link itself would replace it with a plain file and leave
        // the target at 70; a link that is still there and a changed target rule that out.
        Assert.NotNull(new FileInfo(P("settings.json")).LinkTarget);
        Assert.Contains("71", File.ReadAllText(P("dotfiles/settings.json")));
    }

    [Fact]
    public void SettingsInMemoryNeverTouchTheDisk()
    {
        // Without a path there is nothing to write to, so a flush must also leave the store clean
        // rather than dirty for ever.
        var s = new SettingsStore();
        s.SetInt("volume", 5);
        s.FlushIfDirty();
        s.Save();
        Assert.Null(s.FilePath);
        Assert.False(s.IsDirty);
        Assert.Empty(Directory.GetFiles(dir));
    }
}
