/*
 * Drives the shop for the ball's shapes and colours through a running game and checks money,
 * stored keys, labels and the ball's look. A test prepares a preference store, starts a game on
 * it, then presses items either directly through Click or through the opened screen with the
 * fixture's Press. Selections live under SButton and CButton, purchases under "bought" plus the
 * item's id, and the balance both in the static Game_Controller.COINS and under the key COINS. The
 * shop and the ball are reached through static instances, so they belong to the running game and
 * not to a fixture variable.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fakes;
using Xunit;

namespace Cheesefall.Tests.Game.Shop;

public class BallShopTests
{
    /// <summary>
    /// The defaults select the free first shape and colour. Passing null leaves that key out of the
    /// store, which is a different case from having the free item selected.
    /// </summary>
    static PreferenceStore Store(string? shape = "ButtonS1", string? color = "ButtonC1", int coins = 0)
    {
        var s = GameFixture.Returning(3);
        s.SetInt("COINS", coins);
        if (shape != null) s.SetString("SButton", shape);
        if (color != null) s.SetString("CButton", color);
        return s;
    }

    static GameFixture Started(PreferenceStore store)
    {
        var f = new GameFixture(store);
        f.Frames(2);
        return f;
    }

    /// <summary>
    /// Looked up at each use, so after a second Started it gives whatever instance is set by then.
    /// A reference kept from before would still point at the earlier shop.
    /// </summary>
    static Cheesefall.Game.Shop TheShop => Cheesefall.Game.Shop.instance!;

    /// <summary>A press on an item as the interface reports it: the item becomes the selected object.</summary>
    static void Click(GameFixture f, string id)
    {
        // Click takes no id and works from the selected object, so the selection has to come
        // first.
        f.World.Ui.SelectedObject = f.Find(id);
        TheShop.Click();
    }

    /// <summary>
    /// Counts what was posted to the recording bridge. A refused purchase posts once and a
    /// successful one posts nothing, so the count tells whether a notice was sent. The cast needs
    /// the fixture to run with the recording fake.
    /// </summary>
    static int Posted(GameFixture f) => ((RecordingJavaBridge)f.World.Services.JavaBridge).Posted.Count;

    static GameObject Ball => Player_Controller.instance!.gameObject;

    [Theory]
    [InlineData("ButtonS2", "SButton", 5)]
    [InlineData("ButtonS6", "SButton", 100)]
    [InlineData("ButtonC2", "CButton", 15)]
    [InlineData("ButtonC12", "CButton", 50)]
    public void ABalanceEqualToThePriceBuysAndOneShortShowsTheNotice(string id, string key, int price)
    {
        // Starts one diamond short: for ButtonS6 at 100 the balance is 99, so the first press must
        // change neither the balance, the bought flag nor the selection.
        var f = Started(Store(coins: price - 1));
        var before = f.Prefs.GetString(key);
        Click(f, id);
        Assert.Equal(price - 1, Game_Controller.COINS);
        Assert.Equal(0, f.Prefs.GetInt("bought" + id));
        Assert.Equal(before, f.Prefs.GetString(key));
        Assert.Equal(1, Posted(f));
        Assert.Equal("You need at least " + price + " diamonds to purchase this", ShowToast.Instance!.toastString);
        // The item's price shakes as the notice comes.
        var priceLabel = f.World.Find(id)!.transform.Find("Price")!.gameObject;
        Assert.True(priceLabel.GetComponent<PriceShake>()!.Shaking);

        // Only the static balance is raised, in the same running game, so the second press shows
        // that the shop goes by COINS and not by the stored key.
        Game_Controller.COINS = price;
        Click(f, id);
        Assert.Equal(0, Game_Controller.COINS);
        Assert.Equal(1, f.Prefs.GetInt("bought" + id));
        Assert.Equal(id, f.Prefs.GetString(key));
        // Stored with the purchase, so quitting before the next run can't give the diamonds back.
        Assert.Equal(0, f.Prefs.GetInt("COINS"));
        // Still the one post from the refused press: buying sends no notice.
        Assert.Equal(1, Posted(f));
    }

    [Theory]
    [InlineData("ButtonS4", "SButton", true)]
    [InlineData("ButtonC7", "CButton", true)]
    [InlineData("ButtonS1", "SButton", false)]
    [InlineData("ButtonC1", "CButton", false)]
    public void BoughtFreeOrSelectedItemsApplyWithoutCharge(string id, string key, bool paid)
    {
        var store = Store(coins: 3);
        if (paid) store.SetInt("bought" + id, 1);
        var f = Started(store);
        Click(f, id);
        Click(f, id); // pressing the selected item re-applies it
        Assert.Equal(3, Game_Controller.COINS);
        Assert.Equal(id, f.Prefs.GetString(key));
        Assert.Equal(paid ? 1 : 0, f.Prefs.GetInt("bought" + id));
        // Free items get no bought flag even when pressed. HasKey is needed because GetInt gives 0
        // for a missing key as well as for a stored 0.
        Assert.False(f.Prefs.HasKey("boughtButtonS1") || f.Prefs.HasKey("boughtButtonC1"));
        Assert.Equal(0, Posted(f));
    }

    [Fact]
    public void APurchaseThroughTheOpenShopUpdatesTicksLabelsAndBalance()
    {
        // The stored colour was never bought: the selection alone shows its tick.
        var f = Started(Store(color: "ButtonC5", coins: 20));
        f.Controller.SetShop2();
        f.Frames(30);
        f.Press("ButtonS3");

        // ButtonS3 costs 15, so 20 diamonds leave 5.
        Assert.Equal(5, Game_Controller.COINS);
        Assert.Equal("5", TheShop.diamondsLeft.text);
        Assert.True(TheShop.shapesTick3.ActiveSelf);
        Assert.True(TheShop.colorsTick5.ActiveSelf);
        var ticks = new[] { TheShop.shapesTick1, TheShop.shapesTick2, TheShop.shapesTick4, TheShop.shapesTick5, TheShop.shapesTick6,
            TheShop.colorsTick1, TheShop.colorsTick2, TheShop.colorsTick12 };
        foreach (var t in ticks) Assert.False(t.ActiveSelf);
        Assert.False(TheShop.shapesPrice3.ActiveSelf);
        Assert.True(TheShop.shapesPrice2.ActiveSelf);
        // A tick follows the selection and a price label follows the bought flag, so the unbought
        // but selected colour shows both, while the shape just bought has lost its price.
        Assert.True(TheShop.colorsPrice5.ActiveSelf);
        Assert.Same(TheShop.cube, Ball.GetComponent<MeshFilter>()!.mesh);
    }

    [Fact]
    public void TheBallShopShowsTheBalanceLeftByTheCharacterShop()
    {
        var f = Started(Store(coins: 100));
        f.UntilGateOpen();
        var gc = f.Controller;
        gc.SetShop();
        // Opening takes some frames, and a press counts only once the state has changed and clicks
        // are allowed. The limit of 100 keeps a shop that never opens from hanging the test; the
        // checks after it fail instead.
        for (int i = 0; i < 100 && !(Game_Controller.gameState == GameState.SHOP && gc.CanClick); i++) f.Frames(1);
        f.Press("Buy Character 2"); // 40 diamonds
        Assert.Equal(60, Game_Controller.COINS);
        // The ball shop has not been opened yet, so its label must already follow a purchase made
        // in the other shop: 100 less 40.
        Assert.Equal("60", TheShop.diamondsLeft.text);
        gc.SetMenuFromShop();
        for (int i = 0; i < 100 && !(Game_Controller.gameState == GameState.MENU && gc.CanClick); i++) f.Frames(1);

        // A diamond picked up in a run counts too: the balance is read as the shop opens.
        Game_Controller.COINS = 61;
        gc.SetShop2();
        // Checked before any frame runs, so the label has to be refreshed by SetShop2 itself.
        Assert.Equal("61", TheShop.diamondsLeft.text);
        f.Frames(30);
        f.Press("ButtonS6");
        Assert.Equal("You need at least 100 diamonds to purchase this", ShowToast.Instance!.toastString);
        Assert.Equal("61", TheShop.diamondsLeft.text);
    }

    [Theory]
    [InlineData("ButtonS1", 0f, 0.4f)]
    [InlineData("ButtonS2", 45f, 0.4f)]
    [InlineData("ButtonS3", 45f, 0.35f)]
    [InlineData("ButtonS4", 0f, 0.5f)]
    [InlineData("ButtonS5", 0f, 0.42f)]
    [InlineData("ButtonS6", 0f, 0.3f)]
    public void EachShapeSetsItsRotationScaleAndMesh(string id, float yaw, float scale)
    {
        // Turned first, so a shape without a turn is seen to set it back.
        var store = Store(shape: "ButtonS2");
        // Marked as bought so the press applies the shape without needing diamonds; the store has
        // none.
        store.SetInt("bought" + id, 1);
        var f = Started(store);
        Click(f, id);
        var e = Ball.transform.EulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(yaw, e.Y, 3);
        Assert.Equal(0f, e.Z, 3);
        Assert.Equal(new Vector3(scale), Ball.transform.LocalScale);
        var meshes = new[] { TheShop.ball, TheShop.pyramid, TheShop.cube, TheShop.star, TheShop.hearth, TheShop.diamond };
        // The digits after "ButtonS" number the shape from 1: "ButtonS3" gives 3, index 2, the
        // cube. The array must therefore stay in button order.
        Assert.Same(meshes[int.Parse(id[7..]) - 1], Ball.GetComponent<MeshFilter>()!.mesh);
        // The shape is only a look: the ball still collides at its own size.
        f.Frames(1);
        // The collider's radius is scaled with the ball, so it has to grow as the scale shrinks:
        // at 0.5 it must be twice BallRadius for the product to stay the same.
        Assert.Equal(Tuning.BallRadius, Ball.GetComponent<SphereCollider>()!.radius * scale, 4);
    }

    [Fact]
    public void AColourReachesMaterialTrailAndParticlesTogether()
    {
        var store = Store(coins: 15);
        var f = Started(store);
        Click(f, "ButtonC3");
        var c = TheShop.yellow.color;
        Assert.Same(TheShop.yellow, Ball.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(c, Ball.GetComponent<TrailRenderer>()!.startColor);
        // The particles sit on the ball's first child, so a child placed ahead of it would break
        // this lookup.
        Assert.Equal(c, Ball.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>()!.startColor);
    }

    [Fact]
    public void AStoreWithoutSelectionsShowsNoTickLeavesTheBallAndShowsEveryPrice()
    {
        var f = Started(Store(shape: null, color: null));
        foreach (var id in new[] { "ButtonS1", "ButtonS4", "ButtonC1", "ButtonC9" })
            Assert.False(f.Find(id).transform.Find("Tick")!.gameObject.ActiveSelf);
        Assert.Same(GameAssets.BallMesh, Ball.GetComponent<MeshFilter>()!.mesh);
        Assert.Same(GameAssets.Ball, Ball.GetComponent<MeshRenderer>()!.sharedMaterial);
        // With no selection the ball keeps scale 1 and its own mesh, unlike ButtonS1, which sets
        // 0.4.
        Assert.Equal(Vector3.One, Ball.transform.LocalScale);
        Assert.True(TheShop.shapesPrice2.ActiveSelf && TheShop.shapesPrice6.ActiveSelf);
        Assert.True(TheShop.colorsPrice2.ActiveSelf && TheShop.colorsPrice12.ActiveSelf);
    }

    /// <summary>
    /// A flag of 2 is neither unbought nor owned, so the press neither charges nor selects, even
    /// with 500 diamonds at hand.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABoughtFlagOfTwoKeepsItsLabelAndThePressDoesNothingButLog(bool labelShown)
    {
        var store = Store(coins: 500);
        store.SetInt("boughtButtonS4", 2);
        var f = Started(store);
        // The label is set by hand to each state in turn, since only then does the check show that
        // the press leaves it alone and doesn't merely repeat a default.
        TheShop.shapesPrice4.SetActive(labelShown);
        var lines = Debug.Capture();
        // The capture covers only the press, and its lines are still read after it has ended.
        using (lines) Click(f, "ButtonS4");
        Assert.Equal(labelShown, TheShop.shapesPrice4.ActiveSelf);
        Assert.Equal(500, Game_Controller.COINS);
        Assert.Equal("ButtonS1", f.Prefs.GetString("SButton"));
        Assert.Equal(2, f.Prefs.GetInt("boughtButtonS4"));
        Assert.Contains("ButtonS4", lines);
    }

    [Fact]
    public void TheSelectionIsOnTheBallAfterTheProgramStartsAgain()
    {
        var store = Store(coins: 100);
        var f = Started(store);
        Click(f, "ButtonS5");
        Click(f, "ButtonC8");
        // A second game on the same store has only the stored keys to go by. The two purchases
        // cost 65 together, so 35 of the 100 diamonds must come back.
        var again = Started(store);
        Assert.Same(BallMeshes.Heart, Ball.GetComponent<MeshFilter>()!.mesh);
        Assert.Same(BallColors.Pink, Ball.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(35, Game_Controller.COINS);
        Assert.True(again.Find("ButtonS5").transform.Find("Tick")!.gameObject.ActiveSelf);
    }
}
