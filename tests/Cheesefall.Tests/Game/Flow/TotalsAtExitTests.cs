using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Flow;

/// <summary>The diamonds and the best score held in memory reach the store when the game ends and at pause.</summary>
public class TotalsAtExitTests
{
    static PreferenceStore Returning(string mode = "endless") => GameFixture.Returning(12, mode);

    [Fact]
    public void TheEndingWritesBothMirrorsButOnlyOnceTheyHoldTheStoredTotals()
    {
        var store = Returning();
        store.SetInt("COINS", 5);
        var f = new GameFixture(store);
        // Before the controller's first frame the mirrors are empty: writing them would wipe the balance.
        Game_Controller.WriteTotals();
        Assert.Equal(5, store.GetInt("COINS"));
        Assert.False(store.HasKey("BESTSCORE"));

        f.UntilGateOpen();
        Game_Controller.WriteTotals();
        // Nothing changed: nothing is written, and an absent best stays absent.
        Assert.False(store.HasKey("BESTSCORE"));

        f.Controller.SetGame();
        f.Frames(3);
        Game_Controller.COINS += 2;
        Game_Controller.SCORE = 40;
        f.Frames(1);
        Assert.Equal(40, Game_Controller.BESTSCORE);
        Assert.Equal(5, store.GetInt("COINS")); // mid-run the store still has the old totals

        Game_Controller.WriteTotals();
        Assert.Equal(7, store.GetInt("COINS"));
        Assert.Equal(40, store.GetInt("BESTSCORE"));
    }

    [Fact]
    public void PauseStoresTheBalanceAsWellAsTheBest()
    {
        var f = new GameFixture(Returning());
        f.UntilGateOpen();
        f.Controller.SetGame();
        f.Frames(3);
        Game_Controller.COINS = 9;
        Game_Controller.SCORE = 12;
        f.Frames(1);
        f.Controller.SetPause();
        Assert.Equal(9, f.Prefs.GetInt("COINS"));
        Assert.Equal(12, f.Prefs.GetInt("BESTSCORE"));
    }

    [Fact]
    public void AnEndlessRunPastTheBestPausesUnderTheBestAsItStands()
    {
        var store = Returning();
        store.SetInt("BESTSCORE", 5);
        var f = new GameFixture(store);
        f.UntilGateOpen();
        f.Controller.SetGame();
        f.Frames(3);
        Game_Controller.SCORE = 54;
        f.Frames(1);
        f.Controller.SetPause();
        f.Frames(1);
        // The line over the run says "Best 54": so does the pause screen under it.
        Assert.Equal("Best 54", f.Find("BestScoreTextGame").GetComponent<Text>()!.text);
        Assert.Equal("54", f.Find("PauseBestText").GetComponent<Text>()!.text);
    }
}
