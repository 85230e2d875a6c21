using System.Runtime.InteropServices;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// One run of the host: the game it runs with its options, the world once built, its replays, and the way out. A
/// signal only asks the frame loops to stop at the end of the frame; the end of the run (<see cref="EndRun"/>) lets
/// the game write its totals and saves the store once, whichever way out comes first.
/// <para>Replays: a run of the game in the window is recorded from its first frame, and every run in it is kept
/// (<see cref="ReplayKeeper"/>) when it ends; with --record the whole session is written when the game ends. A run
/// of a replay (--replay) builds the replay's world instead, from the file alone.</para>
/// </summary>
internal sealed class HostRun : IDisposable
{
    readonly List<PosixSignalRegistration> signals = new(3);
    int stopSignal; // the number of the first signal received, 0 for none
    bool ended;
    World? running;
    Task<World>? early;
    World? replayWorld;
    ReplayRecorder? recorder;
    string startPrefs = "{}";

    /// <summary>Starts watching SIGTERM, SIGINT and SIGHUP at once: from here on a signal ends the run by the way out.</summary>
    public HostRun(IHostedGame game, Options options)
    {
        Game = game;
        Options = options;
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { signals.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public IHostedGame Game { get; }
    public Options Options { get; }

    /// <summary>Keeps the runs' replays (the window's game with saving on); null: none kept.</summary>
    public ReplayKeeper? Keeper { get; set; }
    /// <summary>The replay being played (--replay), once <see cref="PrepareReplay"/> has built its world.</summary>
    public ReplayPlayer? Player { get; private set; }
    /// <summary>Runs that ended so far (those finished unseen as the window went on to a fresh game too).</summary>
    public int RunsEnded { get; private set; }
    /// <summary>What the last run that ended achieved (null: none ended, or it said nothing).</summary>
    public ReplayResult? LastEnded { get; private set; }
    /// <summary>Why the session's recording (--record) could not be written, or null.</summary>
    public string? RecordError { get; private set; }
    /// <summary>The player's window settings the game opened for this run (null: the host's defaults).</summary>
    public IWindowSettings? WindowSettings { get; set; }
    /// <summary>The online leaderboards' side of the window's game (null: a headless run, a replay; see <see cref="OnlineHost"/>).</summary>
    public OnlineHost? Online { get; set; }

    /// <summary>True once a signal asked the game to end: the frame loops stop at the end of the frame.</summary>
    public bool StopRequested => Volatile.Read(ref stopSignal) != 0;

    /// <summary>The number of the signal that asked the game to end, 0 for none.</summary>
    public int StopSignal => Volatile.Read(ref stopSignal);

    // On a thread of its own: only a flag is set here; the main thread ends the frame, saves and leaves.
    void OnSignal(PosixSignalContext context)
    {
        int number = context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            _ => 0,
        };
        if (number == 0) return;
        // A second signal while the first is being served ends the process at once, as the system would.
        if (!Stop(number)) return;
        context.Cancel = true;
    }

    /// <summary>Asks the run to end as signal <paramref name="number"/> does; false when a signal came first.</summary>
    internal bool Stop(int number) => Interlocked.CompareExchange(ref stopSignal, number, 0) == 0;

    /// <summary>
    /// The game is ending: it writes what it holds in memory into the store, and the store is saved once.
    /// Runs once per run, whichever way out comes first.
    /// </summary>
    public void EndRun(PreferenceStore prefs)
    {
        if (ended) return;
        ended = true;
        var world = running;
        if (world != null)
        {
            try
            {
                world.MakeCurrent();
                Game.GameEnding(world);
            }
            catch (Exception e) { Debug.LogError("the game could not write its totals at exit: " + e); }
        }
        try { prefs.Save(); }
        catch (Exception e) { Debug.LogError("saving preferences failed: " + e.Message); }
        if (recorder != null && Options.RecordPath != null) WriteSession(recorder, Options.RecordPath);
    }

    void WriteSession(ReplayRecorder rec, string path)
    {
        // Asked for by name: written even while the game plays without saving, and a failure fails the run.
        var report = new SaveReport("the session is not recorded");
        var file = new SaveFile(path, "recording", report);
        try
        {
            var session = rec.Session();
            if (file.Write(s => ReplayWriter.Write(session, s))) Debug.Log("session recorded into " + file.Path + " (" + session.Frames + " frames)");
            else RecordError = "could not write the recording " + file.Path + " (the log says why)";
        }
        catch (Exception e) { RecordError = "could not write the recording " + file.Path + ": " + e.Message; }
    }

    /// <summary>
    /// Builds the world of <paramref name="replay"/> now, before anything else happens (a state that can't be put
    /// back throws <see cref="ReplayFormatException"/>); <see cref="CreateWorld"/> then takes it.
    /// </summary>
    public World PrepareReplay(Replay replay)
    {
        var world = BuildReplayWorld(replay, Options, out var player);
        Player = player;
        replayWorld = world;
        return world;
    }

    /// <summary>A world of its own for <paramref name="replay"/> (the one played, or one watched from the game's menu).</summary>
    public World BuildReplayWorld(Replay replay, Options options, out ReplayPlayer player) => BuildReplayWorld(Game, replay, options, out player);

    /// <summary>A world of its own for <paramref name="replay"/>, played by <paramref name="game"/> (the checker's too).</summary>
    public static World BuildReplayWorld(IHostedGame game, Replay replay, Options options, out ReplayPlayer player)
    {
        var replayOptions = options.ReplayPath != null ? options : options.ForReplay("(watched)");
        var world = ReplayWorld.Create(replay, game.PrefsSchema, w => game.RegisterScreens(w, replayOptions), game.FirstScreen, game.ReadCarried, out player);
        world.Input.FocusChanged = focused => game.FocusChanged(world, focused);
        return world;
    }

    /// <summary>
    /// Called after every frame of the game: where its runs begin and end. An ended run's replay is kept, as the
    /// last run and, when it beats the one kept, the best of its mode.
    /// </summary>
    public RunEdge AfterFrame(World world)
    {
        var edge = Game.AfterFrame(world);
        if (edge.Kind == RunEdgeKind.Ended)
        {
            LastEnded = edge.Result;
            RunsEnded++;
        }
        Online?.Session?.AfterFrame(world, edge, recorder);
        if (recorder == null || Keeper == null || edge.Kind == RunEdgeKind.None) return edge;
        if (edge.Kind == RunEdgeKind.Started) { recorder.BeginRun(); return edge; }
        var replay = recorder.EndRun(edge.Result);
        if (replay != null && Keeper != null) Keeper.Keep(replay);
        return edge;
    }

    /// <summary>Frames a run is finished unseen in when the window goes on to a fresh game, at most (it needs a fade's worth).</summary>
    const int FinishFrames = 600;

    /// <summary>
    /// The window goes on from <paramref name="old"/> (which asked for a screen load, or is on its menu) to a fresh
    /// game made from <paramref name="plan"/>: a run of the old one still under way (its result shown, the menu to
    /// come back) is finished unseen, in the shortest frames a ranked run has, so its replay is whole and kept; the old
    /// game writes what it holds and goes; the new one is built at the window's size, recorded from its first frame.
    /// </summary>
    public World GoOn(World old, GamePlan plan)
    {
        if (recorder != null && recorder.RunInProgress)
        {
            for (int i = 0; i < FinishFrames && recorder.RunInProgress; i++)
            {
                old.Step(OnlineSession.MinFrame, OnlineSession.MinFrame);
                AfterFrame(old);
            }
            if (recorder.RunInProgress) { Debug.LogWarning("online: a run did not end within " + FinishFrames + " frames after its result; it is not kept"); recorder.AbandonRun(); }
        }
        try
        {
            old.MakeCurrent();
            Game.GameEnding(old);
            old.Prefs.FlushIfDirty();
        }
        catch (Exception e) { Debug.LogError("the game could not write its totals before going on: " + e); }
        recorder?.Detach();
        if (old.Services.JavaBridge is IDisposable bridge) bridge.Dispose();
        var size = old.Input.ScreenSize;
        var world = BuildWorld(plan, size);
        running = world;
        StartRecorder(world, plan);
        return world;
    }

    void StartRecorder(World world, GamePlan plan)
    {
        if (Keeper == null && Options.RecordPath == null) { recorder = null; return; }
        var net = new DesktopReachability().Current;
        // A ranked game's whole replay is what the service checks: it is kept from the first frame.
        recorder = new ReplayRecorder(world, startPrefs, net, Game.WriteCarried, keepAll: Options.RecordPath != null || plan.Ranked != null, cutRuns: Keeper != null)
        {
            Made = Replay.MadeHere(),
            HashParts = Game.HashParts,
            HashEvery = Options.HashEvery,
        };
    }

    /// <summary>
    /// Builds the run's world on a worker while the window and the renderer start (each takes about a third of a
    /// second): the game's screen needs no window. <see cref="CreateWorld"/> takes it.
    /// </summary>
    public void BuildWorldEarly(PreferenceStore prefs) => early = Task.Run(() => BuildWorld(prefs));

    /// <summary>A world started early and never taken (the window failed to open) is finished before the store is saved.</summary>
    public void FinishUnclaimedWorld()
    {
        var unclaimed = Interlocked.Exchange(ref early, null);
        if (unclaimed != null) { try { unclaimed.Wait(); } catch (AggregateException) { } }
    }

    /// <summary>
    /// A world for the run: the store, the seed, the window size, the game's screens, the first screen loaded.
    /// The one started early, if there is one (waiting for it to be finished).
    /// </summary>
    public World CreateWorld(PreferenceStore prefs)
    {
        if (replayWorld != null)
        {
            replayWorld.MakeCurrent();
            return running = replayWorld;
        }
        var pending = Interlocked.Exchange(ref early, null);
        var world = pending != null ? pending.GetAwaiter().GetResult() : BuildWorld(prefs);
        // Built on a worker, it is current there: from here on it is this thread's.
        world.MakeCurrent();
        running = world;
        return world;
    }

    GamePlan? firstPlan;

    World BuildWorld(PreferenceStore prefs)
    {
        firstPlan = Online?.Session?.Plan(Options.Seed) ?? GamePlan.Plain(prefs, Options.Seed);
        var world = BuildWorld(firstPlan, new System.Numerics.Vector2(Options.Width, Options.Height));
        // The window's game keeps its runs; --record keeps the whole session. Both start with the first frame (made
        // here, on the worker that builds the world while the window opens, not on the way to the first frame).
        StartRecorder(world, firstPlan);
        return world;
    }

    World BuildWorld(GamePlan plan, System.Numerics.Vector2 size)
    {
        var prefs = plan.Store;
        // What a replay of the session starts from: the store as it was read, before the first screen touched it.
        startPrefs = prefs.ToJson();
        var random = plan.Seed is int seed ? new SeededRandom(seed) : null;
        var world = new World(prefs, random);
        // Saving troubles found while loading, and any later, are shown as notices over the game.
        prefs.Report.ShowNoticesIn(world.Services.Toasts);
        world.Input.ScreenSize = size;
        world.Input.FocusChanged = focused => Game.FocusChanged(world, focused);
        Game.RegisterScreens(world, Options);
        if (Keeper != null) world.Services.Replays = Keeper;
        world.Services.Online = Online;
        world.LoadScreenNow(Game.FirstScreen);
        Online?.Session?.Began(plan);
        return world;
    }

    /// <summary>Stops watching the signals.</summary>
    public void Dispose()
    {
        Online?.Dispose();
        Online = null;
        foreach (var s in signals) s.Dispose();
        running = null;
    }
}
