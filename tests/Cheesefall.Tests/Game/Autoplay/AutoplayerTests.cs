using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Autoplay;

/// <summary>
/// The built-in player on seeded towers. The thresholds sit a little under what it does on these seeds (and on
/// every other seed tried): in level mode 9 to 14 levels a minute from levels 1 to 9 with no failure, in endless
/// mode about 180 slices a minute with no failure.
/// </summary>
public class AutoplayerTests
{
    static (GameFixture f, Autoplayer bot) Start(int level, string mode, int seed)
    {
        return (new GameFixture(GameFixture.Returning(level, mode), new SeededRandom(seed)), new Autoplayer());
    }

    static void Play(GameFixture f, Autoplayer bot, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            bot.BeforeFrame(f.World);
            f.World.Step(1 / 60f);
        }
    }

    static string Report(GameFixture f, Autoplayer bot) =>
        "level " + f.Prefs.GetInt("level") + ", runs ended " + GameStats.RunsEnded + ", slices " + GameStats.SlicesPassed
        + ", presses " + bot.Presses + ", last plan " + bot.LastScore + "\n" + bot.Planner.Describe();

    [Theory]
    [InlineData(1, 11)]
    [InlineData(2, 12)]
    [InlineData(4, 13)]
    [InlineData(7, 14)]
    [InlineData(9, 15)]
    public void CompletesLowLevelsWithoutFailing(int level, int seed)
    {
        var (f, bot) = Start(level, "level", seed);
        Play(f, bot, 60 * 60);
        int completed = f.Prefs.GetInt("level") - level;
        Assert.True(completed >= 8, "completed " + completed + " levels in a minute; " + Report(f, bot));
        // Every run that ended was a level completed: none was lost.
        Assert.True(GameStats.RunsEnded <= completed, "a run was lost; " + Report(f, bot));
        Assert.Equal(0, f.World.Errors);
    }

    [Theory]
    [InlineData(12, 21)]
    [InlineData(12, 22)]
    [InlineData(12, 23)]
    public void SurvivesInEndlessMode(int level, int seed)
    {
        var (f, bot) = Start(level, "endless", seed);
        Play(f, bot, 60 * 120);
        Assert.True(GameStats.RunsEnded == 0, "a run ended; " + Report(f, bot));
        Assert.True(GameStats.SlicesPassed >= 330, "passed " + GameStats.SlicesPassed + " slices in two minutes; " + Report(f, bot));
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        Assert.Equal(0, f.World.Errors);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGame()
    {
        (int slices, int score, int coins, int presses) Run()
        {
            var (f, bot) = Start(12, "endless", 5);
            Play(f, bot, 60 * 20);
            return (GameStats.SlicesPassed, Game_Controller.SCORE, Game_Controller.COINS, bot.Presses);
        }
        var first = Run();
        Assert.True(first.slices > 0);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void TurnsTheTowerOnlyThroughThePointer()
    {
        var (f, bot) = Start(12, "endless", 8);
        var spawner = Cheese_Spawner.instance!;
        // Play until the run is on, then watch: every frame the tower turns, the pointer was held and moved.
        Play(f, bot, 120);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        int turned = 0;
        for (int i = 0; i < 600; i++)
        {
            float before = Yaw(spawner.transform);
            var pointerBefore = f.World.Input.PointerPosition;
            bot.BeforeFrame(f.World);
            bool dragged = f.World.Input.PointerHeld && !f.World.Input.PointerDown && f.World.Input.PointerPosition != pointerBefore;
            f.World.Step(1 / 60f);
            float turn = MathF.Abs(Wrap180(Yaw(spawner.transform) - before));
            if (turn < 1e-3f) continue;
            turned++;
            Assert.True(dragged, "the tower turned " + turn + " degrees without a drag");
            Assert.True(turn <= 22.001f, "a turn of " + turn + " degrees is beyond the drag cap");
            // The pointer stays inside the window, as a hand's would.
            Assert.InRange(f.World.Input.PointerPosition.X, 0, f.World.Input.ScreenSize.X);
        }
        Assert.True(turned > 20, "the tower turned in only " + turned + " frames");
    }

    static float Yaw(Transform t) => MathUtil.ToEulerDegrees(t.Rotation).Y;

    static float Wrap180(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
