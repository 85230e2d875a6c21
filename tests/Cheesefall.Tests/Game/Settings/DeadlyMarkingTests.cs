using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Settings;

/// <summary>
/// "Mark deadly segments" on Auto marks a tower whose two colours are too close to tell apart (CIEDE2000 below
/// <see cref="DeadlyMarking.TooCloseBelow"/>), and no other: over many seeds and the new colours every ended run draws.
/// </summary>
public class DeadlyMarkingTests
{
    [Fact]
    public void AutoMarksEveryTooClosePairOverManySeedsAndNoOther()
    {
        int close = 0, apart = 0;
        for (int seed = 1; seed <= 150; seed++)
        {
            // Endless mode draws new colours at every game over.
            var f = new GameFixture(GameFixture.Returning(12, mode: "endless"), new SeededRandom(seed));
            f.UntilGateOpen();
            Assert.Equal(DeadlyMarks.Auto, PlayerSettings.Current.MarkDeadly);
            for (int run = 0; run < 3; run++)
            {
                var deadly = GameAssets.Enemy.color;
                var safe = GameAssets.Friend.color;
                bool tooClose = ColorScience.DeltaE2000(deadly, safe) < DeadlyMarking.TooCloseBelow;
                if (tooClose) close++; else apart++;
                Assert.True((GameAssets.Enemy.pattern == SurfacePattern.Stripes) == tooClose,
                    "seed " + seed + ", run " + run + ": " + deadly + " and " + safe + " are " + ColorScience.DeltaE2000(deadly, safe).ToString("0.0") + " apart");
                Assert.Equal(SurfacePattern.None, GameAssets.Friend.pattern);
                f.Controller.SetGame();
                f.Frames(3);
                Game_Controller.gameoverTrigger = true;
                f.Frames(60);
                f.Press("GameOverButton");
                f.Frames(3);
                f.UntilGateOpen();
            }
        }
        // Both kinds of tower came up, and Auto told them apart.
        Assert.True(close > 20 && apart > 200, close + " too close, " + apart + " apart");
    }

    [Theory]
    [InlineData(DeadlyMarks.On, true, true)]
    [InlineData(DeadlyMarks.On, false, true)]
    [InlineData(DeadlyMarks.Off, true, false)]
    [InlineData(DeadlyMarks.Off, false, false)]
    [InlineData(DeadlyMarks.Auto, true, true)]
    [InlineData(DeadlyMarks.Auto, false, false)]
    public void OnAndOffHoldWhateverTheColours(DeadlyMarks setting, bool alike, bool marked)
    {
        var f = new GameFixture(GameFixture.Returning(12));
        f.UntilGateOpen();
        PlayerSettings.Current.MarkDeadly = setting;
        // Mint and green, or orange and a dark grey.
        GameAssets.Enemy.color = alike ? Color.FromBytes(152, 255, 170) : Color.FromBytes(255, 153, 0);
        GameAssets.Friend.color = alike ? Color.FromBytes(40, 200, 80) : Color.FromBytes(43, 43, 43);
        f.Frames(1);
        Assert.Equal(marked, GameAssets.Enemy.pattern == SurfacePattern.Stripes);
    }
}
