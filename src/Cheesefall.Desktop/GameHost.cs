using System.Runtime.InteropServices;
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
    /// <summary>The game is ending (window closed, a signal, the end of a headless run, a fatal error): write what you
    /// hold in memory into the store. The host saves the store once right after.</summary>
    public static Action<World>? GameEnding { get; set; }
    /// <summary>The game's keys: what kind each holds and how odd stored values read (null: every entry as it is).</summary>
    public static PreferenceSchema? PrefsSchema { get; set; }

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

        // No usable home folder: play without saving rather than save under whatever folder we were started from.
        string? prefsPath = options.PrefsPath != null ? Path.GetFullPath(options.PrefsPath) : PreferenceStore.FindDefaultPath();
        PathKind kind = prefsPath == null ? PathKind.Missing : SaveFile.KindOf(prefsPath);
        if (kind is PathKind.Folder or PathKind.Fifo or PathKind.Socket or PathKind.BlockDevice)
        {
            // Never opened, moved or written: a pipe would hang the start, a folder or a disk is not ours to replace.
            stderr.WriteLine("cheesefall: " + NotAFileMessage(prefsPath!, kind));
            return CommandLine.ExitUsage;
        }
        // A device (/dev/null) means "don't save": nothing is made beside it either, no lock, no log, no scores.
        bool device = kind == PathKind.CharacterDevice;
        bool beside = prefsPath != null && !device;
        string? logPath = beside ? Path.Combine(Path.GetDirectoryName(prefsPath!) ?? "", "cheesefall.log") : null;

        PreferenceLock? prefsLock = null;
        var claim = PreferenceLock.Outcome.Unavailable;
        string lockDetail = "";
        if (beside)
        {
            // A second copy on the same file would overwrite the first one's progress at every save (and the
            // first would overwrite the second's): it is turned away before it reads or writes anything.
            claim = PreferenceLock.TryAcquire(prefsPath!, out prefsLock, out lockDetail);
            if (claim == PreferenceLock.Outcome.HeldElsewhere)
            {
                stderr.WriteLine("cheesefall: " + AlreadyRunningMessage(prefsPath!));
                // Started from a desktop icon nobody sees stderr: the shared log (appended to, never truncated) says it too.
                bool toStderr = Debug.ToStderr;
                Debug.ToStderr = false;
                Debug.OpenFile(logPath!);
                Debug.LogWarning("a second copy was started and turned away: " + AlreadyRunningMessage(prefsPath!));
                Debug.CloseFile();
                Debug.ToStderr = toStderr;
                return CommandLine.ExitAlreadyRunning;
            }
            Debug.OpenFile(logPath!);
        }

        Current = options;
        stopSignal = 0;
        ended = false;
        running = null;
        var signals = WatchSignals();
        var report = new SaveReport();
        PreferenceStore? prefs = null;
        int code;
        try
        {
            if (prefsPath == null)
            {
                prefs = new PreferenceStore(PrefsSchema, report);
                report.TurnOff("preferences: no home folder to keep saves in (HOME=" + Environment.GetEnvironmentVariable("HOME")
                    + "); playing without saving", NoHomeNotice);
            }
            else
            {
                prefs = PreferenceStore.Open(prefsPath, PrefsSchema, report);
                if (beside && claim == PreferenceLock.Outcome.Unavailable)
                    report.TurnOff("preferences: cannot lock " + PreferenceLock.LockPathFor(prefsPath) + ": " + lockDetail
                        + " (playing without saving: another copy of the game on the same file would not be noticed)", NoLockNotice);
            }
            if (!options.Headless)
            {
                string? capped = WindowSize.Cap(options, DisplayCheck.TryGetScreenSize(out int sw, out int sh) ? (sw, sh) : null);
                if (capped != null) stderr.WriteLine("cheesefall: " + capped);
            }
            if (options.Headless) code = HeadlessRunner.Run(options, prefs, stdout);
            else
            {
                // The game's screen needs no window: it is built on a worker while the window and the renderer start
                // (each takes about a third of a second), so the first frame comes that much sooner. The timed
                // comparison builds its own later, so nothing else runs while it times the empty window.
                if (options.BenchRenderFrames == null) early = Task.Run(() => BuildWorld(options, prefs));
                code = options.BenchRenderFrames != null ? RenderBench.Run(options, prefs, stdout) : WindowRunner.Run(options, prefs);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("fatal: " + e);
            stderr.WriteLine("cheesefall: " + e.Message);
            code = CommandLine.ExitFailure;
        }
        finally
        {
            // A window that failed to open leaves the early world unclaimed: it must be finished before the store is saved.
            var unclaimed = Interlocked.Exchange(ref early, null);
            if (unclaimed != null) { try { unclaimed.Wait(); } catch (AggregateException) { } }
            if (prefs != null) EndRun(prefs);
            foreach (var s in signals) s.Dispose();
            running = null;
            Current = null;
        }

        if (report.Failing && code == CommandLine.ExitOk)
        {
            // The log already has the reason; a script (or a player at a terminal) must not take this for success.
            stderr.WriteLine("cheesefall: progress could not be saved to " + string.Join(", ", report.FailingFiles)
                + (logPath != null && Debug.HasFile ? "; see " + logPath : ""));
            code = CommandLine.ExitFailure;
        }
        int signal = Volatile.Read(ref stopSignal);
        if (signal != 0)
        {
            Debug.Log("stopped by " + SignalName(signal) + (report.Failing ? "; progress could not be saved" : report.SavingOff ? "; playing without saving, nothing written" : "; progress saved"));
            code = 128 + signal;
        }
        Debug.CloseFile();
        prefsLock?.Dispose();
        return code;
    }

    public const string NoHomeNotice = "No home folder: playing without saving";
    public const string NoLockNotice = "Can't lock your save: playing without saving";

    internal static string NotAFileMessage(string path, PathKind kind) =>
        "the preference file " + path + " is " + PathProbe.Describe(kind) + ", not a file; give a file path with --prefs PATH"
        + " (a device such as /dev/null plays without saving)";

    // ------------------------------------------------------------------ the way out

    static int stopSignal; // the number of the first signal received, 0 for none
    static bool ended;
    static World? running;

    /// <summary>True once a signal asked the game to end: the frame loops stop at the end of the frame.</summary>
    public static bool StopRequested => Volatile.Read(ref stopSignal) != 0;

    static List<PosixSignalRegistration> WatchSignals()
    {
        var list = new List<PosixSignalRegistration>(3);
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { list.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return list;
    }

    // On a thread of its own: only a flag is set here; the main thread ends the frame, saves and leaves.
    static void OnSignal(PosixSignalContext context)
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

    static string SignalName(int number) => number switch { 1 => "SIGHUP", 2 => "SIGINT", 15 => "SIGTERM", _ => "signal " + number };

    /// <summary>
    /// The game is ending: it writes what it holds in memory into the store, and the store is saved once.
    /// Runs once per run, whichever way out comes first.
    /// </summary>
    internal static void EndRun(PreferenceStore prefs)
    {
        if (ended) return;
        ended = true;
        var world = running;
        if (world != null && GameEnding != null)
        {
            try
            {
                world.MakeCurrent();
                GameEnding(world);
            }
            catch (Exception e) { Debug.LogError("the game could not write its totals at exit: " + e); }
        }
        try { prefs.Save(); }
        catch (Exception e) { Debug.LogError("saving preferences failed: " + e.Message); }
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
        var world = pending != null ? pending.GetAwaiter().GetResult() : BuildWorld(options, prefs);
        running = world;
        return world;
    }

    static World BuildWorld(Options options, PreferenceStore prefs)
    {
        var random = options.Seed is int seed ? new SeededRandom(seed) : null;
        var world = new World(prefs, random);
        // Saving troubles found while loading, and any later, are shown as notices over the game.
        prefs.Report.ShowNoticesIn(world.Services.Toasts);
        world.Input.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        RegisterScreens(world, options);
        world.LoadScreenNow(FirstScreen);
        return world;
    }
}
