using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Tests.Game.Replays;

/// <summary>
/// A session the way the host records one: the store as it was before the world was built, the stand-in
/// services, the reachability watched, a recorder from the first frame, the built-in player at the controls
/// (or a script), and every run's replay cut out when the run ends. Keeps, per frame, a fingerprint of where
/// things are (ball, tower, score, totals) so a replay can be checked frame by frame, not only at its end.
/// </summary>
sealed class RecordedSession
{
    public readonly World World;
    public readonly ReplayRecorder Recorder;
    public readonly FixedReachability Machine = new(NetworkReachability.ReachableViaLocalAreaNetwork);
    readonly Autoplayer? bot;
    readonly OverlayDismisser dismisser = new();
    readonly RunWatch watch = new();
    readonly Random jitter;

    /// <summary>Each run's replay, with the session frame it ended on and the numbers then.</summary>
    public readonly List<(Replay Replay, int EndFrame, RunOutcome Result, ReplayRoundTripTests.Numbers Numbers)> Runs = new();
    /// <summary>Per session frame (after its step): the fingerprint, then the counters.</summary>
    public readonly List<long> Trace = new();
    public readonly List<(int Slices, int RunsEnded)> Counters = new();

    public RecordedSession(int seed, PreferenceStore prefs, bool keepAll = false, bool autoplay = true, Vector2? size = null)
    {
        string startPrefs = prefs.ToJson();
        World = new World(prefs, new SeededRandom(seed)) { RethrowErrors = true };
        GameSession.Begin(World);
        World.Input.ScreenSize = size ?? new Vector2(540, 960);
        World.RegisterScreen(GameScreen.BuildIndex, GameScreen.Build);
        StandInServices.Install(World, seed, new WatchedReachability(Machine, World), new QuietUrlOpener(), null, null, noticeThread: false);
        World.LoadScreenNow(GameScreen.BuildIndex);
        Recorder = new ReplayRecorder(World, startPrefs, Machine.Current, ReloadCarry.Write, keepAll);
        World.Input.FocusChanged = focused => { if (!focused) DesktopControls.OnFocusLost(); };
        if (autoplay) bot = new Autoplayer();
        jitter = new Random(seed);
    }

    /// <summary>A window's frames: about 1/60 s, never twice quite the same.</summary>
    public float NextDt() => (float)(1 / 60.0 + (jitter.NextDouble() - 0.5) * 0.004);

    public void Frames(int n, Action<World>? feed = null)
    {
        for (int i = 0; i < n; i++) Frame(feed);
    }

    public void Frame(Action<World>? feed = null)
    {
        feed?.Invoke(World);
        if (bot != null && !dismisser.BeforeFrame(World)) bot.BeforeFrame(World);
        World.Step(NextDt());
        Trace.Add(Fingerprint.Of(World));
        Counters.Add((GameStats.SlicesPassed, GameStats.RunsEnded));
        switch (watch.AfterFrame(World))
        {
            case RunChange.Started: Recorder.BeginRun(); break;
            case RunChange.Ended: Runs.Add((Recorder.EndRun()!, Recorder.Frame - 1, watch.Result, ReplayRoundTripTests.Now(World))); break;
        }
    }
}

/// <summary>Where the things that matter are after a frame, folded into one number.</summary>
static class Fingerprint
{
    public static long Of(World world)
    {
        long h = 17;
        void Mix(float v) => h = unchecked(h * 31 + BitConverter.SingleToInt32Bits(v));
        var ball = Player_Controller.instance;
        if (Obj.IsAlive(ball))
        {
            var p = ball!.transform.Position;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
        }
        var tower = Cheese_Spawner.instance;
        if (Obj.IsAlive(tower))
        {
            var q = tower!.transform.Rotation;
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        h = unchecked(h * 31 + Game_Controller.SCORE);
        h = unchecked(h * 31 + Game_Controller.COINS);
        h = unchecked(h * 31 + (int)Game_Controller.gameState);
        h = unchecked(h * 31 + world.ObjectCount);
        return h;
    }
}
