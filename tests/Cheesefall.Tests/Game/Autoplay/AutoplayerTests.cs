using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Autoplay;

public class AutoplayerTests
{
    static (GameFixture f, Autoplayer bot) Start(int level, string mode, int seed)
    {
        var s = new PreferenceStore();
        s.SetInt("PlayedBefore", 1);
        s.SetInt("level", level);
        s.SetString("mode", mode);
        s.SetInt("audio", 1);
        return (new GameFixture(s, new SeededRandom(seed)), new Autoplayer());
    }

    static void Play(GameFixture f, Autoplayer bot, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            bot.BeforeFrame(f.World);
            f.World.Step(1 / 60f);
        }
    }

    [Theory]
    [InlineData(1, 11)]
    [InlineData(3, 12)]
    [InlineData(5, 13)]
    public void ClimbsThroughLowLevels(int level, int seed)
    {
        var (f, bot) = Start(level, "level", seed);
        Play(f, bot, 60 * 90);
        Assert.True(f.Prefs.GetInt("level") >= level + 2, "level " + f.Prefs.GetInt("level") + " after 90 s");
        Assert.Equal(0, f.World.Errors);
    }

    [Fact]
    public void SurvivesInEndlessMode()
    {
        var (f, bot) = Start(12, "endless", 21);
        Play(f, bot, 60 * 60);
        Assert.True(GameStats.SlicesPassed >= 60, "passed " + GameStats.SlicesPassed + " in " + GameStats.RunsEnded + " runs");
        Assert.Equal(0, f.World.Errors);
    }
}
