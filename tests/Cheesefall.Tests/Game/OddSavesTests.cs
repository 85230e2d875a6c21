/*
 * Plays a full game from JSON preference files with wrong, extreme or missing values. Files
 * supplies a label and the file text; the one theory writes the text to a temporary folder, opens
 * it as the store, drives 600 frames of seeded random input, then saves and opens the file again.
 * The log is captured from before the store opens, so its count after opening is the baseline that
 * play and the second opening must not raise.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Tests.Game;

/// <summary>
/// Save files a person edited by hand, an older or newer build wrote, or a disk mangled: the game starts from
/// each, plays, pauses, ends runs and saves, without an exception and with one warning at most.
/// </summary>
public sealed class OddSavesTests : IDisposable
{
    readonly TempFolder dir = new("oddsaves");
    /// <summary>
    /// Field initialisers run before the test body, and xUnit makes a new instance for each case,
    /// so warnings of one file are not counted against another.
    /// </summary>
    readonly LogCapture log = Debug.Capture();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    public static TheoryData<string, string> Files() => new()
    {
        { "every key of the other type", """
            {"level": "12", "levelCompleted": "1", "OverTime": "x", "depth": "deep", "BESTSCORE": "1e9", "COINS": "lots",
             "audio": "on", "mode": 1, "PlayedBefore": "yes", "SButton": 3, "CButton": 4, "boughtButtonS2": "1", "SHOP1": "1", "rated2": "1"}
            """ },
        { "numbers out of range", """
            {"level": 2147483647, "levelCompleted": 7, "OverTime": 2147483647, "depth": 2147483647, "BESTSCORE": -2147483648,
             "COINS": -5, "audio": 9, "mode": "endless", "PlayedBefore": 1, "SButton": "ButtonS1", "CButton": "ButtonC1"}
            """ },
        { "zero and negative level", """
            {"level": -3, "depth": -40, "COINS": 2147483647, "audio": -1, "mode": "level", "PlayedBefore": 0}
            """ },
        { "level zero", """{"level": 0, "PlayedBefore": 1, "mode": "level", "audio": 1}""" },
        { "unknown names", """
            {"level": 14, "mode": "sideways", "SButton": "ButtonS99", "CButton": "", "PlayedBefore": 1, "audio": 1,
             "future setting": "kept", "ButtonS1": 1}
            """ },
        { "unusable types", """
            {"level": 12.5, "COINS": 1e40, "audio": true, "mode": null, "PlayedBefore": [1], "SButton": {"a": 1}, "CButton": "ButtonC2"}
            """ },
        { "only endless mode without a level", """{"mode": "endless"}""" },
        { "empty object", "{}" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TheGameStartsPlaysAndSavesFromOddFiles(string name, string json)
    {
        // The name only labels the case in the test results.
        _ = name;
        string path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, json);
        var store = PreferenceStore.Open(path);
        int warningsAtOpen = log.Count;
        Assert.True(warningsAtOpen <= 1, string.Join(" | ", log));

        // Fixed seeds, 3 for the game and 5 for the input, make a failing case repeat with the
        // same draws.
        var f = new GameFixture(store, new SeededRandom(3));
        f.UntilGateOpen();
        var input = f.World.Input;
        var rng = new Random(5);
        var keys = new[] { Key.Space, Key.Enter, Key.Escape, Key.Left, Key.Right, Key.M };
        // Counts the runs begun. Frames 100, 300 and 500 each force an end if a run is on, and the
        // loop starts a new one when the menu accepts clicks again.
        int startedRuns = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            if (Game_Controller.gameState == GameState.MENU && f.Controller.CanClick) { f.Controller.SetGame(); startedRuns++; }
            else if (frame % 7 == 0)
            {
                var p = new Vector2(rng.Next(540), rng.Next(960));
                if (rng.Next(2) == 0) input.PressPointer(p); else input.ReleasePointer(p);
            }
            // Press or release is drawn without regard to what is held, so repeated presses and
            // releases without a press occur too. Escape is among the keys, so pausing can come in
            // the middle of a run.
            if (frame % 5 == 0)
            {
                var k = keys[rng.Next(keys.Length)];
                if (rng.Next(2) == 0) input.PressKey(k); else input.ReleaseKey(k);
            }
            // A run ends now and then whatever the keys did: the game-over road reads and writes the odd values too.
            if (frame % 200 == 100 && Game_Controller.gameState == GameState.GAME) Game_Controller.gameoverTrigger = true;
            f.Frames(1);
        }
        // Without these two checks a game stuck on the menu would pass, having reported no errors
        // simply because nothing was played.
        Assert.True(startedRuns > 0);
        Assert.True(GameStats.RunsEnded > 0);
        Assert.Equal(0, f.World.Errors);
        Assert.Equal(warningsAtOpen, log.Count); // nothing more to report while playing
        // Saving rewrites the odd file, so the second opening tests what the game itself wrote.
        // Even the empty object must have gained at least one key.
        store.Save();
        var again = PreferenceStore.Open(path);
        Assert.Equal(warningsAtOpen, log.Count); // and nothing at the next start
        Assert.True(again.Count > 0);
    }
}
