using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>Registers the screens of the game on a fresh world (build indices, as <see cref="World.RegisterScreen"/>).</summary>
public delegate void ScreenSetup(World world, Options options);

/// <summary>Fills the game's part of the headless summary (state, level, score, ...).</summary>
public delegate void SummaryFiller(World world, RunSummary summary);

/// <summary>
/// The executable's entry and the seams the game plugs into: which screens exist, which loads first, and how
/// the headless summary learns the game's numbers. Until the game registers its own, a sample screen runs.
/// </summary>
public static class GameHost
{
    public static ScreenSetup RegisterScreens { get; set; } = SampleScreen.Register;
    public static SummaryFiller FillSummary { get; set; } = static (_, _) => { };
    /// <summary>Build index loaded at start-up.</summary>
    public static int FirstScreen { get; set; }
    /// <summary>Drawn over the interface every frame, in this order (toasts, stand-in adverts).</summary>
    public static List<IOverlay> Overlays { get; } = new();
    /// <summary>Told when the window gains (true) or loses (false) focus, so the game can pause.</summary>
    public static Action<World, bool>? FocusChanged { get; set; }
    /// <summary>Runs before every frame's step, after the host has fed this frame's input (the built-in player).</summary>
    public static Action<World>? BeforeFrame { get; set; }
    /// <summary>Whether a run is under way (not a menu, a result or a pause): the render comparison times only those frames.</summary>
    public static Func<World, bool>? InPlay { get; set; }

    /// <summary>The options of the run in progress (null outside a run).</summary>
    public static Options? Current { get; private set; }

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine("cheesefall: " + parsed.Error);
            stderr.Write(CommandLine.Usage);
            return CommandLine.ExitUsage;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            stdout.Write(CommandLine.Usage);
            return CommandLine.ExitOk;
        }
        if (!options.Headless && !DisplayCheck.HasDisplay(out string why))
        {
            stderr.WriteLine("cheesefall: " + why);
            return CommandLine.ExitNoDisplay;
        }

        string prefsPath = Path.GetFullPath(options.PrefsPath ?? PreferenceStore.DefaultPath());
        // A second copy on the same file would overwrite the first one's progress at every save (and the
        // first would overwrite the second's): it is turned away before it reads or writes anything.
        var claim = PreferenceLock.TryAcquire(prefsPath, out var prefsLock, out string lockDetail);
        string logPath = Path.Combine(Path.GetDirectoryName(prefsPath)!, "cheesefall.log");
        if (claim == PreferenceLock.Outcome.HeldElsewhere)
        {
            stderr.WriteLine("cheesefall: " + AlreadyRunningMessage(prefsPath));
            // Started from a desktop icon nobody sees stderr: the shared log (appended to, never truncated) says it too.
            bool toStderr = Debug.ToStderr;
            Debug.ToStderr = false;
            Debug.OpenFile(logPath);
            Debug.LogWarning("a second copy was started and turned away: " + AlreadyRunningMessage(prefsPath));
            Debug.CloseFile();
            Debug.ToStderr = toStderr;
            return CommandLine.ExitAlreadyRunning;
        }
        Debug.OpenFile(logPath);
        if (claim == PreferenceLock.Outcome.Unavailable)
            Debug.LogWarning("preferences: cannot lock " + PreferenceLock.LockPathFor(prefsPath) + ": " + lockDetail + " (another copy of the game would not be noticed)");
        Current = options;
        PreferenceStore? prefs = null;
        try
        {
            prefs = PreferenceStore.Open(prefsPath);
            if (options.Headless) return HeadlessRunner.Run(options, prefs, stdout);
            // The game's screen needs no window: it is built on a worker while the window and the renderer start
            // (each takes about a third of a second), so the first frame comes that much sooner. The timed
            // comparison builds its own later, so nothing else runs while it times the empty window.
            if (options.BenchRenderFrames == null) early = Task.Run(() => BuildWorld(options, prefs));
            return options.BenchRenderFrames != null ? RenderBench.Run(options, prefs, stdout) : WindowRunner.Run(options, prefs);
        }
        catch (Exception e)
        {
            Debug.LogError("fatal: " + e);
            stderr.WriteLine("cheesefall: " + e.Message);
            return CommandLine.ExitFailure;
        }
        finally
        {
            // A window that failed to open leaves the early world unclaimed: it must be finished before the store is saved.
            var unclaimed = Interlocked.Exchange(ref early, null);
            if (unclaimed != null) { try { unclaimed.Wait(); } catch (AggregateException) { } }
            try { prefs?.Save(); }
            catch (Exception e) { Debug.LogError("saving preferences failed: " + e.Message); }
            Current = null;
            Debug.CloseFile();
            prefsLock?.Dispose();
        }
    }

    public static string AlreadyRunningMessage(string prefsPath) =>
        "another copy of the game is already running with " + prefsPath
        + "; close it first, or give this one its own file with --prefs PATH";

    static Task<World>? early;

    /// <summary>
    /// A world for a run: the store, the seed, the window size, the registered screens, the first screen loaded.
    /// The one started early for this run, if there is one (waiting for it to be finished).
    /// </summary>
    internal static World CreateWorld(Options options, PreferenceStore prefs)
    {
        var pending = Interlocked.Exchange(ref early, null);
        return pending != null ? pending.GetAwaiter().GetResult() : BuildWorld(options, prefs);
    }

    static World BuildWorld(Options options, PreferenceStore prefs)
    {
        var random = options.Seed is int seed ? new SeededRandom(seed) : null;
        var world = new World(prefs, random);
        world.Input.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        RegisterScreens(world, options);
        world.LoadScreenNow(FirstScreen);
        return world;
    }
}
