/*
 * Tests the menu buttons that act on touch. The handler picks its action from the name of the
 * object it sits on and runs it on pointer down, without a click listener. One test calls the
 * handler on bare objects, and the others go through the real menu with presses and pointer input.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Services;

public class TouchTests
{
    /// <summary>
    /// Names match exactly, case included: "b_play" leaves the state at MENU while "B_Play" starts
    /// a run. A name with no action here, such as B_Shop, changes nothing.
    /// </summary>
    [Theory]
    [InlineData("B_Sound", 0, 0, GameState.MENU)]
    [InlineData("Mute Button", 0, 0, GameState.MENU)]
    [InlineData("B_Leaderboard", 1, 3, GameState.MENU)]
    [InlineData("B_Play", 1, 0, GameState.GAME)]
    [InlineData("b_play", 1, 0, GameState.MENU)]
    [InlineData("B_Shop", 1, 0, GameState.MENU)]
    public void DispatchesByItsObjectsName(string name, int audioAfter, int signIns, GameState state)
    {
        var f = ServiceFixtures.Menu(audio: 1);
        var go = new GameObject(name);
        go.AddComponent<Button>();
        go.AddComponent<OnTouch>().OnPointerDown();
        Assert.Equal(audioAfter, f.Prefs.GetInt("audio"));
        Assert.Equal(signIns, f.Games().SignInRequests);
        Assert.Equal(state, Game_Controller.gameState);
        Assert.Empty(f.Bridge().Posted);
    }

    [Fact]
    public void TheFourMenuButtonsActOnTouchAndOnlyThere()
    {
        var f = ServiceFixtures.Menu();
        foreach (var name in new[] { "B_Sound", "Mute Button", "B_Leaderboard", "B_Play" })
        {
            var go = f.Find(name);
            Assert.NotNull(go.GetComponent<OnTouch>());
            // A listener on the button as well would run the action a second time on release, and
            // a sound toggle would undo itself.
            Assert.Equal(0, go.GetComponent<Button>()!.ListenerCount);
        }
    }

    [Fact]
    public void PlayStartsTheRunOnPointerDownBeforeRelease()
    {
        var f = ServiceFixtures.Menu();
        var r = f.World.Ui.GetScreenRect(f.Find("B_Play").GetComponent<RectTransform>()!);
        var at = r.Center;
        f.World.Input.PressPointer(at);
        f.Frames(1);
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        f.World.Input.ReleasePointer(at);
        f.Frames(5);
        // One banner request in all: the release did not start the run again.
        Assert.Equal(1, AdManager.instance!.bannerShows);
    }

    [Fact]
    public void BothSoundButtonsToggleOncePerPress()
    {
        var f = ServiceFixtures.Menu(audio: 1);
        f.Press("B_Sound");
        Assert.Equal(0, f.Prefs.GetInt("audio"));
        Assert.Equal(0f, f.World.Audio.Volume);
        // The second sound button is used from the pause screen, so a run is started and paused
        // first. One flip per press takes the audio value from 1 to 0 and back to 1.
        f.Controller.SetGame();
        f.Frames(3);
        f.Controller.SetPause();
        f.Frames(30);
        f.Press("Mute Button");
        Assert.Equal(1, f.Prefs.GetInt("audio"));
        Assert.Equal(1f, f.World.Audio.Volume);
    }
}
