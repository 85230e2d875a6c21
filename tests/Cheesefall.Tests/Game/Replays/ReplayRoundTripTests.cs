using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Replays;

/// <summary>
/// A replay plays its run again exactly: sessions played by the built-in player (with a window's uneven frames, a
/// focus loss, a resize, keys and a pad's buttons and stick held, and the network going away thrown in) are recorded, written out as text, read
/// back and played in fresh worlds; the whole session, and every run cut out of it, goes frame for frame as it
/// went the first time and ends with the same numbers.
/// </summary>
public class ReplayRoundTripTests
{
    static PreferenceStore Store(bool endless)
    {
        var s = new PreferenceStore(StoredKeys.Instance);
        s.SetInt("PlayedBefore", 1);
        s.SetInt("audio", 1);
        s.SetInt("level", endless ? 12 : 4);
        s.SetString("mode", endless ? "endless" : "level");
        return s;
    }

    internal readonly record struct Numbers(int Score, int Best, int Level, int Slices, int Diamonds, int RunsEnded, string State, string Label);

    internal static Numbers Now(World world) => new(Game_Controller.SCORE, Game_Controller.BESTSCORE, world.Prefs.GetInt(PrefKeys.level),
        GameStats.SlicesPassed, Game_Controller.COINS, GameStats.RunsEnded, Game_Controller.gameState.ToString(),
        Obj.IsAlive(Game_Controller.instance) ? Game_Controller.instance!.ResultLabelShowing : "");

    /// <summary>Reads a replay's text back and plays it to its end in a world of its own; the fingerprint of every frame.</summary>
    internal static (World world, ReplayPlayer player, List<long> trace) Play(string text)
    {
        var replay = ReplayReader.Parse(text, StoredKeys.Instance);
        var world = ReplayWorld.Create(replay, StoredKeys.Instance,
            static w => { GameSession.Begin(w); w.RegisterScreen(GameScreen.BuildIndex, GameScreen.Build); },
            GameScreen.BuildIndex, ReloadCarry.Read, out var player);
        world.RethrowErrors = true;
        world.Input.FocusChanged = static focused => { if (!focused) DesktopControls.OnFocusLost(); };
        var trace = new List<long>(replay.Frames);
        while (!player.Finished)
        {
            world.Step(player.Feed(world));
            trace.Add(Fingerprint.Of(world));
        }
        return (world, player, trace);
    }

    /// <summary>What a person at the window adds to the built-in player's game.</summary>
    static void Disturb(RecordedSession s, World w)
    {
        int f = s.Recorder.Frame;
        var input = w.Input;
        if (f == 700) input.SetFocus(false);
        if (f == 760) input.SetFocus(true);
        if (f == 800) input.PressKey(Key.Space);
        if (f == 801) input.ReleaseKey(Key.Space);
        if (f == 1500) input.ScreenSize = new Vector2(600, 1000);
        if (f == 2000) input.PressKey(Key.Left);
        if (f == 2040) input.ReleaseKey(Key.Left);
        // A pad: the stick leant a while, the d-pad held, a button kept down across screen loads.
        if (f == 2100) input.SetLeftStick(new Vector2(0.8f, 0.05f));
        if (f == 2130) input.SetLeftStick(new Vector2(-0.45f, 0f));
        if (f == 2160) input.SetLeftStick(Vector2.Zero);
        if (f == 2200) input.PressPadButton(PadButton.DpadRight);
        if (f == 2230) input.ReleasePadButton(PadButton.DpadRight);
        if (f == 2250) input.PressPadButton(PadButton.X);
        if (f == 3900) input.ReleasePadButton(PadButton.X);
        if (f == 2500) s.Machine.Current = NetworkReachability.NotReachable;
        if (f == 3000) input.ScreenSize = new Vector2(540, 960);
        // Late on, a run in progress is left through the pause screen's menu button.
        if (f == 4300 && Game_Controller.gameState == GameState.GAME) input.PressKey(Key.Escape);
        if (f == 4301) input.ReleaseKey(Key.Escape);
        var menu = f is 4340 or 4341 && Game_Controller.gameState == GameState.PAUSE ? w.Find("B_Menu") : null;
        if (menu != null)
        {
            var at = w.Ui.GetScreenRect(menu.GetComponent<RectTransform>()!).Center;
            if (f == 4340) input.PressPointer(at); else input.ReleasePointer(at);
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void A_recorded_session_and_each_run_in_it_play_again_exactly(int seed, bool endless)
    {
        const int Frames = 5000;
        var s = new RecordedSession(seed, Store(endless), keepAll: true);
        for (int i = 0; i < Frames; i++) s.Frame(w => Disturb(s, w));
        var session = Now(s.World);
        Assert.True(session.RunsEnded >= 1, "the built-in player should have ended a run in " + Frames + " frames");
        Assert.NotEmpty(s.Runs);

        // The whole session, from its first frame.
        var (world, player, trace) = Play(ReplayWriter.ToText(s.Recorder.Session()));
        Assert.Equal(s.Trace, trace);
        Assert.Equal(session, Now(world));
        Assert.Equal(player.Replay.Events.Length, player.EventsApplied);

        // Each run alone, from the screen load before its play press to the end of its fade.
        foreach (var (run, end, result, then) in s.Runs)
        {
            int start = end + 1 - run.Frames;
            var (w, _, t) = Play(ReplayWriter.ToText(run));
            Assert.Equal(s.Trace.GetRange(start, run.Frames), t);
            var alone = Now(w);
            int slicesBefore = start > 0 ? s.Counters[start - 1].Slices : 0;
            Assert.Equal(s.Counters[end].Slices - slicesBefore, alone.Slices);
            Assert.Equal(1, alone.RunsEnded);
            Assert.Equal(then with { Slices = alone.Slices, RunsEnded = 1 }, alone);
            Assert.Equal("MENU", alone.State);
            Assert.Equal(result.Quit ? "" : result.LevelCompleted > 0 ? "Level " + result.LevelCompleted + "\nCompleted!" : "Game Over", alone.Label);
        }
    }
}
