/*
 * Plays the game by keyboard and by loss of window focus, and checks that these reach the same
 * states as the buttons. The tests start on a menu whose entry gate is open, press keys on the
 * fixture's input and step frames so that the controls can read them. What a key does depends on
 * the current game state.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Flow;

public class DesktopControlsTests
{
    static GameFixture Menu()
    {
        var f = new GameFixture(GameFixture.Returning(3));
        f.UntilGateOpen();
        return f;
    }

    /// <summary>
    /// The press lasts one frame and the release gets a frame of its own, so the next Tap counts as
    /// a new press.
    /// </summary>
    static void Tap(GameFixture f, Key k)
    {
        f.World.Input.PressKey(k);
        f.Frames(1);
        f.World.Input.ReleaseKey(k);
        f.Frames(1);
    }

    [Fact]
    public void KeysPlayPauseResumeAndSwitchSound()
    {
        var f = Menu();
        Tap(f, Key.Space);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        Tap(f, Key.Escape);
        Assert.Equal(GameState.PAUSE, Game_Controller.gameState);
        Tap(f, Key.Enter);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        Tap(f, Key.M);
        Assert.Equal(0, f.Prefs.GetInt("audio"));
        Assert.Equal(0f, f.World.Audio.Volume);
    }

    [Fact]
    public void ArrowKeysTurnTheTowerSteadilyOnlyDuringARun()
    {
        var f = Menu();
        var root = Cheese_Spawner.instance!.transform;
        f.World.Input.PressKey(Key.Left);
        f.Frames(10);
        // Still on the menu, so a key held for ten frames must not turn the tower.
        Assert.Equal(0f, MathUtil.ToEulerDegrees(root.LocalRotation).Y, 3);
        f.World.Input.ReleaseKey(Key.Left);
        f.Controller.SetGame();
        f.Frames(5); // past the start lock
        float before = MathUtil.ToEulerDegrees(root.LocalRotation).Y;
        f.World.Input.PressKey(Key.Left);
        f.Frames(30);
        float after = MathUtil.ToEulerDegrees(root.LocalRotation).Y;
        // Thirty frames are half a second, so 100 degrees means 200 a second. Wrap360 keeps the
        // difference right when the angle passes 0, and the comparison is to the whole degree.
        Assert.Equal(100f, MathUtil.Wrap360(after - before), 0);
    }

    [Fact]
    public void LosingFocusPausesARun()
    {
        var f = Menu();
        // On the menu there is no run to pause, so the state stays.
        DesktopControls.OnFocusLost();
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        f.Controller.SetGame();
        f.Frames(2);
        DesktopControls.OnFocusLost();
        Assert.Equal(GameState.PAUSE, Game_Controller.gameState);
        Assert.False(Physics.SimulationOn);
    }
}
