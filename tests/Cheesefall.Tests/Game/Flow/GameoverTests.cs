/*
 * Follows a run from its end to the next screen. A test raises the static gameoverTrigger, or
 * leaves through the pause menu, and the controller then saves the counters, sets the label and
 * darkens the screen. After a lost or completed run it waits for a tap before it reloads, while
 * leaving from pause reloads by itself. The stored levelCompleted flag decides between the two
 * labels and whether new colours are drawn. The last tests cover the level percentage and the
 * endless best score.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Flow;

public class GameoverTests
{
    /// <summary>
    /// Gives a run in progress with a few frames behind it. The fixed default seed builds the same
    /// tower each time unless a test passes its own source.
    /// </summary>
    static GameFixture RunningGame(int level, string mode = "level", RandomSource? rng = null)
    {
        var f = new GameFixture(GameFixture.Returning(level, mode), rng ?? new SeededRandom(5));
        f.UntilGateOpen();
        f.Controller.SetGame();
        f.Frames(3);
        return f;
    }

    [Fact]
    public void FailureShowsGameOverWaitsForATapAndRetriesTheSameLevel()
    {
        var f = RunningGame(4);
        var colour = GameAssets.Enemy.color;
        // Set by hand to show that the end of the run writes the coins to the store.
        Game_Controller.COINS = 7;
        Game_Controller.gameoverTrigger = true;
        f.Frames(1);
        // The controller takes the trigger back in the frame that serves it, so one request ends
        // one run.
        Assert.False(Game_Controller.gameoverTrigger);
        Assert.Equal(GameState.GAMEOVER, Game_Controller.gameState);
        Assert.False(Physics.SimulationOn);
        Assert.Equal(7, f.Prefs.GetInt("COINS"));
        Assert.Equal(1, f.Prefs.GetInt("OverTime"));
        var title = f.Controller.GameOverText.GetComponent<Text>()!;
        Assert.Equal("Game Over", title.text);
        Assert.Equal(new Color(1, 0, 0, 1), title.color);
        Assert.Equal("Tap To Retry", f.Controller.GameOverReson.GetComponent<Text>()!.text);
        Assert.Equal(new Vector3(0.39f), f.Controller.GameOverText.transform.LocalScale);
        Assert.Equal(100f, f.Controller.GameOverText.transform.LocalPosition.Y);

        // A tap while the screen darkens is ignored.
        f.Controller.ClickedContinueRetry();
        Assert.False(AudioManager.ClickedGameOVerContinueRetry);
        // Half a second covers the darkening. After it the interstitial has been shown and a tap
        // is accepted.
        f.Frames(30);
        Assert.Equal(1f, f.Controller.fadeImage.color.a, 3);
        Assert.Equal(1, AdManager.instance!.interstitialShows);
        var old = f.Controller;
        f.Frames(30); // waits for the tap as long as it takes
        Assert.True(old.IsAlive);

        f.Press("GameOverButton");
        f.Frames(3);
        Assert.False(old.IsAlive);
        // A failed run leaves level and colours alone, so the player meets the same level again.
        Assert.Equal(4, f.Prefs.GetInt("level"));
        Assert.Equal(colour, GameAssets.Enemy.color);
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        Assert.Equal(0, Game_Controller.SCORE);
        // The reset requests were served by the new screen's tower, ball and camera.
        Assert.False(Cheese_Spawner.resetTrigger || Player_Controller.resetTrigger || Camera_Behavior.resetCamera);
        Assert.Equal(Tuning.BallStart.Y, Player_Controller.instance!.initialPosition.Y, 3);
        // The new screen shows the label again while it fades in, then shrinks it away.
        Assert.Equal("Game Over", f.Controller.GameOverText.GetComponent<Text>()!.text);
        f.UntilGateOpen();
        f.Frames(10);
        Assert.Equal(Vector3.Zero, f.Controller.GameOverButton.transform.LocalScale);
    }

    [Fact]
    public void CompletedLevelNamesTheLevelAndPicksNewColours()
    {
        var f = RunningGame(4);
        var colour = GameAssets.Enemy.color;
        // What the ball does at the bottom slice.
        f.Prefs.SetInt("level", 5);
        // This flag makes the ending a success. Without it the label would read "Game Over" even
        // though the level was raised.
        f.Prefs.SetInt("levelCompleted", 1);
        Game_Controller.gameoverTrigger = true;
        f.Frames(1);
        var title = f.Controller.GameOverText.GetComponent<Text>()!;
        // The store already says 5, so the label has to name the level before it, 5 - 1 = 4.
        Assert.Equal("Level 4\nCompleted!", title.text);
        Assert.Equal(new Color(0, 1, 0, 1), title.color);
        Assert.Equal("Tap To Continue", f.Controller.GameOverReson.GetComponent<Text>()!.text);
        Assert.Equal(new Vector3(0.32f), f.Controller.GameOverReson.transform.LocalScale);
        Assert.Equal(-150f, f.Controller.GameOverReson.transform.LocalPosition.Y);
        f.Frames(30);
        f.Controller.ClickedContinueRetry();
        f.Frames(4);
        Assert.NotEqual(colour, GameAssets.Enemy.color);
        // The flag is cleared on the new screen, yet the label there still names the completed
        // level.
        Assert.Equal("Level 4\nCompleted!", f.Controller.GameOverText.GetComponent<Text>()!.text);
        Assert.Equal(0, f.Prefs.GetInt("levelCompleted"));
    }

    [Fact]
    public void LeavingFromPauseShowsNoLabelAndNeedsNoTap()
    {
        var f = RunningGame(6);
        f.Controller.SetPause();
        f.Frames(2);
        f.Controller.SetMenuFromPause();
        // No tap is sent here. Forty frames are enough for the fade and the reload that follows on
        // its own.
        f.Frames(40);
        Assert.Equal(1, AudioManager.instiniatedTimes);
        // Leaving from pause still counts as an ended run, although no label is shown for it.
        Assert.Equal(1, f.Prefs.GetInt("OverTime"));
        f.UntilGateOpen();
        Assert.Equal("", f.Controller.GameOverText.GetComponent<Text>()!.text);
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        Assert.True(Physics.SimulationOn);
    }

    /// <summary>
    /// The six seeds build different towers, so the result doesn't hang on where one new ball
    /// happens to land.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void LeavingMidFallLeavesTheMenusBallNothingToEndARunWith(int seed)
    {
        var f = RunningGame(30, rng: new SeededRandom(seed));
        // The player pauses while the ball falls through its third slice, then goes to the menu.
        Player_Controller.cheeseCombo = 3;
        // A combo of 3 is enough for a smash. Carried over to the new ball, it would turn that
        // ball's first landing on the menu into one.
        f.Controller.SetPause();
        f.Frames(2);
        f.Controller.SetMenuFromPause();
        f.Frames(40);
        Assert.Equal(1, AudioManager.instiniatedTimes);
        Assert.Equal(0, Player_Controller.cheeseCombo);
        // Read after the reload, so any later rise would come from the menu's ball.
        int passed = GameStats.SlicesPassed;
        f.Frames(600); // ten seconds on the menu: the new ball lands and bounces
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        Assert.Equal(passed, GameStats.SlicesPassed);
        Assert.Equal(1, f.Prefs.GetInt("OverTime"));
        // Both counters stay at the one run the player left, so nothing on the menu has ended
        // another.
        Assert.Equal(1, GameStats.RunsEnded);
        Assert.True(Physics.SimulationOn);
        Assert.Equal("", f.Controller.GameOverText.GetComponent<Text>()!.text);
    }

    [Fact]
    public void SecondTriggerWhileFadingDoesNotStartASecondRoutine()
    {
        var f = RunningGame(3);
        Game_Controller.gameoverTrigger = true;
        f.Frames(2);
        Game_Controller.gameoverTrigger = true;
        f.Frames(2);
        // The second trigger is taken back as well, but it has no effect: OverTime rose once.
        Assert.False(Game_Controller.gameoverTrigger);
        Assert.Equal(1, f.Prefs.GetInt("OverTime"));
    }

    /// <summary>
    /// The rows fit a level depth of 3 per level number: 4.5 of 9 is 50, 3.6 of 3 is 120 before the
    /// cap, and 0.75 of 6 is 12.5. Depth is negative because the ball falls from 0. Rounding halves
    /// upwards would give 13 in the third row.
    /// </summary>
    [Theory]
    [InlineData(-4.5f, 3, 50)]
    [InlineData(-3.6f, 1, 100)]     // 120 is capped
    [InlineData(-0.75f, 2, 12)]     // 12.5 rounds to the even 12
    [InlineData(-2.25f, 2, 38)]     // 37.5 rounds to the even 38
    [InlineData(0f, 5, 0)]
    public void LevelProgressRoundsHalfToEvenAndCapsAt100(float depth, int level, int percent) =>
        Assert.Equal(percent, Game_Controller.LevelPercent(depth, level));

    [Fact]
    public void EndlessBestScoreFollowsTheScoreWithinTheFrame()
    {
        var f = RunningGame(12, "endless");
        // Starts below the coming score, so that the 12 has a best score to beat.
        Game_Controller.BESTSCORE = 10;
        f.Frames(1);
        Game_Controller.SCORE = 12;
        f.Frames(1);
        // One frame after the score passes it, both the best score and its text must have
        // followed.
        Assert.Equal(12, Game_Controller.BESTSCORE);
        Assert.Equal("Best 12", f.Controller.BestScoreTextGame.text);
        Assert.Equal("12", f.Controller.ScoreText.text);
        Assert.Equal("11", f.Controller.MenuScoreText!.text);
    }
}
