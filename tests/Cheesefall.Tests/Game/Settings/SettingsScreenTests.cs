using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Game.Services;
using Xunit;

namespace Cheesefall.Tests.Game.Settings;

/// <summary>The settings screen as a player meets it: over the menu or the pause screen, by gear, key or pad, and what each row does.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Runs one frame with the key down and one after it is up, so the game sees both the press and
    /// the release, and a second tap of the same key counts as new. A tap therefore costs two
    /// frames.
    /// </summary>
    static void Tap(GameFixture f, Key k)
    {
        f.World.Input.PressKey(k);
        f.Frames(1);
        f.World.Input.ReleaseKey(k);
        f.Frames(1);
    }

    static void Tap(GameFixture f, PadButton b)
    {
        f.World.Input.PressPadButton(b);
        f.Frames(1);
        f.World.Input.ReleasePadButton(b);
        f.Frames(1);
    }

    [Fact]
    public void OverTheMenuNoRunStartsAndEscClosesIt()
    {
        var f = ServiceFixtures.Menu();
        Tap(f, Key.S);
        Assert.True(SettingsPanel.IsOpen);
        // On the bare menu Space starts a run, as the end of this test shows. With the panel open,
        // neither Space nor Enter may get through to it.
        Tap(f, Key.Space);
        Tap(f, Key.Enter);
        // A tap where the play button lies lands on the settings' shade.
        var play = f.World.Ui.GetScreenRect(f.Find("B_Play").GetComponent<RectTransform>()!).Center;
        // Pressed by raw position instead of by name, so that whatever lies on top at that point
        // receives the press.
        f.World.Input.PressPointer(play);
        f.Frames(1);
        f.World.Input.ReleasePointer(play);
        f.Frames(1);
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        Tap(f, Key.Escape);
        Assert.False(SettingsPanel.IsOpen);
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        // The counterpart to the ignored keys above: the same Space starts the run once the panel
        // is gone, so it was the open panel that held it back.
        Tap(f, Key.Space);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
    }

    [Fact]
    public void OverThePauseScreenTheRunStaysPausedWhateverIsPressed()
    {
        var f = ServiceFixtures.Menu();
        f.Controller.SetGame();
        f.Frames(5);
        Tap(f, Key.Escape);
        f.Seconds(0.5f);
        f.Press("B_PauseSettings");
        Assert.True(SettingsPanel.IsOpen);
        // Neither Start nor P may close the panel or resume the run. If one of them closed the
        // panel, the Escape that follows would reach the pause screen and resume the run, and the
        // PAUSE check below would fail.
        Tap(f, PadButton.Start);
        Tap(f, Key.P);
        Tap(f, Key.Escape); // closes the settings, and only them
        Assert.False(SettingsPanel.IsOpen);
        // Waits half a second so that a resume which takes effect late would still be caught, then
        // checks both the state and the physics switch.
        f.Seconds(0.5f);
        Assert.Equal(GameState.PAUSE, Game_Controller.gameState);
        Assert.False(f.World.Physics.SimulationOn);
        Tap(f, Key.Escape);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
    }

    [Fact]
    public void NotOverARunNorOverAShop()
    {
        var f = ServiceFixtures.Menu();
        // The ball shop leaves gameState at MENU, so the state alone can't tell that S must be
        // ignored here.
        f.Controller.SetShop2();
        f.Frames(30);
        Tap(f, Key.S);
        Assert.False(SettingsPanel.IsOpen);
        f.Controller.SetMenuFromShop2();
        f.Frames(30);
        f.Controller.SetGame();
        f.Frames(5);
        Tap(f, Key.S);
        Assert.False(SettingsPanel.IsOpen);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
    }

    [Fact]
    public void TheRowsChangeTheSettingsAndTheGameFollows()
    {
        var f = ServiceFixtures.Menu();
        f.Press("B_Settings");
        Assert.True(SettingsPanel.IsOpen);
        var s = PlayerSettings.Current;

        // Auto, then On, then Off, then Auto again; left and right go either way.
        Assert.Equal("AUTO", f.Find("Setting Mark Deadly").ChildText("Label"));
        f.Press("Setting Mark Deadly");
        Assert.Equal(DeadlyMarks.On, s.MarkDeadly);
        Assert.Equal(SurfacePattern.Stripes, GameAssets.Enemy.pattern); // the walls share it
        Assert.Equal(SurfacePattern.None, GameAssets.Friend.pattern);
        Assert.Equal("ON", f.Find("Setting Mark Deadly").ChildText("Label"));
        f.Press("Setting Mark Deadly");
        Assert.Equal(DeadlyMarks.Off, s.MarkDeadly);
        Assert.Equal(SurfacePattern.None, GameAssets.Enemy.pattern);
        Assert.Equal("OFF", f.Find("Setting Mark Deadly").ChildText("Label"));
        f.Press("Setting Mark Deadly");
        Assert.Equal(DeadlyMarks.Auto, s.MarkDeadly);
        f.Press("Setting Mark Deadly");

        f.Press("Volume Down");
        f.Press("Volume Down");
        Assert.Equal(80, s.Volume);
        Assert.Equal("80", f.Find("Volume Value").GetComponent<Text>()!.text);
        Assert.Equal(0.8f, f.World.Audio.EffectiveVolume, 4);
        // The sound switch here is the one on the menu: it mutes over the volume, and the volume stays.
        f.Press("Setting Sound");
        Assert.Equal(0, f.Prefs.GetInt("audio"));
        Assert.Equal(0f, f.World.Audio.EffectiveVolume);
        Assert.Equal(80, s.Volume);
        Assert.Same(Icons.SoundOff, f.Find("B_Sound").GetComponent<Image>()!.sprite);

        f.Press("Setting Frame Cap");
        Assert.Equal(30, s.FrameCap);
        Assert.Equal("30 fps", f.Find("Setting Frame Cap").ChildText("Label"));
        // Both ways: minus goes back to the display's rate, and from there round to the highest cap.
        f.Press("Frame Cap Down");
        Assert.Equal(0, s.FrameCap);
        Assert.Equal("Display", f.Find("Setting Frame Cap").ChildText("Label"));
        f.Press("Frame Cap Down");
        Assert.Equal(240, s.FrameCap);
        f.Press("Frame Cap Up");
        f.Press("Frame Cap Up");
        Assert.Equal(30, s.FrameCap);
        f.Press("Setting VSync");
        Assert.False(s.VSync);
        f.Press("Setting Fullscreen");
        Assert.True(s.Fullscreen);
        f.Press("Setting Reduce Motion");
        Assert.True(s.ReduceMotion);
        f.Press("Settings Back");
        Assert.False(SettingsPanel.IsOpen);
    }

    [Fact]
    public void DraggingTheVolumeBarSetsTheVolumeWhereThePointerIs()
    {
        var f = ServiceFixtures.Menu();
        Tap(f, Key.S);
        var bar = f.World.Ui.GetScreenRect(f.Find("Volume Slider").GetComponent<RectTransform>()!);
        var input = f.World.Input;
        // The volume is the pointer's share of the bar's width times 100, so a tenth of the way
        // along gives 10.
        input.PressPointer(new Vector2(bar.X + bar.Width * 0.1f, bar.Center.Y));
        f.Frames(1);
        Assert.Equal(10, PlayerSettings.Current.Volume);
        // Once the bar is held only the horizontal position counts: 200 units off its line, 0.75
        // of the width still gives 75.
        input.MovePointer(new Vector2(bar.X + bar.Width * 0.75f, bar.Center.Y + 200)); // wandering off the bar while held
        f.Frames(1);
        Assert.Equal(75, PlayerSettings.Current.Volume);
        // The release position counts too. Twice the width would be 200, which is held to 100, and
        // letting go outside the bar must not close the panel.
        input.ReleasePointer(new Vector2(bar.X + bar.Width * 2, bar.Center.Y));
        f.Frames(1);
        Assert.Equal(100, PlayerSettings.Current.Volume);
        Assert.True(SettingsPanel.IsOpen);
    }

    [Fact]
    public void APadOpensWalksAndClosesTheSettingsAndLeftAndRightMoveTheVolume()
    {
        var f = ServiceFixtures.Menu();
        Tap(f, PadButton.Back);
        Assert.True(SettingsPanel.IsOpen);
        f.Frames(4);
        Assert.Equal("Volume Slider", PadFocus.Focused?.gameObject.name);
        // Two steps left end at 90, while two presses on Volume Down end at 80 from the same
        // start, so an arrow step is finer than a button press.
        Tap(f, PadButton.DpadLeft);
        Tap(f, PadButton.DpadLeft);
        Assert.Equal(90, PlayerSettings.Current.Volume);
        Tap(f, PadButton.DpadDown);
        Assert.Equal("Setting Sound", PadFocus.Focused?.gameObject.name);
        // The stops run slider, sound, fullscreen, so this second step down puts A on the
        // fullscreen row.
        Tap(f, PadButton.DpadDown);
        Tap(f, PadButton.A);
        Assert.True(PlayerSettings.Current.Fullscreen);
        Tap(f, PadButton.B);
        Assert.False(SettingsPanel.IsOpen);
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        f.Frames(4);
        // The ring goes back to the menu's first stop (the settings came from a button, not the ring).
        Assert.Equal("B_Play", PadFocus.Focused?.gameObject.name);
    }

    /// <summary>
    /// Shift stays down for both frames of the inner tap, so the key is seen together with it. The
    /// extra frame after its release keeps the modifier out of the next tap.
    /// </summary>
    static void TapWithShift(GameFixture f, Key k)
    {
        f.World.Input.PressKey(Key.Shift);
        Tap(f, k);
        f.World.Input.ReleaseKey(Key.Shift);
        f.Frames(1);
    }

    [Fact]
    public void TheKeysWalkTheSettingsAndTheMenuUntilThePointerMoves()
    {
        var f = ServiceFixtures.Menu();
        Tap(f, Key.S);
        f.Frames(4);
        Assert.Null(PadFocus.Focused); // opened by a key, but nothing walked yet
        Tap(f, Key.Down); // the first arrow shows the ring where it is
        Assert.Equal("Volume Slider", PadFocus.Focused?.gameObject.name);
        // With the ring on the slider, Left changes the value and leaves the ring where it is;
        // Down is what moves on.
        Tap(f, Key.Left);
        Tap(f, Key.Left);
        Assert.Equal(90, PlayerSettings.Current.Volume);
        Tap(f, Key.Down);
        Tap(f, Key.Down);
        Assert.Equal("Setting Fullscreen", PadFocus.Focused?.gameObject.name);
        Tap(f, Key.Enter);
        Assert.True(PlayerSettings.Current.Fullscreen);
        Tap(f, Key.Tab);
        Assert.Equal("Setting VSync", PadFocus.Focused?.gameObject.name);
        TapWithShift(f, Key.Tab);
        Assert.Equal("Setting Fullscreen", PadFocus.Focused?.gameObject.name);
        // Space presses the focused row, so it undoes what Enter switched on, and it neither
        // closes the panel nor starts a run.
        Tap(f, Key.Space);
        Assert.False(PlayerSettings.Current.Fullscreen);
        Assert.True(SettingsPanel.IsOpen);
        Tap(f, Key.Escape);
        Assert.False(SettingsPanel.IsOpen);
        f.Frames(4);
        // On the menu the ring stays on the keys' side: Enter presses what it shows, not play.
        Assert.Equal("B_Play", PadFocus.Focused?.gameObject.name);
        // Only leaving B_Play matters here; which stop lies to the right is left open.
        Tap(f, Key.Right);
        Assert.NotEqual("B_Play", PadFocus.Focused?.gameObject.name);
        // The hand back on the mouse: the ring goes, and Space plays as ever.
        f.World.Input.MovePointer(f.World.Input.PointerPosition + new Vector2(40, 0));
        f.Frames(1);
        Assert.Null(PadFocus.Focused);
        Tap(f, Key.Space);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        // In a run the arrows turn the tower and show no ring.
        f.Frames(5);
        Tap(f, Key.Down);
        Assert.Null(PadFocus.Focused);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(900, 900)]
    [InlineData(400, 1000)]
    public void TheCardFitsTheWindowWhateverItsShape(int w, int h)
    {
        var f = new GameFixture(GameFixture.Returning(4), screen: new Vector2(w, h));
        f.UntilGateOpen();
        Tap(f, Key.S);
        f.Frames(2);
        var card = f.World.Ui.GetScreenRect(f.Find("Settings Card").GetComponent<RectTransform>()!);
        Assert.InRange(card.X, 0, w);
        Assert.InRange(card.Y, 0, h);
        // The far edges may pass the window by half a unit to allow for rounding: at a width of
        // 400 the right edge may reach 400.5. The near edges get no such slack.
        Assert.InRange(card.X + card.Width, 0, w + 0.5f);
        Assert.InRange(card.Y + card.Height, 0, h + 0.5f);
    }
}
