/*
 * Tests the two pop-ups that lead out of the game: the card asking for a rating and the promotion.
 * Both are decided while the menu starts, so each test prepares the stored values, the connection
 * or the show flag before letting the gate open. Opened links are recorded by the fixture and
 * compared. EndARun plays a run to its end and retries, which brings up a fresh menu where the
 * decision is made again.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Services;

public class RedirectTests
{
    [Theory]
    [InlineData(7, true, false, false)]
    [InlineData(8, true, false, true)]
    [InlineData(20, true, false, true)]
    [InlineData(8, false, false, false)]
    [InlineData(8, true, true, false)]
    public void RatePopUpFromLevelEightWhileOnlineUntilRated(int level, bool online, bool rated, bool shown)
    {
        var s = ServiceFixtures.Store(level);
        if (rated) s.SetInt("rated2", 1);
        var f = new GameFixture(s);
        // The connection is cut after the world is built but before the gate opens, which is early
        // enough for the card's decision.
        if (!online) f.Reach.Current = NetworkReachability.NotReachable;
        f.UntilGateOpen();
        Assert.Equal(shown, f.Shown("Rate PopUp"));
    }

    [Fact]
    public void RatePopUpReturnsAtEveryStartUntilRateIsPressedThenNeverAgain()
    {
        var f = new GameFixture(ServiceFixtures.Store(8));
        f.UntilGateOpen();
        Assert.True(f.Shown("Rate PopUp"));
        EndARun(f);
        Assert.True(f.Shown("Rate PopUp"));

        f.Press("Rate Now");
        Assert.Equal(new[] { GameSettings.RateLink }, f.Links.Opened);
        // Pressing the button stores rated2, and that stored value keeps the card away at the next
        // start.
        Assert.Equal(1, f.Prefs.GetInt("rated2"));
        Assert.False(f.Shown("Rate PopUp"));
        EndARun(f);
        Assert.False(f.Shown("Rate PopUp"));
    }

    [Fact]
    public void RateCardLeavesTheMenuUsableAndGoesWithIt()
    {
        var f = new GameFixture(ServiceFixtures.Store(12));
        f.UntilGateOpen();
        f.Press("B_Play");
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        Assert.False(f.Shown("Rate PopUp"));
        Assert.Empty(f.Links.Opened);
    }

    [Theory]
    [InlineData("B_Shop")]
    [InlineData("B_Characters")]
    public void TheRateCardStepsAsideForEitherShop(string entry)
    {
        var f = new GameFixture(ServiceFixtures.Store(8));
        f.UntilGateOpen();
        Assert.True(f.Shown("Rate PopUp"));
        f.Press(entry);
        Assert.False(f.Shown("Rate PopUp"));
        // A second's worth of frames or so gives the card a chance to come back by itself, which
        // it must not do.
        f.Frames(60);
        Assert.False(f.Shown("Rate PopUp"));
        Assert.Empty(f.Links.Opened);
    }

    /// <summary>
    /// Needs an open gate and leaves one behind. The 40 frames let the game over play out before
    /// the retry, and the 3 after it let the new menu load.
    /// </summary>
    static void EndARun(GameFixture f)
    {
        f.Controller.SetGame();
        f.Frames(3);
        Game_Controller.gameoverTrigger = true;
        f.Frames(40);
        f.Controller.ClickedContinueRetry();
        f.Frames(3);
        f.UntilGateOpen();
    }

    [Fact]
    public void PromotionComesOnTopSilencesTheGameAndOpensItsStorePage()
    {
        var f = new GameFixture(ServiceFixtures.Store(8));
        var redirect = f.Find("Redirect").GetComponent<Redirectt>()!;
        // The flag must be set before the gate opens, because the pop-up is decided on the way
        // there.
        redirect.show = true;
        f.UntilGateOpen();
        var promo = redirect.redirectPopUp;
        Assert.True(promo.ActiveSelf);
        Assert.Equal(0f, f.World.Audio.Volume);
        // Both pop-ups were moved last in turn: the rate card, asked second, ends up above the promotion.
        var parent = promo.transform.Parent!;
        Assert.Equal(parent.ChildCount - 2, promo.transform.GetSiblingIndex());
        Assert.Equal(parent.ChildCount - 1, redirect.ratePopUp.transform.GetSiblingIndex());
        // The silence has to last while the promotion is open, not only in the frame that opened
        // it.
        f.Frames(30);
        Assert.Equal(0f, f.World.Audio.Volume);

        // The rate card lies on top, so it is closed first to make the promotion's buttons
        // reachable.
        f.Press("Rate Later");
        Assert.False(redirect.ratePopUp.ActiveSelf);
        f.Press("Promotion Get");
        Assert.Equal(new[] { "market://details?id=com.Skarlo.Dunmarrow" }, f.Links.Opened);
        f.Press("Promotion Close");
        Assert.False(promo.ActiveSelf);
        Assert.Equal(1f, f.World.Audio.Volume);
    }
}
