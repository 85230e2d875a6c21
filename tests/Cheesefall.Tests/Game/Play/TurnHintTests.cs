/*
 * Runs the game in a GameFixture to check when the turn hint shows, what it says and which input
 * ends it. Each test opens the gate, starts a run, then alternates input with stepped frames,
 * because a press or move only takes effect once a frame runs. Results are read from the scene by
 * object name and from PlayerSettings.Current, which is static and so is not reached through the
 * fixture.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Cheesefall.Tests.Game.Services;
using Xunit;

namespace Cheesefall.Tests.Game.Play;

/// <summary>The first-run hint: from the first run's start until the first turn, then never again.</summary>
public sealed class TurnHintTests : IDisposable
{
    readonly TempFolder dir = new("turnhint");

    public void Dispose() => dir.Dispose();

    string Prefs => dir.P("prefs.json");

    [Fact]
    public void TheVeryFirstRunShowsItUntilTheFirstTurnAndNoLaunchAfterShowsItAgain()
    {
        var f = new GameFixture(PreferenceStore.Open(Prefs));
        f.UntilGateOpen();
        Assert.False(f.Shown("Turn Hint")); // not over the menu
        f.Controller.SetGame();
        f.Frames(20);
        Assert.True(f.Shown("Turn Hint"));
        Assert.Equal(TurnHint.Title, f.Find("Turn Hint").ChildText("Title"));
        Assert.Equal(TurnHint.ForKeys, f.Find("Turn Hint").ChildText("Alternative"));

        // Pausing puts it away for the pause; it comes back with the run.
        f.Controller.SetPause();
        f.Seconds(0.5f);
        Assert.False(f.Shown("Turn Hint"));
        f.Controller.SetGameFromPause();
        f.Seconds(0.6f);
        Assert.True(f.Shown("Turn Hint"));

        f.World.Input.PressKey(Key.Right);
        f.Frames(3);
        f.World.Input.ReleaseKey(Key.Right);
        Assert.True(PlayerSettings.Current.HintShown);
        f.Seconds(0.5f);
        Assert.False(f.Shown("Turn Hint"));
        // The flag is looked for in settings.json, beside the preferences file, and before
        // Prefs.Save, so the turn alone must have written it.
        Assert.Contains("\"hintShown\": true", File.ReadAllText(dir.P("settings.json")));
        f.Prefs.Save();

        // Opening the same path again plays the part of a second launch. Its 120 frames are
        // checked one by one, so a hint that flashes for a single frame still fails.
        var next = new GameFixture(PreferenceStore.Open(Prefs));
        next.UntilGateOpen();
        next.Controller.SetGame();
        for (int i = 0; i < 120; i++)
        {
            next.Frames(1);
            Assert.False(next.Shown("Turn Hint"));
        }
    }

    static GameFixture NewPlayerInARun()
    {
        var f = new GameFixture(new PreferenceStore());
        f.UntilGateOpen();
        f.Controller.SetGame();
        f.Frames(20);
        return f;
    }

    [Fact]
    public void WithAPadItNamesTheStickAndWithReducedMotionTheHandStandsStill()
    {
        var f = NewPlayerInARun();
        // Set when the run is already 20 frames old, so the setting has to work on a hint that is
        // already up.
        PlayerSettings.Current.ReduceMotion = true;
        f.World.Input.PressPadButton(PadButton.X);
        f.Frames(1);
        var hint = f.Find("Turn Hint");
        Assert.Equal(TurnHint.ForPad, hint.ChildText("Alternative"));
        Assert.True(f.Shown("Stick"));
        var hand = f.Find("Hand").GetComponent<RectTransform>()!;
        // One sample could catch a swaying hand just as it crosses zero, hence 30 frames in a row.
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            Assert.Equal(0f, hand.anchoredPosition.X);
        }
        // M swaps the wording back to keys, and the hint stays up.
        f.World.Input.PressKey(Key.M);
        f.Frames(1);
        Assert.Equal(TurnHint.ForKeys, hint.ChildText("Alternative"));
        Assert.False(f.Shown("Stick"));
    }

    [Fact]
    public void ADragCountsAsTheFirstTurnButNotOneDuringTheStartLock()
    {
        var f = new GameFixture(new PreferenceStore());
        f.UntilGateOpen();
        f.Controller.SetGame();
        var input = f.World.Input;
        // Within the first 0.05 s the tower doesn't turn: the hint stays.
        input.PressPointer(new Vector2(270, 600));
        f.Frames(1);
        input.MovePointer(new Vector2(290, 600));
        f.Frames(1);
        Assert.False(PlayerSettings.Current.HintShown);
        // The pointer stays down through these frames, so the next move, 290 to 320, continues the
        // same drag after the lock.
        f.Frames(10);
        input.MovePointer(new Vector2(320, 600));
        f.Frames(1);
        Assert.True(PlayerSettings.Current.HintShown);
    }
}
