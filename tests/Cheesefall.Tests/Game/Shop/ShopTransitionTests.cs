/*
 * Checks how the two shops come and go, and that presses count only while a shop is fully shown.
 * The character shop uses a full transition: the screen fades to black, the state and the visible
 * objects are swapped, and it fades back while CanClick stays false. The ball shop uses a quick
 * one that scales a panel between zero and one, leaves the state at MENU and keeps CanClick true.
 * The tests step frame by frame, since the order of swap, fade and first accepted press is what
 * they pin down.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Shop;

public class ShopTransitionTests
{
    /// <summary>
    /// Stores the free first shape and colour as the selection, so that a test can see whether a
    /// press changed it, and waits for the gate to open before handing the game over.
    /// </summary>
    static GameFixture Menu()
    {
        var s = GameFixture.Returning(3);
        s.SetString("SButton", "ButtonS1");
        s.SetString("CButton", "ButtonC1");
        var f = new GameFixture(s);
        f.UntilGateOpen();
        return f;
    }

    static float Fade(GameFixture f) => f.Controller.fadeImage.color.a;

    /// <summary>Frames until <paramref name="done"/> holds (at most 100).</summary>
    static int FramesUntil(GameFixture f, Func<bool> done)
    {
        // The condition is first looked at after a frame, so the result is at least 1 even if it
        // held already. Running out throws, so no test goes on from a half-finished transition.
        for (int n = 1; n <= 100; n++)
        {
            f.Frames(1);
            if (done()) return n;
        }
        throw new InvalidOperationException("never happened");
    }

    [Fact]
    public void TheFullTransitionFadesToBlackSwapsThenFadesBackAndIgnoresASecondPress()
    {
        var f = Menu();
        var gc = f.Controller;
        gc.SetShop();
        Assert.False(gc.CanClick);
        gc.SetShop(); // inside the fade: ignored, so the fade keeps its pace
        // SetShop makes the first step of 0.04 itself, before any frame. Had the second call been
        // taken, the value could already be 0.08.
        Assert.Equal(0.04f, Fade(f), 4);
        f.Frames(10);
        // Ten frames add ten steps: 0.04 + 10 * 0.04 = 0.44.
        Assert.Equal(0.44f, Fade(f), 3);
        Assert.Equal(GameState.MENU, Game_Controller.gameState);

        // The 11 counts the steps already made, one in SetShop and ten in the frames. At 0.04 a
        // step black comes at step 25, or at 26 if rounding leaves the sum just below 1.
        int toBlack = 11 + FramesUntil(f, () => Game_Controller.gameState == GameState.SHOP);
        Assert.InRange(toBlack, 25, 26);
        // Swapped at black; the same step starts the way back.
        Assert.InRange(Fade(f), 0.95f, 1.01f);
        Assert.True(gc.shopPrefab.activeInHierarchy);
        // SHOP is in this list as well: the character shop is shown by its prefab and not by this
        // group.
        foreach (var g in new[] { gc.MENU, gc.GAME, gc.GAMEOVER, gc.PAUSE, gc.SHOP }) Assert.Equal(0f, g.alpha);
        Assert.False(gc.CanClick);

        int back = FramesUntil(f, () => gc.CanClick);
        // The way back takes the same 25 steps, with some slack for rounding.
        Assert.InRange(back, 25, 27);
        Assert.True(Fade(f) <= 0f);
        Assert.Equal(GameState.SHOP, Game_Controller.gameState);
    }

    [Fact]
    public void LeavingTheShopRestoresTheMenuWhileTheScreenIsBlack()
    {
        var f = Menu();
        var gc = f.Controller;
        gc.SetShop();
        FramesUntil(f, () => gc.CanClick);
        gc.SetMenuFromShop();
        FramesUntil(f, () => Game_Controller.gameState == GameState.MENU);
        Assert.InRange(Fade(f), 0.95f, 1.01f);
        Assert.Equal(1f, gc.MENU.alpha);
        // The menu is switched on again at black, but CanClick remains the gate until the fade has
        // ended.
        Assert.True(gc.MENU.interactable && gc.MENU.blocksRaycasts);
        Assert.False(gc.shopPrefab.ActiveSelf);
        Assert.Equal(0f, gc.SHOP.alpha);
        FramesUntil(f, () => gc.CanClick);
        Assert.True(Fade(f) <= 0f);
    }

    [Fact]
    public void TheQuickTransitionGrowsThePanelKeepsTheStateAndResetsBothLists()
    {
        var f = Menu();
        var gc = f.Controller;
        var lists = new[] { f.Find("Shape List").GetComponent<RectTransform>()!, f.Find("Color List").GetComponent<RectTransform>()! };
        // Moves both lists out of place first, otherwise the reset below couldn't be told from a
        // list that was never touched.
        foreach (var l in lists) { l.anchorMin = Vector2.Zero; l.anchoredPosition = new Vector2(-300, 0); }

        gc.SetShop2();
        foreach (var l in lists)
        {
            Assert.Equal(new Vector2(0.5f, 0.5f), l.anchorMin);
            Assert.Equal(new Vector2(0.5f, 0.5f), l.anchorMax);
            // SetShop2 parks the lists far to the right at once, without a frame; the next frame
            // pulls them back to their first item.
            Assert.Equal(10000f, l.anchoredPosition.X);
        }
        f.Frames(1);
        // The frames stop each list at its first item.
        foreach (var l in lists) Assert.Equal(0f, l.anchoredPosition.X);
        // That makes 13 frames of about 25, so the panel must be visibly on its way. Twelve more
        // have to land on exactly one, without overshooting.
        f.Frames(12);
        float half = gc.shop.transform.LocalScale.X;
        Assert.InRange(half, 0.1f, 0.99f);
        f.Frames(12);
        Assert.Equal(Vector3.One, gc.shop.transform.LocalScale);
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        Assert.True(gc.CanClick);

        gc.SetMenuFromShop2();
        f.Frames(25);
        Assert.Equal(Vector3.Zero, gc.shop.transform.LocalScale);
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
    }

    [Theory]
    [InlineData("B_Shop", false)]
    [InlineData("B_Characters", true)]
    public void EachMenuEntryOpensItsShopAndItsBackButtonReturns(string entry, bool fades)
    {
        var f = Menu();
        var gc = f.Controller;
        f.Press(entry);
        // Long enough for either kind of opening: the full fade needs a little over 50 frames, the
        // quick one about 25.
        f.Frames(60);
        if (fades)
        {
            Assert.Equal(GameState.SHOP, Game_Controller.gameState);
            Assert.True(gc.shopPrefab.ActiveSelf);
            f.Press("B_CharactersDone");
            f.Frames(60);
            Assert.False(gc.shopPrefab.ActiveSelf);
        }
        else
        {
            Assert.Equal(GameState.MENU, Game_Controller.gameState);
            Assert.Equal(Vector3.One, gc.shop.transform.LocalScale);
            f.Press("B_ShopBack");
            f.Frames(30);
            Assert.Equal(Vector3.Zero, gc.shop.transform.LocalScale);
        }
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        Assert.Equal(1f, gc.MENU.alpha);
    }

    [Theory]
    [InlineData("B_Shop", "B_Characters")]
    [InlineData("B_Characters", "B_Shop")]
    public void OnlyOneShopOpensAtATime(string first, string second)
    {
        var f = Menu();
        var gc = f.Controller;
        f.Press(first);
        // The second press lands while the first shop is still on its way in.
        f.Press(second);
        f.Frames(80);
        bool ballShop = first == "B_Shop";
        Assert.Equal(ballShop ? GameState.MENU : GameState.SHOP, Game_Controller.gameState);
        Assert.Equal(!ballShop, gc.shopPrefab.ActiveSelf);
        // A scale of zero means that the ball shop never opened or is gone again, so this line
        // checks the panel for both orders of pressing.
        Assert.Equal(ballShop ? Vector3.One : Vector3.Zero, gc.shop.transform.LocalScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBallShopTakesPressesOnlyWhileFullyShown(bool closing)
    {
        var f = Menu();
        var gc = f.Controller;
        // Enough for the item at 50, so a refused press can't be put down to the balance.
        Game_Controller.COINS = 100;
        gc.SetShop2();
        if (closing)
        {
            f.Frames(30);
            f.Press("B_ShopBack");
        }
        else
        {
            // Nearly grown: the press lands on the item, but the panel is not fully shown yet.
            f.Frames(19);
            Assert.InRange(gc.shop.transform.LocalScale.X, 0.9f, 0.999f);
        }
        // While closing, this press comes straight after the back button, when the panel is still
        // near full size and under the pointer.
        f.Press("ButtonC12");
        Assert.Equal(0, f.Prefs.GetInt("boughtButtonC12"));
        Assert.Equal(100, Game_Controller.COINS);
        Assert.Equal("ButtonC1", f.Prefs.GetString("CButton"));
        if (closing) return;
        // Once grown, the same press buys.
        f.Frames(30);
        f.Press("ButtonC12");
        Assert.Equal(1, f.Prefs.GetInt("boughtButtonC12"));
        Assert.Equal(50, Game_Controller.COINS);
    }

    [Fact]
    public void TheCharacterShopTakesPressesOnlyOnceFadedInAndNotOnTheWayOut()
    {
        var f = Menu();
        var gc = f.Controller;
        Game_Controller.COINS = 500;
        gc.SetShop();
        FramesUntil(f, () => Game_Controller.gameState == GameState.SHOP);
        // The state is already SHOP here, but the screen has only just begun to clear, so the
        // state alone must not let a purchase through.
        f.Press("Buy Character 2");
        Assert.Equal(0, f.Prefs.GetInt("SHOP1"));
        FramesUntil(f, () => gc.CanClick);
        gc.SetMenuFromShop();
        // Two frames into the fade out the shop is still active, since it is hidden only at black,
        // and yet it must refuse the press.
        f.Frames(2);
        f.Press("Buy Character 2");
        Assert.Equal(0, f.Prefs.GetInt("SHOP1"));
        Assert.Equal(500, Game_Controller.COINS);
    }

    /// <summary>
    /// The method has the same name as the key enum, so a plain Key.Escape in this class would be
    /// read as the method. That is why the enum is written out in full.
    /// </summary>
    static void Key(GameFixture f, Cheesefall.Platform.Key k)
    {
        f.World.Input.PressKey(k);
        f.Frames(1);
        f.World.Input.ReleaseKey(k);
        f.Frames(1);
    }

    [Fact]
    public void EscapeLeavesEitherShopAndARunNeverStartsUnderTheBallShop()
    {
        var f = Menu();
        var gc = f.Controller;
        gc.SetShop2();
        f.Frames(30);
        Key(f, Cheesefall.Platform.Key.Escape);
        f.Frames(30);
        Assert.Equal(Vector3.Zero, gc.shop.transform.LocalScale);

        gc.SetShop();
        f.Frames(60);
        Key(f, Cheesefall.Platform.Key.Escape);
        f.Frames(60);
        Assert.Equal(GameState.MENU, Game_Controller.gameState);

        gc.SetShop2();
        f.Frames(30);
        // Space starts the run even with the panel open. Only two frames pass before the checks,
        // so the panel must vanish at once instead of shrinking over its usual 25 frames.
        Key(f, Cheesefall.Platform.Key.Space);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        Assert.Equal(Vector3.Zero, gc.shop.transform.LocalScale);
    }
}
