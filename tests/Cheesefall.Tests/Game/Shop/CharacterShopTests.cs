/*
 * Checks the shop where characters are unlocked with diamonds and one is chosen to ride the ball.
 * Ownership is stored under "SHOP" plus the character's index, while the choice is kept in
 * PlayerSettings. Started shows the shop directly for tests that call its manager, and Opened goes
 * in through the menu for tests that press buttons. Buying and choosing are separate steps: a lock
 * button pays for a character, and a tap on the character shows it and, if it is owned, chooses
 * it. Object names count characters from 1 but arrays and keys from 0, so "Character 3" is index 2
 * and SHOP2.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using EndlessManager;
using Xunit;

namespace Cheesefall.Tests.Game.Shop;

public class CharacterShopTests
{
    /// <summary>
    /// The callback runs once the scene exists but before the shop wakes, the one moment when a
    /// test can still change values the shop reads on waking.
    /// </summary>
    static GameFixture Started(PreferenceStore? store = null, Action<GameFixture>? beforeStart = null)
    {
        var f = new GameFixture(GameFixture.Returning(3, audio: null, store: store));
        f.Frames(1);
        beforeStart?.Invoke(f);
        // The shop wakes when it is first shown.
        f.Controller.shopPrefab.SetActive(true);
        f.Frames(2);
        return f;
    }

    /// <summary>
    /// Inactive objects are included so a hidden shop is found too, and Single fails the test if
    /// there is not exactly one manager.
    /// </summary>
    static Shop_Manager Manager(GameFixture f)
    {
        var list = new List<Shop_Manager>();
        f.World.FindAll(list, includeInactive: true);
        return Assert.Single(list);
    }

    /// <summary>
    /// Buying destroys the lock button, but the array keeps its reference, so a null check would
    /// not do and the object is asked whether it is alive. It counts as gone only after the next
    /// frame.
    /// </summary>
    static bool Locked(Shop_Manager m, int i) => Obj.IsAlive(m.LockButtons[i]);

    static Sprite? ButtonSprite(Shop_Manager m, int i) => m.CharacterButtons[i]!.gameObject.GetComponent<Image>()!.sprite;

    [Fact]
    public void AFreshStoreOwnsOnlyTheFirstCharacter()
    {
        var f = new GameFixture(new PreferenceStore());
        f.Frames(3);
        // Starting the game doesn't write the first character's ownership. The key appears once
        // the shop has been shown, as the second game here demonstrates.
        Assert.False(f.Prefs.HasKey("SHOP0"));
        f = Started();
        var m = Manager(f);
        Assert.Equal(1, f.Prefs.GetInt("SHOP0"));
        Assert.Equal(ShopScreen.CharacterPrices.Length, m.CharacterButtons.Length);
        Assert.False(Locked(m, 0));
        Assert.Same(m.CharacterSprites[0], ButtonSprite(m, 0));
        for (int i = 1; i < m.CharacterButtons.Length; i++)
        {
            Assert.True(Locked(m, i));
            // A locked character's button shows something other than its sprite; the purchase test
            // below shows it is the silhouette.
            Assert.NotSame(m.CharacterSprites[i], ButtonSprite(m, i));
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void ALockPressBuysWhenTheBalanceReachesThePrice(int spare, bool buys)
    {
        var f = Started();
        var m = Manager(f);
        int price = ShopScreen.CharacterPrices[2];
        Game_Controller.COINS = price + spare;
        // The stored balance is set as well, because a refused press triggers no save: without
        // this line the last check would not find price - 1 in the store.
        f.Prefs.SetInt("COINS", price + spare);
        m.LockButtons[2]!.Press();
        Assert.Equal(buys ? 0 : price - 1, Game_Controller.COINS);
        // The press only raises the flag. The controller stores the balance and clears it on the
        // next frame, so the flag must be read before a frame runs.
        Assert.Equal(buys, Game_Controller.saveTrigger);
        Assert.Equal(buys ? 1 : 0, f.Prefs.GetInt("SHOP2"));
        Assert.Equal(buys ? m.CharacterSprites[2] : CharacterArt.Silhouettes[2], ButtonSprite(m, 2));
        f.Frames(1);
        Assert.Equal(!buys, Locked(m, 2));
        // The controller's next frame stored the balance.
        Assert.False(Game_Controller.saveTrigger);
        Assert.Equal(buys ? 0 : price - 1, f.Prefs.GetInt("COINS"));
    }

    /// <summary>
    /// The flag is compared with 1 and not merely with zero, so a stored 5 leaves the character
    /// locked.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(1, false)]
    public void OnlyAStoredOneOwnsACharacter(int stored, bool locked)
    {
        var s = new PreferenceStore();
        s.SetInt("SHOP2", stored);
        var m = Manager(Started(s));
        Assert.Equal(locked, Locked(m, 2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void ChoosingACharacterMovesTheCircleOwnedOrNot(int index)
    {
        var f = Started();
        var m = Manager(f);
        // Moves the circle away first, so that choosing index 0 is seen to bring it back and
        // doesn't pass just because it started there.
        m.SetPlayerSprite(1);
        m.SetPlayerSprite(index);
        Assert.Same(m.CharacterSprites[index], m.Player.sprite);
        Assert.Same(m.CharacterButtons[index]!.transform, m.selectionCircle.transform.Parent);
        // The circle becomes a child of the chosen button, so a local position of zero puts it on
        // that button's own position.
        Assert.Equal(System.Numerics.Vector3.Zero, m.selectionCircle.transform.LocalPosition);
        Assert.Equal(index != 0, Locked(m, index));
        // The save's keys are untouched; an owned character shown is the player's choice, a locked one only shown.
        if (index != 0) Assert.False(f.Prefs.HasKey("SHOP" + index));
        Assert.Equal(0, PlayerSettings.Current.Character);
    }

    /// <summary>A returning player who opened the character shop from the menu, as a player would.</summary>
    static GameFixture Opened(int coins)
    {
        var s = GameFixture.Returning(3, audio: null);
        s.SetInt("COINS", coins);
        var f = new GameFixture(s);
        f.UntilGateOpen();
        f.Press("B_Characters");
        for (int i = 0; i < 100 && !(Game_Controller.gameState == GameState.SHOP && f.Controller.CanClick); i++) f.Frames(1);
        return f;
    }

    [Fact]
    public void ATapOnALockedCharacterShowsItAndBuysNothing()
    {
        // 500 diamonds are enough for this character, so the lock staying shut is due to the tap
        // and not to a short balance.
        var f = Opened(500);
        var m = Manager(f);
        f.Press("Character 3");
        Assert.Same(m.CharacterSprites[2], m.Player.sprite);
        Assert.Same(m.CharacterButtons[2]!.transform, m.selectionCircle.transform.Parent);
        Assert.True(Locked(m, 2));
        Assert.False(f.Prefs.HasKey("SHOP2"));
        Assert.Equal(500, Game_Controller.COINS);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void TheBuyButtonShowsThePriceAndWorksOnlyWithEnoughDiamonds(int spare, bool buys)
    {
        int price = ShopScreen.CharacterPrices[2];
        var f = Opened(price + spare);
        var m = Manager(f);
        var buy = m.LockButtons[2]!;
        Assert.Equal("Buy Character 3", buy.gameObject.name);
        Assert.True(buy.gameObject.activeInHierarchy);
        Assert.Equal(NumberText.Of(price), buy.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        // Pressable either way, dimmed while the balance is short.
        Assert.True(buy.interactable);
        Assert.Equal(buys ? 1f : 0.5f, buy.gameObject.GetComponent<Image>()!.color.a);
        // Fetched before the press, because a purchase destroys the button and the component could
        // not be looked up through it afterwards.
        var shake = buy.gameObject.GetComponent<PriceShake>()!;
        f.Press("Buy Character 3");
        Assert.Equal(buys ? 0 : price - 1, Game_Controller.COINS);
        Assert.Equal(buys ? 1 : 0, f.Prefs.GetInt("SHOP2"));
        // A price the balance can't pay shakes, with its sound.
        Assert.Equal(!buys, shake.Shaking);
        f.Frames(1);
        Assert.Equal(!buys, Locked(m, 2));
        // Buying only buys: the character is chosen by a tap on it.
        Assert.Same(m.CharacterSprites[0], m.Player.sprite);
        // After a purchase there is no button left to brighten, so the rest applies only to the
        // refused case.
        if (buys) return;
        f.Frames(30);
        Assert.False(shake.Shaking);
        // A diamond more, and the price brightens.
        Game_Controller.COINS = price;
        // The dimming is worked out again as frames run, so a changed balance shows after one
        // frame without reopening the shop.
        f.Frames(1);
        Assert.Equal(1f, buy.gameObject.GetComponent<Image>()!.color.a);
    }

    [Theory]
    [InlineData(75, "75")]
    [InlineData(0, "0")]
    [InlineData(1200, "1200")]
    public void ThePriceTextShowsThePriceDigits(int price, string text)
    {
        Character_Shop? shop = null;
        Started(beforeStart: f =>
        {
            var list = new List<Character_Shop>();
            f.World.FindAll(list, includeInactive: true);
            shop = list[3];
            // Set before the shop wakes, since the text is filled from the price then. The row of
            // 1200 expects plain digits with no separator.
            shop.price = price;
        });
        Assert.Equal(text, shop!.priceText.text);
    }

    [Fact]
    public void TheChosenCharacterRidesTheBallAndIsRememberedAtTheNextLaunch()
    {
        var f = Opened(500);
        var m = Manager(f);
        var rider = f.Find("Character Rider").GetComponent<SpriteRenderer>()!;
        Assert.Same(m.CharacterSprites[0], rider.sprite);
        // The purchase has to come first: a tap on a locked character would show it without
        // storing it as the choice.
        f.Press("Buy Character 3");
        f.Press("Character 3");
        f.Frames(1);
        Assert.Equal(2, PlayerSettings.Current.Character);
        Assert.Same(m.CharacterSprites[2], rider.sprite);
        // On the ball, wherever it goes.
        var ball = Player_Controller.instance!.transform.Position;
        Assert.Equal(ball.X, rider.transform.Position.X, 3);
        // The rider's centre must lie above the top of the ball, not just above its middle.
        Assert.True(rider.transform.Position.Y > ball.Y + Tuning.BallRadius);
        // A locked one tapped is only shown: the choice stays.
        f.Press("Character 4");
        Assert.Equal(2, PlayerSettings.Current.Character);

        // The next launch: the same save, the settings read from their file.
        var store = f.Prefs;
        var settings = PlayerSettings.Current;
        // The same settings object is put in place before the second game loads, so the choice of
        // index 2 reaches it in memory.
        var again = new GameFixture(store, beforeLoad: _ => PlayerSettings.Use(settings));
        again.UntilGateOpen();
        // Checked before the shop is opened, so the rider must get its sprite from the settings at
        // the start and not from the shop waking.
        Assert.Same(CharacterArt.Characters[2], again.Find("Character Rider").GetComponent<SpriteRenderer>()!.sprite);
        again.Press("B_Characters");
        for (int i = 0; i < 100 && !(Game_Controller.gameState == GameState.SHOP && again.Controller.CanClick); i++) again.Frames(1);
        var shown = Manager(again);
        Assert.Same(shown.CharacterSprites[2], shown.Player.sprite);
        Assert.Same(shown.CharacterButtons[2]!.transform, shown.selectionCircle.transform.Parent);
    }
}
