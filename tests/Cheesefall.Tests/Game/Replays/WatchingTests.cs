using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fakes;
using Xunit;

namespace Cheesefall.Tests.Game.Replays;

public class WatchingTests
{
    static PreferenceStore Store(bool endless)
    {
        var s = new PreferenceStore(StoredKeys.Instance);
        s.SetInt("PlayedBefore", 1);
        s.SetInt("level", endless ? 12 : 3);
        s.SetString("mode", endless ? "endless" : "level");
        return s;
    }

    /// <summary>
    /// The wrong mode's best is put on the shelf first, so the button can't pass by appearing for
    /// just any record. Endless, for example, first gets a level best and must still show no
    /// button.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_watch_button_is_there_only_while_a_best_run_of_the_mode_is_kept(bool endless)
    {
        var shelf = new RecordingReplayShelf();
        var f = new GameFixture(Store(endless), beforeLoad: w => w.Services.Replays = shelf);
        f.UntilGateOpen();
        Assert.Null(f.World.Find("B_Watch"));
        if (endless) shelf.Level = true; else shelf.Endless = true; // the other mode's best does not count
        f.Frames(2);
        Assert.Null(f.World.Find("B_Watch"));
        if (endless) shelf.Endless = true; else shelf.Level = true;
        f.Frames(2);
        f.Press("B_Watch");
        Assert.Equal([endless], shelf.Watched);
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        // In a run the menu and its button are gone; nothing there asks for a replay.
        f.Press("B_Play");
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        shelf.Watched.Clear();
        // The button is inactive during a run, so it is looked up with inactive objects included
        // and its method is called directly, not through a press.
        f.Controller.gameObject.GetComponentInChildren<WatchButton>(includeInactive: true)!.Watch();
        Assert.Empty(shelf.Watched);
    }

    [Fact]
    public void A_game_goes_on_after_a_replay_watched_in_between_as_if_none_had_been()
    {
        var plain = new RecordedSession(6, Store(true));
        plain.Frames(1500);

        var watched = new RecordedSession(6, Store(true));
        watched.Frames(700);
        // The host plays a replay in a world of its own, a game of its own, then the game's world is current again.
        var other = new RecordedSession(7, Store(false), keepAll: true);
        other.Frames(400);
        ReplayRoundTripTests.Play(ReplayWriter.ToText(other.Recorder.Session()));
        watched.World.MakeCurrent();
        watched.Frames(800);
        Assert.Equal(plain.Trace, watched.Trace);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replay_shows_no_pause_button_but_its_own_presses_still_pause(bool watching)
    {
        var f = new GameFixture(Store(endless: false), beforeLoad: w => w.Watching = watching);
        f.UntilGateOpen();
        f.Press("B_Play");
        f.Frames(5);
        var icon = f.Find("B_Pause").GetComponent<Image>()!;
        var face = f.Find("B_Pause Face").GetComponent<Image>()!;
        Assert.Equal(watching ? 0f : 1f, icon.color.a);
        Assert.Equal(watching ? 0f : Palette.ButtonFace.a, face.color.a, 3);
        // A run that paused by its button pauses in its replay too: the button still takes the press.
        f.Press("B_Pause");
        Assert.Equal(GameState.PAUSE, Game_Controller.gameState);
    }
}
