/*
 * Checks what the controller does when a scene loads: which keys it writes, which colours it draws
 * or keeps, which mode it settles on and which texts it shows. Each test prepares a preference
 * store, builds a GameFixture on it and then steps frames. Colours are in place once the fixture
 * is built, while texts and the first run's start are checked after a frame. Anything set on the
 * controller to steer its start must therefore be set before that first frame. An entry fade holds
 * the buttons back until the gate opens.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Flow;

public class ControllerStartupTests
{
    [Fact]
    public void FreshStoreGetsExactlyTheFirstRunKeysAndOpensOnTheMenu()
    {
        var f = new GameFixture();
        f.Frames(60);
        var p = f.Prefs;
        // Ordinal order puts capitals before small letters in any culture, which is the order of
        // the expected list. The whole key set is compared, so one extra stored key fails the
        // test.
        Assert.Equal(new[] { "CButton", "PlayedBefore", "SButton", "audio", "level", "mode" }, p.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(1, p.GetInt("level"));
        Assert.Equal(1, p.GetInt("audio"));
        Assert.Equal("ButtonS1", p.GetString("SButton"));
        Assert.Equal("ButtonC1", p.GetString("CButton"));
        Assert.Equal("level", p.GetString("mode"));
        Assert.Equal(1, p.GetInt("PlayedBefore"));
        // The fade image starts opaque, so the first run's SetGame finds the gate closed.
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        Assert.True(f.Controller.CanClick);
        Assert.Equal(1f, f.World.Audio.Volume);
    }

    [Fact]
    public void SkipTutorialStoresFirstTime()
    {
        var f = new GameFixture(beforeLoad: w => { });
        // Must be set before the first frame, as the controller reads it while starting.
        f.Controller.SkipTutorial = true;
        f.Frames(1);
        Assert.Equal(1, f.Prefs.GetInt("FIRSTTIME"));
    }

    [Fact]
    public void TransparentFadeAtLoadStartsTheFirstRunAtOnce()
    {
        var f = new GameFixture();
        var fade = f.Controller.fadeImage;
        // An alpha of 0 before the first frame makes the gate count as open, so the start of the
        // first run goes through instead of being turned away.
        fade.color = fade.color.WithAlpha(0);
        // A leftover score, so that the reset to 0 can be seen.
        Game_Controller.SCORE = 5;
        f.Frames(1);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        Assert.Equal(0, Game_Controller.SCORE);
        Assert.True(Game_Controller.CANmove);
        f.Frames(3);
        Assert.False(Game_Controller.CANmove);
        Assert.Equal(1, AdManager.instance!.bannerShows);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void LowLevelsGetTheFixedColours(int level)
    {
        var store = new PreferenceStore();
        // Level 0 stands for a store without the key, so a missing level is tested along with
        // level 1.
        if (level > 0) store.SetInt("level", level);
        var f = new GameFixture(store);
        Assert.Equal(Color.FromBytes(255, 153, 0, 255), GameAssets.Enemy.color);
        Assert.Equal(Color.FromBytes(43, 43, 43, 255), GameAssets.Friend.color);
        // The audio manager holds the colour too, and the two must agree.
        Assert.Equal(GameAssets.Enemy.color, AudioManager.instance!.enemy);
    }

    [Fact]
    public void LevelTwoDrawsBothColoursAlphaIncludedAndAReloadKeepsThem()
    {
        var store = new PreferenceStore();
        store.SetInt("level", 2);
        // The colours are the first eight draws; the tower's draws follow from the fallback.
        var rng = new ScriptedRandom(0.1, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7, 0.8) { Fallback = new SeededRandom(1) };
        var f = new GameFixture(store, rng);
        // Draws are taken in the order red, green, blue, alpha, first for Enemy (0.1 to 0.4) and
        // then for Friend (0.5 to 0.8). Another draw placed before them would shift both colours.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), GameAssets.Enemy.color);
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 0.8f), GameAssets.Friend.color);
        // No scripted number is left, so alpha was drawn as well and not fixed at 1.
        Assert.Equal(0, rng.Remaining);
        SceneLoader.LoadScene(0);
        f.Frames(2);
        Assert.Equal(1, AudioManager.instiniatedTimes);
        // The level wasn't completed, so the reload keeps the colour instead of drawing a new one.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), GameAssets.Enemy.color);
    }

    /// <summary>
    /// Level 9 with a stored "endless" is put back to "level", because the button to leave endless
    /// mode isn't offered there. Level 10 keeps it.
    /// </summary>
    [Theory]
    [InlineData(9, false, "level")]
    [InlineData(10, true, "endless")]
    public void ModeButtonIsOfferedFromLevelTen(int level, bool offered, string storedModeAfter)
    {
        var store = GameFixture.Returning(level, "endless", audio: null);
        var f = new GameFixture(store, new SeededRandom(1));
        f.Frames(1);
        // The button's parent is what gets switched on or off, so that is the object to look at.
        Assert.Equal(offered, f.Controller.ModeButton.transform.Parent!.gameObject.ActiveSelf);
        Assert.Equal(storedModeAfter, store.GetString("mode"));
    }

    /// <summary>
    /// "Endless" with a capital counts as unknown, so the comparison minds the case.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Endless")]
    [InlineData("banana")]
    public void AnAbsentOrUnknownModeReadsAsLevelAndTheModeButtonStillWorks(string? stored)
    {
        var store = GameFixture.Returning(12, stored, audio: null);
        var f = new GameFixture(store, new SeededRandom(1));
        f.UntilGateOpen();
        Assert.False(AudioManager.isInfinity);
        // The fallback is also written back to the store, which gives the mode button a known
        // value to switch from.
        Assert.Equal("level", store.GetString("mode"));
        Assert.True(f.Controller.ModeButton.transform.Parent!.gameObject.ActiveSelf);

        var before = f.Controller;
        f.Press("ModeButton");
        f.Frames(40);
        Assert.False(before.IsAlive);
        Assert.Equal("endless", store.GetString("mode"));
        Assert.True(AudioManager.isInfinity);
        f.UntilGateOpen();
        Assert.Equal("Level Mode", f.Controller.ModeButton.GetComponent<Text>()!.text);
    }

    [Fact]
    public void AStaleCompletionFlagIsClearedAtTheFirstStart()
    {
        // Quit on the black "Tap To Continue" screen: the level was raised, the flag stayed.
        var store = GameFixture.Returning(5, audio: null);
        store.SetInt("levelCompleted", 1);
        var f = new GameFixture(store, new SeededRandom(2));
        f.UntilGateOpen();
        // Cleared during the start, before a run can end and read it.
        Assert.Equal(0, store.GetInt("levelCompleted"));
        var colour = GameAssets.Enemy.color;

        f.Controller.SetGame();
        f.Frames(3);
        Game_Controller.gameoverTrigger = true;
        f.Frames(1);
        var title = f.Controller.GameOverText.GetComponent<Text>()!;
        // With the flag still set, this lost run would have been announced as a completed level.
        Assert.Equal("Game Over", title.text);
        Assert.Equal("Tap To Retry", f.Controller.GameOverReson.GetComponent<Text>()!.text);
        f.Frames(30);
        f.Controller.ClickedContinueRetry();
        f.Frames(4);
        Assert.Equal(5, store.GetInt("level"));
        // Level and colour both stay, as after any failed try.
        Assert.Equal(colour, GameAssets.Enemy.color);
    }

    [Fact]
    public void EndlessStartShowsBestScoreAndLevelModeLabel()
    {
        var store = GameFixture.Returning(12, "endless", audio: null);
        store.SetInt("BESTSCORE", 345);
        var f = new GameFixture(store, new SeededRandom(1));
        f.Frames(1);
        Assert.True(AudioManager.isInfinity);
        Assert.Equal("345", f.Controller.BestScoreText.text);
        Assert.Equal("Level Mode", f.Controller.ModeButton.GetComponent<Text>()!.text);
    }

    [Fact]
    public void LevelModeTextsNameTheStoredLevel()
    {
        var store = GameFixture.Returning(4, mode: null, audio: null);
        var f = new GameFixture(store, new SeededRandom(1));
        f.Frames(1);
        Assert.Equal("Level 4", f.Controller.BestScoreTextGame.text);
        Assert.Equal("4", f.Controller.BestScoreText.text);
        // The caption above the number is a separate Text, the first child of the number's object.
        Assert.Equal("Level", f.Controller.BestScoreText.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void GatedOperationsDoNothingWhileTheEntryFadeRuns()
    {
        var store = GameFixture.Returning(12, audio: null);
        var f = new GameFixture(store, new SeededRandom(1));
        // Two frames leave the fade far from its end, so the gate is surely closed for the calls
        // below.
        f.Frames(2);
        var gc = f.Controller;
        Assert.False(gc.CanClick);
        // Each of these would change the state, physics, mode or a click flag if it got through.
        // The checks that follow look for a trace of any of them.
        gc.SetGame();
        gc.SetPause();
        gc.SetGameFromPause();
        gc.SetMenuFromPause();
        gc.ClickChange();
        gc.SetGameover();
        gc.ClickedContinueRetry();
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        Assert.True(Physics.SimulationOn);
        Assert.Equal("level", store.GetString("mode"));
        Assert.False(AudioManager.ClickedGameOVerContinueRetry);
        Assert.False(AudioManager.clickedPause);
        // The two frames stepped earlier are part of the count, and the upper bound leaves room
        // for two frames of slack.
        f.UntilGateOpen();
        // 25 fade steps of one frame each
        Assert.InRange(f.World.Clock.FrameCount, 25, 27);
    }

    [Fact]
    public void LinksAndReachability()
    {
        var f = new GameFixture();
        f.Controller.RateGame();
        f.Controller.OpenFacebookLink();
        // Compared as a list, so each call opens its link once and in this order.
        Assert.Equal(new[] { GameSettings.RateLink, GameSettings.FacebookLink }, f.Links.Opened);
        // Mobile data and a local network both count as being online, and NotReachable alone gives
        // false.
        f.Reach.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(f.Controller.isInternetAvailable());
        f.Reach.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(f.Controller.isInternetAvailable());
        f.Reach.Current = NetworkReachability.NotReachable;
        Assert.False(f.Controller.isInternetAvailable());
    }
}
