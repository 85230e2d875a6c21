using System.Runtime.InteropServices;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// One run of the host: the game it runs with its options, the world once built, and the way out. A signal only
/// asks the frame loops to stop at the end of the frame; the end of the run (<see cref="EndRun"/>) lets the game
/// write its totals and saves the store once, whichever way out comes first.
/// </summary>
internal sealed class HostRun : IDisposable
{
    readonly List<PosixSignalRegistration> signals = new(3);
    int stopSignal; // the number of the first signal received, 0 for none
    bool ended;
    World? running;
    Task<World>? early;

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
        if (Interlocked.CompareExchange(ref stopSignal, number, 0) != 0) return;
        context.Cancel = true;
    }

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
        var pending = Interlocked.Exchange(ref early, null);
        var world = pending != null ? pending.GetAwaiter().GetResult() : BuildWorld(prefs);
        running = world;
        return world;
    }

    World BuildWorld(PreferenceStore prefs)
    {
        var random = Options.Seed is int seed ? new SeededRandom(seed) : null;
        var world = new World(prefs, random);
        // Saving troubles found while loading, and any later, are shown as notices over the game.
        prefs.Report.ShowNoticesIn(world.Services.Toasts);
        world.Input.ScreenSize = new System.Numerics.Vector2(Options.Width, Options.Height);
        Game.RegisterScreens(world, Options);
        world.LoadScreenNow(Game.FirstScreen);
        return world;
    }

    /// <summary>Stops watching the signals.</summary>
    public void Dispose()
    {
        foreach (var s in signals) s.Dispose();
        running = null;
    }
}
