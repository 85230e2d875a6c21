/*
 * Checks how the player's settings are read, repaired and stored. The simpler tests write raw JSON
 * into a temporary folder, open it with PlayerSettings.Open and compare what was read, some of
 * them saving and reading the file again. The others start a whole game on a store from the same
 * folder and look at PlayerSettings.Current, which the game sets up while starting. In those the
 * game does the writing, so frames must run between a change and a look at the file. A settings or
 * preference file a test needs has to be on disk before the game starts.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Cheesefall.Tests.Game.Services;
using Xunit;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Tests.Game.Settings;

/// <summary>The player's settings in <c>settings.json</c> beside the save, which keeps the game's own keys only.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder and the log
    /// capture are made anew each time and Dispose ends both.
    /// </summary>
    readonly TempFolder dir = new("playersettings");
    readonly LogCapture log = Debug.Capture();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    string P(string name) => dir.P(name);

    /// <summary>
    /// Saves at once, so prefs.json is on disk before a game starts on it. The settings path
    /// follows the store's folder, which is why these tests look for settings.json beside it.
    /// </summary>
    PreferenceStore Returning()
    {
        var s = GameFixture.Returning(3, store: PreferenceStore.Open(P("prefs.json")));
        s.Save();
        return s;
    }

    [Fact]
    public void WithoutAFileTheDefaultsServe()
    {
        var s = PlayerSettings.Open(P("settings.json"), new SaveReport());
        Assert.Equal(100, s.Volume);
        Assert.False(s.ReduceMotion);
        Assert.Equal(DeadlyMarks.Auto, s.MarkDeadly);
        Assert.False(s.HintShown);
        Assert.False(s.Fullscreen);
        Assert.True(s.VSync);
        Assert.Equal(0, s.FrameCap);
        Assert.Null(s.Window);
        Assert.False(File.Exists(P("settings.json"))); // nothing written until something changes
    }

    /// <summary>
    /// Each entry sets one key, so the other number in the row is that key's default: 100 for the
    /// volume, 0 for the cap. Volume is held to 0 to 100. A cap of 5 rises to 15 and 5000 drops to
    /// 1000, but -1 and the fraction 2.5 fall back to 0 and are not moved to the nearest limit.
    /// </summary>
    [Theory]
    [InlineData("\"volume\": 150", 100, 0)]
    [InlineData("\"volume\": -3", 0, 0)]
    [InlineData("\"volume\": 55", 55, 0)]
    [InlineData("\"frameCap\": 5", 100, 15)]
    [InlineData("\"frameCap\": 5000", 100, 1000)]
    [InlineData("\"frameCap\": -1", 100, 0)]
    [InlineData("\"frameCap\": 75", 100, 75)]
    [InlineData("\"frameCap\": 2.5", 100, 0)]
    public void ValuesEditedByHandReadAsOnesTheGameCanUse(string entry, int volume, int cap)
    {
        File.WriteAllText(P("settings.json"), "{" + entry + "}");
        var s = PlayerSettings.Open(P("settings.json"), new SaveReport());
        Assert.Equal(volume, s.Volume);
        Assert.Equal(cap, s.FrameCap);
    }

    [Theory]
    [InlineData("true", DeadlyMarks.On, "true")] // a file of before the setting had three ways
    [InlineData("false", DeadlyMarks.Off, "false")]
    [InlineData("\"on\"", DeadlyMarks.On, "\"on\"")]
    [InlineData("\"off\"", DeadlyMarks.Off, "\"off\"")]
    [InlineData("\"auto\"", DeadlyMarks.Auto, "\"auto\"")]
    [InlineData("\"sometimes\"", DeadlyMarks.Auto, "\"auto\"")] // odd: read as the default, written back so
    [InlineData("3", DeadlyMarks.Auto, "\"auto\"")]
    public void TheMarksReadAsTheyWereStoredAndOldFilesStillRead(string stored, DeadlyMarks read, string kept)
    {
        File.WriteAllText(P("settings.json"), "{\"markDeadly\": " + stored + "}");
        var s = PlayerSettings.Open(P("settings.json"), new SaveReport());
        Assert.Equal(read, s.MarkDeadly);
        // Changing another setting gives the save something to write, and the mark must pass
        // through it in its stored form: a bare true stays true, while 3 comes out as "auto".
        s.Volume = 99;
        s.Save();
        Assert.Contains("\"markDeadly\": " + kept, File.ReadAllText(P("settings.json")));
        // A changed mark must also survive a round trip: a file with true reads as On, Next makes
        // it Off, and a second Open has to find Off.
        s.MarkDeadly = DeadlyMarking.Next(read);
        s.Save();
        Assert.Equal(DeadlyMarking.Next(read), PlayerSettings.Open(P("settings.json"), new SaveReport()).MarkDeadly);
    }

    [Theory]
    [InlineData("{\"windowX\": 10, \"windowY\": 20, \"windowWidth\": 540, \"windowHeight\": 960}", true)]
    [InlineData("{\"windowX\": -1900, \"windowY\": 0, \"windowWidth\": 540, \"windowHeight\": 960}", true)] // a monitor to the left
    [InlineData("{\"windowX\": 10, \"windowY\": 20, \"windowWidth\": 540}", false)]
    [InlineData("{\"windowX\": 10, \"windowY\": 20, \"windowWidth\": 0, \"windowHeight\": 960}", false)]
    [InlineData("{\"windowX\": \"left\", \"windowY\": 20, \"windowWidth\": 540, \"windowHeight\": 960}", false)]
    public void AWindowPlacementIsAllFourNumbersOrNone(string json, bool placed)
    {
        File.WriteAllText(P("settings.json"), json);
        var s = PlayerSettings.Open(P("settings.json"), new SaveReport());
        // One missing, zero-sized or non-numeric value drops the whole placement, while a negative
        // position is accepted.
        Assert.Equal(placed, s.Window != null);
        s.Volume = 99;
        s.Save();
        string text = File.ReadAllText(P("settings.json"));
        // A refused placement also leaves the file: its windowX was there before the save and must
        // be gone after it.
        Assert.Equal(placed, text.Contains("windowX"));
    }

    [Fact]
    public void SettingsLiveBesideTheSaveWhichKeepsOnlyTheGamesKeys()
    {
        var store = Returning();
        var f = new GameFixture(store);
        f.UntilGateOpen();
        var s = PlayerSettings.Current;
        Assert.Equal(P("settings.json"), s.FilePath);
        s.MarkDeadly = DeadlyMarks.On;
        s.Character = 3;
        s.Volume = 35;
        s.Window = new WindowPlacement(40, 50, 600, 1000);
        f.Frames(31); // written within half a second of the last write

        // Opened afresh from the path, so the checks below see what reached the disk and not the
        // values still held by Current.
        var again = PlayerSettings.Open(P("settings.json"), new SaveReport());
        Assert.Equal(DeadlyMarks.On, again.MarkDeadly);
        Assert.Equal(3, again.Character);
        Assert.Equal(35, again.Volume);
        Assert.Equal(new WindowPlacement(40, 50, 600, 1000), again.Window);
        var prefs = PreferenceStore.Open(P("prefs.json"), StoredKeys.Instance);
        foreach (var key in prefs.Keys) Assert.NotEqual(PreferenceKind.Any, StoredKeys.Instance.KindOf(key)); // every one of them the game's
        foreach (var key in new[] { "volume", "markDeadly", "character", "hintShown", "windowX", "fullscreen" }) Assert.False(prefs.HasKey(key));
    }

    [Fact]
    public void APlayerWhoPlayedBeforeTheSettingsExistedIsNotShownTheFirstRunHint()
    {
        var f = new GameFixture(Returning());
        f.UntilGateOpen();
        // Open alone gives false when there is no file, as the defaults test shows, so the true
        // here comes from starting the game on a returning player's store.
        Assert.True(PlayerSettings.Current.HintShown);
        f.Frames(60);
        Assert.False(File.Exists(P("settings.json"))); // worked out at every start: nothing to write for it
        // Written with the player's next change, though, so it still holds once the file is there.
        PlayerSettings.Current.Volume = 70;
        // One frame is enough here because the 60 frames before it passed without a write.
        f.Frames(1);
        Assert.Contains("\"hintShown\": true", File.ReadAllText(P("settings.json")));
    }

    [SkippableFact]
    public void ADeviceAsTheSaveKeepsTheSettingsInMemory()
    {
        Skip.If(OperatingSystem.IsWindows(), "a Unix device");
        var f = new GameFixture(PreferenceStore.Open("/dev/null"));
        f.UntilGateOpen();
        // No path means nowhere to write. A path beside the store would have been
        // /dev/settings.json, which the last check looks for.
        Assert.Null(PlayerSettings.Current.FilePath);
        PlayerSettings.Current.Volume = 20;
        f.Frames(1);
        Assert.False(File.Exists("/dev/settings.json"));
    }

    [Fact]
    public void ADamagedSettingsFileIsSetAsideWithANoticeOverTheMenu()
    {
        // The JSON stops after the colon, so it can't be parsed. It is written before the game
        // starts, because the settings are read during the start.
        File.WriteAllText(P("settings.json"), "{\"volume\": ");
        var store = Returning();
        var f = new GameFixture(store, beforeLoad: w => store.Report.ShowNoticesIn(w.Services.Toasts));
        f.Frames(3);
        Assert.Equal(SettingsStore.DamagedNotice, f.Find("Notice").ChildText("Text"));
        // The moved file gets a suffix after its name, hence the wildcard, and exactly one such
        // file shows it was set aside once.
        Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.Contains(log, l => l.Contains("settings: ") && l.Contains("is unreadable; moved it to"));
        Assert.Equal(100, PlayerSettings.Current.Volume);
    }
}
