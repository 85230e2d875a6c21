/*
 * Writes hand-edited save files to a temporary folder, opens them through the game's key schema
 * and checks both what the store reads and how a game plays on it. Two kinds of bad value are told
 * apart. One of the wrong JSON kind is dropped at load with a warning, while a number out of range
 * stays in the store and is corrected as it is read. Opening the same file without the schema
 * shows the raw numbers.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Tests.Game.Flow;

/// <summary>
/// Values a person typed into the save file that the game can't play with: they are read as something it can
/// (through the game's key schema, as the desktop host opens the store), and the game plays on.
/// </summary>
public sealed class StoredValuesTests : IDisposable
{
    readonly TempFolder dir = new("values");
    /// <summary>
    /// Capturing starts with the test object, before a store is opened, so warnings given during
    /// the load are counted.
    /// </summary>
    readonly LogCapture log = Debug.Capture();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    string PrefsPath => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// Takes raw text rather than going through the setters, so a test can store a value of a kind
    /// the game would not write.
    /// </summary>
    PreferenceStore Open(string json)
    {
        File.WriteAllText(PrefsPath, json);
        return PreferenceStore.Open(PrefsPath, StoredKeys.Instance);
    }

    /// <summary>
    /// The quoted 9 is text where a number belongs, so the key is lost. 0 and -3 are numbers, so
    /// the key stays and reads as 1.
    /// </summary>
    [Theory]
    [InlineData("\"9\"")]
    [InlineData("0")]
    [InlineData("-3")]
    public void ALevelTheTowerCannotBeBuiltFromPlaysAsLevelOne(string level)
    {
        var store = Open("{\"level\": " + level + ", \"PlayedBefore\": 1, \"mode\": \"level\", \"audio\": 1}");
        bool wrongKind = level.StartsWith('"');
        // Of the wrong kind: dropped at load, a copy of the file kept, and absent everywhere.
        Assert.Equal(!wrongKind, store.HasKey("level"));
        // An absent key gives GetInt's default of 0. The lift to 1 applies to a level that is
        // present.
        Assert.Equal(wrongKind ? 0 : 1, store.GetInt("level"));
        Assert.Equal(wrongKind ? 1 : 0, Directory.GetFiles(dir, "prefs.json.corrupt-*").Length);
        Assert.Equal(wrongKind ? 1 : 0, log.Count);

        var f = new GameFixture(store);
        f.UntilGateOpen();
        f.Frames(5);
        Assert.Equal(1, f.Prefs.GetInt("level"));
        // Level 1's tower: the first slice and the bottom one, so the run can end.
        Assert.Equal(2, Cheese_Spawner.instance!.transform.ChildCount);
        Assert.Equal("Level 1", f.Controller.BestScoreTextGame.text);
    }

    [Fact]
    public void OddSwitchValuesReadAsOffSoTheSoundButtonAndTheResultScreenWork()
    {
        var store = Open("{\"level\": 4, \"PlayedBefore\": 1, \"mode\": \"level\", \"audio\": 7, \"levelCompleted\": 5}");
        var f = new GameFixture(store);
        f.UntilGateOpen();
        Assert.Equal(0, f.Prefs.GetInt("audio"));
        // The 7 read as 0, so one click turns it to 1. Were it passed on as 7, the button would
        // leave it alone.
        AudioManager.instance!.Click();
        Assert.Equal(1, f.Prefs.GetInt("audio"));
        Assert.Equal(1f, f.World.Audio.Volume);

        f.Controller.SetGame();
        f.Frames(3);
        // The stored levelCompleted of 5 must read as off, or the result text would not be that of
        // a lost run.
        Game_Controller.gameoverTrigger = true;
        f.Frames(1);
        Assert.Equal("Game Over", f.Controller.GameOverText.GetComponent<Text>()!.text);
    }

    [Fact]
    public void ADiamondAtTheTopOfTheBalanceKeepsItThere()
    {
        // The balance is int.MaxValue, where an unchecked add of one would wrap round to
        // -2147483648.
        var store = Open("{\"level\": 4, \"PlayedBefore\": 1, \"mode\": \"level\", \"audio\": 1, \"COINS\": 2147483647}");
        var f = new GameFixture(store);
        f.UntilGateOpen();
        Assert.Equal(int.MaxValue, Game_Controller.COINS);
        var gem = new GameObject(f.World, "gem") { tag = TowerNames.Diamond };
        var trigger = gem.AddComponent<SphereCollider>();
        // Calls the handler directly with a tagged collider, so no ball has to fall onto a
        // diamond.
        Player_Controller.instance!.OnTriggerEnter(trigger);
        Assert.Equal(int.MaxValue, Game_Controller.COINS);
    }

    [Fact]
    public void ANegativeBalanceOrBestReadsAsNoneAndStaysInTheFileUntilTheGameChangesIt()
    {
        const string json = "{\"level\": 4, \"PlayedBefore\": 1, \"mode\": \"level\", \"audio\": 1, \"COINS\": -50, \"BESTSCORE\": -7}";
        var store = Open(json);
        var f = new GameFixture(store);
        f.UntilGateOpen();
        // Gives the game half a second in which it might write the corrected totals back.
        f.Frames(30);
        Assert.Equal(0, Game_Controller.COINS);
        Assert.Equal(0, Game_Controller.BESTSCORE);
        Assert.Equal("0", f.World.Find("CoinsMenuText")!.GetComponent<Text>()!.text);
        // Nothing was written for it: the file still says what the player typed.
        store.FlushIfDirty();
        // Opened without the schema, which would turn the -50 into 0 and hide what the file holds.
        Assert.Equal(-50, PreferenceStore.Open(PrefsPath).GetInt("COINS"));
        Assert.Equal(-7, PreferenceStore.Open(PrefsPath).GetInt("BESTSCORE"));
        // A diamond collected counts from none.
        var gem = new GameObject(f.World, "gem") { tag = TowerNames.Diamond };
        // The count goes from the corrected 0 to 1, not from -50 to -49.
        Player_Controller.instance!.OnTriggerEnter(gem.AddComponent<SphereCollider>());
        Assert.Equal(1, Game_Controller.COINS);
    }

    [Fact]
    public void WhileTheDebugWipeRunsTheLevelReadsZero()
    {
        var store = Open("{\"level\": -3}");
        Assert.Equal(1, store.GetInt("level"));
        // The same key that read as 1 while it held -3 must now read as a plain missing one.
        store.DeleteAll();
        Assert.False(store.HasKey("level"));
        Assert.Equal(0, store.GetInt("level"));
    }

    [Fact]
    public void OnlyTheGamesOwnKeysAreHeldToAKind()
    {
        var store = Open("""
            {"mode": 3, "SButton": 1, "OverTime": "x", "boughtButtonS2": "1", "SHOP3": "1", "SHOPPING": "list", "someone else's": "9", "depth": 4}
            """);
        // SHOPPING begins like the game's SHOP3 but is no key of its own, so its text value is
        // kept. The expected order is ordinal, with capitals before small letters.
        Assert.Equal(new[] { "SHOPPING", "depth", "someone else's" }, store.Keys);
        // Five values were dropped, yet the load gives one warning that names them together.
        string warning = Assert.Single(log);
        Assert.Contains("mode, SButton, OverTime, boughtButtonS2, SHOP3", warning);
    }
}
