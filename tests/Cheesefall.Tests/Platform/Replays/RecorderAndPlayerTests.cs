/*
 * Checks that a recorded session, written as text and read back, drives a second world through the
 * same frames as the first. InputLog turns what a game can see in a frame into one line of text,
 * so two runs are compared by comparing their lists of lines. The other tests cut a single run out
 * of a longer session at the screen load before it, and put a seeded random source back by its
 * number of draws.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Replays;

public class RecorderAndPlayerTests
{
    /// <summary>Writes down, every frame, all the input a game could see.</summary>
    sealed class InputLog : Behaviour
    {
        public readonly List<string> Lines = new();
        public override void Update()
        {
            // Read inside Update, so a line shows the input as a game's own code sees it in that
            // frame. DeltaTime is written with "R", which keeps every bit of the float, so even
            // the smallest difference in time makes the lines differ.
            var i = World.Current.Input;
            string keys = "";
            foreach (var k in Enum.GetValues<Key>())
                if (k != Key.None && (i.GetKey(k) || i.GetKeyDown(k) || i.GetKeyUp(k))) keys += k + (i.GetKeyDown(k) ? "v" : "") + (i.GetKeyUp(k) ? "^" : "") + " ";
            Lines.Add(World.Current.Clock.FrameCount + " dt " + World.Current.Clock.DeltaTime.ToString("R") + " at " + i.PointerPosition + (i.PointerDown ? " down" : "") + (i.PointerUp ? " up" : "")
                + (i.PointerHeld ? " held" : "") + " keys " + keys + "screen " + i.ScreenSize + " focus " + i.Focused + " net " + World.Current.Services.Reachability.Current);
        }
    }

    static (World world, InputLog log) NewWorld(NetworkReachability net, out FixedReachability reach)
    {
        var world = new World(new PreferenceStore(), new SeededRandom(5)) { RethrowErrors = true };
        reach = new FixedReachability(net);
        world.Services.Reachability = reach;
        var log = new GameObject("log").AddComponent<InputLog>();
        return (world, log);
    }

    [Fact]
    public void What_is_fed_into_a_world_is_fed_again_at_the_same_frames()
    {
        var (world, log) = NewWorld(NetworkReachability.ReachableViaLocalAreaNetwork, out var machine);
        var recorder = new ReplayRecorder(world, world.Prefs.ToJson(), machine.Current, null, keepAll: true);
        // The recorder takes its starting network state from machine, and the watcher put in front
        // of machine is what brings the later changes, such as that of frame 80, into the
        // recording.
        world.Services.Reachability = new WatchedReachability(machine, world);
        var input = world.Input;
        var jitter = new Random(3);
        for (int f = 0; f < 120; f++)
        {
            // A host feeds the whole picture every frame; only what changes is kept.
            input.ScreenSize = f < 50 ? new Vector2(540, 960) : new Vector2(700.5f, 1000);
            // f / 3 is a whole-number division, so 120 frames give only 40 different positions.
            input.MovePointer(new Vector2(100 + f / 3, 200.25f));
            if (f == 10) input.PressPointer(new Vector2(111.1f, 222.2f));
            // Three pointer events at three places within one frame: their order and positions
            // must survive, not just the state at the frame's end.
            if (f == 20) { input.ReleasePointer(new Vector2(1, 2)); input.PressPointer(new Vector2(3, 4)); input.ReleasePointer(new Vector2(5, 6)); }
            if (f == 30) { input.PressKey(Key.Left); input.PressKey(Key.Left); }
            if (f == 40) input.ReleaseKey(Key.Left);
            if (f == 60) input.SetFocus(false);
            if (f == 70) input.SetFocus(true);
            if (f == 80) machine.Current = NetworkReachability.NotReachable;
            if (f == 90) machine.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
            float dt = f % 7 == 0 ? 1 / 60f : (float)(0.015 + jitter.NextDouble() * 0.004);
            world.Step(dt);
        }
        var replay = ReplayReader.Parse(ReplayWriter.ToText(recorder.Session()));
        Assert.Equal(120, replay.Frames);
        // A position fed again unchanged is not kept: the pointer moves every third frame, and after the presses.
        Assert.InRange(replay.Events.Count(e => e.Kind == ReplayEventKind.Move), 40, 44);
        Assert.Contains(ReplayEvent.Net(80, NetworkReachability.NotReachable), replay.Events);

        var (again, log2) = NewWorld(replay.Net, out var reach);
        var player = new ReplayPlayer(replay, reach);
        // The starting size is set by hand before the first frame; Feed then puts in each frame's
        // events and returns the time step to pass to Step.
        again.Input.ScreenSize = replay.Size;
        while (!player.Finished) again.Step(player.Feed(again));
        Assert.Equal(log.Lines, log2.Lines);
        Assert.Equal(replay.Events.Length, player.EventsApplied);
    }

    /// <summary>Asks for the screen to be loaded again in frame 12, as a game's routine would.</summary>
    sealed class Reloader : Behaviour
    {
        public override void Update()
        {
            // FrameCount already counts the running frame, so 13 is the frame with f = 12 in the
            // test's loop. The screen loaded next starts at a higher count and doesn't ask again.
            if (World.Current.Clock.FrameCount == 13) SceneLoader.LoadScene(0);
        }
    }

    [Fact]
    public void A_run_cut_out_of_a_session_starts_at_the_load_before_it()
    {
        var (world, _) = NewWorld(NetworkReachability.ReachableViaLocalAreaNetwork, out var machine);
        world.RegisterScreen(0, static _ => new GameObject("screen").AddComponent<Reloader>());
        world.LoadScreenNow(0);
        var recorder = new ReplayRecorder(world, "{\"start\":1}", machine.Current, static w => { w.WriteStartObject(); w.WriteEndObject(); });
        for (int f = 0; f < 40; f++)
        {
            // Set after the load in frame 13, so it must not show up in the run's prefs, which are
            // those at the cut.
            if (f == 15) world.Prefs.SetInt("level", 4);
            if (f == 20) world.Input.PressKey(Key.Space);
            world.Step(f < 10 ? 0.02f : 0.01f);
            if (f == 20) recorder.BeginRun();
        }
        var run = recorder.EndRun()!;
        // The load was asked for in frame 12, so frame 13 loads: the run's replay starts there.
        Assert.Equal(40 - 13, run.Frames);
        Assert.Equal(20 - 13, run.PlayFrame);
        // The step changed to 0.01 in frame 10, before the cut, so the run has to state it again
        // in its own frame 0 or a player would not know it.
        Assert.Equal(ReplayEvent.Dt(0, 0.01f), run.Events[0]);
        Assert.Equal(ReplayEvent.OfKey(20 - 13, ReplayEventKind.Key, Key.Space), run.Events[1]);
        Assert.Equal("{}", run.Prefs);
        Assert.NotNull(run.State);
        Assert.Contains("\"clock\":{\"frame\":13,", run.State);
        // Nothing before the cut is kept once the run is written.
        Assert.Equal(1, recorder.EventCount);
    }

    [Fact]
    public void A_seeded_source_put_back_by_its_draws_goes_on_as_the_original()
    {
        var a = new SeededRandom(77);
        var draws = new List<long>();
        for (int i = 0; i < 50; i++)
        {
            draws.Add(a.Draws);
            // Mixes three kinds of draw, one over a range wider than int.MaxValue, so that Draws
            // has to hold for each kind when a new source is wound forward by it.
            _ = (i % 3) switch { 0 => a.Range(0, 10), 1 => a.Range(int.MinValue, int.MaxValue), _ => (int)(a.Range(0f, 1f) * 1000) };
        }
        var b = new SeededRandom(77, a.Draws);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(a.Range(int.MinValue, int.MaxValue), b.Range(int.MinValue, int.MaxValue));
            Assert.Equal(a.Range(0f, 5f), b.Range(0f, 5f));
            Assert.Equal(a.Range(3, 9), b.Range(3, 9));
        }
        Assert.Equal(a.Draws, b.Draws);
    }
}
