using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Game.Services;
using Xunit;

namespace Cheesefall.Tests.Game.Controls;

/// <summary>A pad, as the host feeds it into the input layer: the run, the pause, the shops and the overlays.</summary>
public class GamepadTests
{
    /// <summary>
    /// The coins go into the store before the fixture is built on it, so the game loads with them.
    /// Returning only once the gate is open lets the first press of a test count.
    /// </summary>
    static GameFixture Menu(int coins = 0)
    {
        var s = ServiceFixtures.Store(level: 3);
        s.SetInt("COINS", coins);
        var f = new GameFixture(s);
        f.UntilGateOpen();
        return f;
    }

    /// <summary>
    /// The button is held for one stepped frame and released for another, so two taps of the same
    /// button in a row arrive as two separate presses.
    /// </summary>
    static void Tap(GameFixture f, PadButton b)
    {
        f.World.Input.PressPadButton(b);
        f.Frames(1);
        f.World.Input.ReleasePadButton(b);
        f.Frames(1);
    }

    /// <summary>An angle in degrees as the nearest turn either way (-180..180).</summary>
    static float Signed(float deg)
    {
        // Differences of yaw can cross the wrap: from 10 to 350 degrees is 340, which becomes a
        // turn of -20.
        float w = MathUtil.Wrap360(deg);
        return w > 180f ? w - 360f : w;
    }

    /// <summary>
    /// The spawner's root carries the turn, so its local yaw is what the keys, the stick and a drag
    /// all change.
    /// </summary>
    static float Yaw() => MathUtil.ToEulerDegrees(Cheese_Spawner.instance!.transform.LocalRotation).Y;

    static GameFixture InRun()
    {
        var f = Menu();
        f.Controller.SetGame();
        f.Frames(5); // past the start lock
        return f;
    }

    [Fact]
    public void APlaysStartPausesAndResumesAndBBacksOutOfThePause()
    {
        var f = Menu();
        Tap(f, PadButton.A);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        f.Frames(5);
        Tap(f, PadButton.Start);
        Assert.Equal(GameState.PAUSE, Game_Controller.gameState);
        Assert.False(f.World.Physics.SimulationOn);
        Tap(f, PadButton.Start);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        f.Seconds(0.5f);
        // The simulation is checked only half a second after resuming, while the state is already
        // GAME on the tap itself.
        Assert.True(f.World.Physics.SimulationOn);
        Tap(f, PadButton.Start);
        Tap(f, PadButton.B);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        f.Seconds(0.5f);
        Tap(f, PadButton.Start);
        f.Frames(10); // the pause card grows in
        Assert.Equal("B_Resume", PadFocus.Focused?.gameObject.name);
        Tap(f, PadButton.A); // the ring is on RESUME
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
    }

    /// <summary>
    /// The numbers fit a dead zone of 0.25 and a full rate of 200 degrees a second: a lean of 0.625
    /// gives (0.625 - 0.25) / 0.75 = 0.5, so 100 degrees a second, or 50 in the 30 frames stepped.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]     // inside the dead zone: the tower stays
    [InlineData(0.625f, 50f)]  // half way beyond it: half the keys' rate
    [InlineData(1f, 100f)]     // leant all the way: the keys' rate
    [InlineData(-1f, -100f)]
    public void TheStickTurnsInProportionBeyondItsDeadZone(float lean, float degreesInHalfASecond)
    {
        var f = InRun();
        float before = Yaw();
        f.World.Input.SetLeftStick(new Vector2(lean, 0f));
        f.Frames(30);
        // Right turns the way the right arrow does: the root's yaw goes down.
        Assert.Equal(-degreesInHalfASecond, Signed(Yaw() - before), 1);
    }

    [Fact]
    public void TheDpadTurnsLikeTheArrowKeysAndHasNoEffectOnTheMenu()
    {
        var f = Menu();
        f.World.Input.PressPadButton(PadButton.DpadLeft);
        f.Frames(10);
        // The button is held for ten frames here, so a menu that let it turn the tower would show
        // far more than rounding error.
        Assert.Equal(0f, Yaw(), 3);
        // Released before the run starts, so the turn measured below comes only from the new
        // press.
        f.World.Input.ReleasePadButton(PadButton.DpadLeft);
        f.Controller.SetGame();
        f.Frames(5);
        float before = Yaw();
        f.World.Input.PressPadButton(PadButton.DpadLeft);
        f.Frames(30);
        // Left raises the yaw, the opposite sign to right, and half a second at the full rate
        // gives 100 degrees.
        Assert.Equal(100f, Signed(Yaw() - before), 0);
    }

    [Fact]
    public void DragKeysAndStickTogetherTurnAtMost22DegreesAFrame()
    {
        var f = InRun();
        var input = f.World.Input;
        input.PressPointer(new Vector2(100, 600));
        // The press gets a frame of its own, so the moves that follow count as a drag from that
        // point.
        f.Frames(1);
        input.PressKey(Key.Right);
        input.SetLeftStick(new Vector2(1, 0));
        for (int i = 0; i < 5; i++)
        {
            float before = Yaw();
            input.MovePointer(new Vector2(100 + 100 * (i + 1), 600)); // 60 degrees of drag a frame on its own
            f.Frames(1);
            // The drag, the key and the stick all turn the same way, so they add up rather than
            // cancel. The drag alone would give 60 degrees, so the result shows the limit holding
            // on each of the five frames.
            Assert.Equal(-22f, Signed(Yaw() - before), 2);
        }
    }

    [Fact]
    public void TheDpadWalksTheBallShopWithARingAndAPressesWhatTheRingIsOn()
    {
        var f = Menu(coins: 60);
        f.Controller.SetShop2();
        f.Frames(30);
        var input = f.World.Input;
        Tap(f, PadButton.DpadRight); // the first touch shows the ring on the first shape
        Assert.Equal("ButtonS1", PadFocus.Focused?.gameObject.name);
        var ring = f.Find("Focus Ring").GetComponent<RectTransform>()!;
        var itemRect = f.World.Ui.GetScreenRect(f.Find("ButtonS1").GetComponent<RectTransform>()!);
        var ringRect = f.World.Ui.GetScreenRect(ring);
        // The ring must stand outside the item on all four sides, so it frames the button rather
        // than covering it.
        Assert.True(ringRect.X < itemRect.X && ringRect.Y < itemRect.Y
            && ringRect.X + ringRect.Width > itemRect.X + itemRect.Width && ringRect.Y + ringRect.Height > itemRect.Y + itemRect.Height);

        // The shapes stand in rows of three: right twice goes from S1 to S3, down leads to S6, and
        // left to S5.
        Tap(f, PadButton.DpadRight);
        Tap(f, PadButton.DpadRight);
        Tap(f, PadButton.DpadDown);
        Assert.Equal("ButtonS6", PadFocus.Focused?.gameObject.name);
        Tap(f, PadButton.DpadLeft);
        Assert.Equal("ButtonS5", PadFocus.Focused?.gameObject.name);
        Tap(f, PadButton.DpadDown); // on to the colours
        Assert.StartsWith("ButtonC", PadFocus.Focused?.gameObject.name);
        Tap(f, PadButton.DpadUp);
        // Going up from the colours comes back to the shape the focus left, not to the start of
        // the row.
        Assert.Equal("ButtonS5", PadFocus.Focused?.gameObject.name);
        Tap(f, PadButton.A);
        Assert.Equal("ButtonS5", f.Prefs.GetString("SButton"));
        Assert.Equal(1, f.Prefs.GetInt("boughtButtonS5"));
        // Of the 60 coins 10 remain, so pressing A bought the shape for 50 as well as selecting
        // it.
        Assert.Equal(10, Game_Controller.COINS);

        // A key brings the keys' way back: no ring (only Tab and the arrows walk it, see the settings' tests).
        input.PressKey(Key.W);
        f.Frames(1);
        input.ReleaseKey(Key.W);
        Assert.Null(PadFocus.Focused);
        Assert.False(f.Shown("Focus Ring"));
    }

    [Fact]
    public void TheFocusNeverLeavesTheScreenInFrontAndBLeavesTheShop()
    {
        var f = Menu();
        f.Controller.SetShop2();
        f.Frames(30);
        var panel = f.Find("shop").transform;
        var seen = new HashSet<string>();
        // Up past the title, left past the card's edge, along and down every row.
        foreach (char m in "UUULLLRRRDLLLDLRRRRRRDLLLLLLDDDUUUUUU")
        {
            Tap(f, m switch { 'U' => PadButton.DpadUp, 'D' => PadButton.DpadDown, 'L' => PadButton.DpadLeft, _ => PadButton.DpadRight });
            var focused = PadFocus.Focused;
            Assert.NotNull(focused);
            Assert.True(focused!.transform.IsChildOf(panel), focused.gameObject.name + " is not in the shop");
            seen.Add(focused.gameObject.name);
        }
        Assert.Equal(19, seen.Count); // six shapes, twelve colours, the way back
        for (int i = 0; i < 6; i++) Tap(f, PadButton.DpadDown);
        Assert.Equal("B_ShopBack", PadFocus.Focused?.gameObject.name);
        Tap(f, PadButton.B);
        f.Frames(30);
        Assert.Equal(0f, panel.LocalScale.X);
        // Back on the menu the ring goes to the play button's disc.
        Assert.Equal("B_Play", PadFocus.Focused?.gameObject.name);
    }

    /// <summary>
    /// The ring walked to the cart (by the pad or the keys), the ball shop opened through it and left with B or Esc:
    /// the ring comes back to the cart as soon as the menu's buttons can be pressed again, and stays there (never on
    /// another button on the way).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingTheBallShopTheRingComesBackToTheCartItLeft(bool keys)
    {
        var f = Menu(coins: 60);
        var input = f.World.Input;
        void Key(Cheesefall.Platform.Key k)
        {
            input.PressKey(k);
            f.Frames(1);
            input.ReleaseKey(k);
            f.Frames(1);
        }
        if (keys) Key(Cheesefall.Platform.Key.Tab); else Tap(f, PadButton.DpadDown);
        if (keys) Key(Cheesefall.Platform.Key.Down); else Tap(f, PadButton.DpadDown);
        for (int i = 0; i < 6 && PadFocus.Focused?.gameObject.name != "B_Shop"; i++)
            if (keys) Key(Cheesefall.Platform.Key.Right); else Tap(f, PadButton.DpadRight);
        Assert.Equal("B_Shop", PadFocus.Focused?.gameObject.name);
        if (keys) Key(Cheesefall.Platform.Key.Enter); else Tap(f, PadButton.A);
        f.Frames(30);
        Assert.StartsWith("Button", PadFocus.Focused?.gameObject.name); // in the shop
        if (keys) Key(Cheesefall.Platform.Key.Escape); else Tap(f, PadButton.B);
        var seen = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            string name = PadFocus.Focused?.gameObject.name ?? "-";
            if (seen.Count == 0 || seen[^1] != name) seen.Add(name);
        }
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        Assert.True(seen.SkipWhile(n => n.StartsWith("Button", StringComparison.Ordinal) || n == "B_ShopBack" || n == "-").SequenceEqual(["B_Shop"]),
            "the ring went " + string.Join(" > ", seen));
    }

    [Fact]
    public void BLeavesTheCharacterShopAndClosesTheLeaderboards()
    {
        var f = Menu();
        var gc = f.Controller;
        gc.SetShop();
        // The state alone is not enough: CanClick must be true as well before a press is taken.
        // The wait gives up after 100 frames, so a screen that never arrives fails a later check
        // instead of hanging the test.
        for (int i = 0; i < 100 && !(Game_Controller.gameState == GameState.SHOP && gc.CanClick); i++) f.Frames(1);
        Tap(f, PadButton.B);
        for (int i = 0; i < 100 && !(Game_Controller.gameState == GameState.MENU && gc.CanClick); i++) f.Frames(1);
        Assert.Equal(GameState.MENU, Game_Controller.gameState);

        var games = f.Games();
        // The order matters: the sign-in is requested, then completed by the test's service, and
        // only then are the leaderboards shown.
        GooglePlayGames2.instance!.Authenticate();
        games.CompleteSignIn();
        GooglePlayGames2.instance.ShowLeaderboardsUI();
        f.Frames(5);
        Assert.True(games.LeaderboardsOpen);
        Tap(f, PadButton.DpadDown);
        Assert.Equal("Leaderboards Done", PadFocus.Focused?.gameObject.name);
        Tap(f, PadButton.B);
        Assert.False(games.LeaderboardsOpen);
        // B closed only the overlay; the menu under it did not take the same press.
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
    }

    [Fact]
    public void HintsNameThePadsButtonsOnceAPadIsUsedAndKeysAgainAfterAKey()
    {
        var f = InRun();
        f.Controller.SetPause();
        f.Frames(2);
        var controls = f.Find("Controls").GetComponent<Text>()!;
        Assert.Equal(ControlHints.PauseKeys, controls.text);
        // A lean straight up turns nothing, yet it is enough to count as using the pad.
        f.World.Input.SetLeftStick(new Vector2(0, 0.9f));
        f.Frames(1);
        f.World.Input.SetLeftStick(Vector2.Zero);
        // No frame has run since the stick was centred, so this is the text set while it was
        // leaning.
        Assert.Equal(ControlHints.PausePad, controls.text);
        f.World.Input.PressKey(Key.M);
        f.Frames(1);
        Assert.Equal(ControlHints.PauseKeys, controls.text);
    }
}
