using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// The executable's entry: reads the command line, finds the save, holds its lock, runs the game handed to it
/// (<see cref="IHostedGame"/>) in a window, headless or under the render comparison, and sees that every way out
/// saves the run and ends with the right code. It keeps no state between runs.
/// </summary>
public static class GameHost
{
    public static int Run(IHostedGame game, string[] args) => Run(game, args, Console.Out, Console.Error);

    public static int Run(IHostedGame game, string[] args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine("cheesefall: " + parsed.Error);
            stderr.Write(CommandLine.Usage);
            return CommandLine.ExitUsage;
        }
        var options = parsed.Options!;
        Debug.Verbose = options.Verbose;
        if (options.Help)
        {
            stdout.Write(CommandLine.Usage);
            return CommandLine.ExitOk;
        }
        // Needs neither a display nor the save: it plays only what it is sent.
        if (options.CheckReplays) return CheckWorker.Run(game, Console.OpenStandardInput(), Console.OpenStandardOutput());
        // Needs neither a display nor the save.
        if (options.IconPath != null) return IconFile.Write(game.Icon, options.IconPath, stderr);
        // A replay that can't be played is turned away before anything happens (no window, no file touched).
        Replay? replay = null;
        if (options.ReplayPath != null)
        {
            try { replay = ReplayReader.Load(options.ReplayPath, game.PrefsSchema); }
            catch (ReplayFormatException e)
            {
                stderr.WriteLine("cheesefall: replay " + options.ReplayPath + ": " + e.Message);
                return CommandLine.ExitUsage;
            }
        }
        if (!options.Headless && !DisplayCheck.HasDisplay(out string why))
        {
            stderr.WriteLine("cheesefall: " + why);
            return CommandLine.ExitNoDisplay;
        }
        return replay != null ? RunReplay(game, options, replay, stdout, stderr) : RunGame(game, options, stdout, stderr);
    }

    /// <summary>Where the save is and what may be done beside it: its lock, the log beside it.</summary>
    sealed class Save
    {
        /// <summary>The preference file's full path; null: no home folder, play without saving.</summary>
        public string? Path;
        /// <summary>A real file (or one to be made) with a folder to keep the lock, the log and the rest in; not a device.</summary>
        public bool Beside;
        public string? LogPath;
        public PreferenceLock? Lock;
        public PreferenceLock.Outcome Claim = PreferenceLock.Outcome.Unavailable;
        public string LockDetail = "";
    }

    /// <summary>The game itself: the save found and claimed, the store opened, the game played, and the way out.</summary>
    static int RunGame(IHostedGame game, Options options, TextWriter stdout, TextWriter stderr)
    {
        var save = FindSave(options, stderr, out int refused);
        if (save == null) return refused;
        if (!ClaimSave(game, save, stderr)) return CommandLine.ExitAlreadyRunning;

        var report = new SaveReport();
        PreferenceStore? prefs = null;
        var run = new HostRun(game, options);
        int code;
        try
        {
            prefs = OpenStore(game, save, report);
            code = Play(run, options, save, prefs, stdout, stderr);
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
            run.FinishUnclaimedWorld();
            if (prefs != null) run.EndRun(prefs);
            run.Dispose();
        }
        code = WayOut(run, save, report, code, stderr);
        Debug.CloseFile();
        save.Lock?.Dispose();
        return code;
    }

    /// <summary>
    /// Where the preference file is, refusing one that is not a file (null, with the exit code in
    /// <paramref name="refused"/>). No usable home folder: play without saving rather than save under whatever folder
    /// we were started from.
    /// </summary>
    static Save? FindSave(Options options, TextWriter stderr, out int refused)
    {
        refused = CommandLine.ExitOk;
        string? prefsPath = options.PrefsPath != null ? Path.GetFullPath(options.PrefsPath) : PreferenceStore.FindDefaultPath();
        PathKind kind = prefsPath == null ? PathKind.Missing : SaveFile.KindOf(prefsPath);
        if (kind is PathKind.Folder or PathKind.Fifo or PathKind.Socket or PathKind.BlockDevice)
        {
            // Never opened, moved or written: a pipe would hang the start, a folder or a disk is not ours to replace.
            stderr.WriteLine("cheesefall: " + NotAFileMessage(prefsPath!, kind));
            refused = CommandLine.ExitUsage;
            return null;
        }
        // A device (/dev/null) means "don't save": nothing is made beside it either, no lock, no log, no scores.
        bool beside = prefsPath != null && kind != PathKind.CharacterDevice;
        return new Save
        {
            Path = prefsPath,
            Beside = beside,
            LogPath = beside ? Path.Combine(Path.GetDirectoryName(prefsPath!) ?? "", "cheesefall.log") : null,
        };
    }

    /// <summary>
    /// Takes the save's lock and opens the log beside it; false when another copy holds the lock. A second copy on the
    /// same file would overwrite the first one's progress at every save (and the first would overwrite the second's):
    /// it is turned away before it reads or writes anything.
    /// </summary>
    static bool ClaimSave(IHostedGame game, Save save, TextWriter stderr)
    {
        if (!save.Beside) return true;
        save.Claim = PreferenceLock.TryAcquire(save.Path!, out save.Lock, out save.LockDetail);
        if (save.Claim == PreferenceLock.Outcome.HeldElsewhere)
        {
            stderr.WriteLine("cheesefall: " + AlreadyRunningMessage(save.Path!));
            // Started from a desktop icon nobody sees stderr: the shared log (appended to, never truncated) says it too.
            bool toStderr = Debug.ToStderr;
            Debug.ToStderr = false;
            Debug.OpenFile(save.LogPath!);
            Debug.LogWarning("a second copy was started and turned away: " + AlreadyRunningMessage(save.Path!));
            Debug.CloseFile();
            Debug.ToStderr = toStderr;
            return false;
        }
        Debug.OpenFile(save.LogPath!);
        // Where this run's part of the log begins, and what was running.
        Debug.LogStart(game.GetType().Assembly);
        return true;
    }

    /// <summary>The store: the save read (or kept in memory without a home folder), playing without saving when it can't be locked.</summary>
    static PreferenceStore OpenStore(IHostedGame game, Save save, SaveReport report)
    {
        if (save.Path == null)
        {
            var prefs = new PreferenceStore(game.PrefsSchema, report);
            report.TurnOff("preferences: no home folder to keep saves in (HOME=" + Environment.GetEnvironmentVariable("HOME")
                + "); playing without saving", NoHomeNotice);
            return prefs;
        }
        var store = PreferenceStore.Open(save.Path, game.PrefsSchema, report);
        if (save.Beside && save.Claim == PreferenceLock.Outcome.Unavailable)
        {
            string lockPath = PreferenceLock.LockPathFor(save.Path);
            string notice = NoLockNotice(Path.GetDirectoryName(lockPath)!, File.Exists(lockPath));
            report.TurnOff("preferences: " + notice + " (cannot lock " + lockPath + ": " + save.LockDetail.TrimEnd('.')
                + "; another copy of the game on the same file would not be noticed)", notice);
        }
        return store;
    }

    /// <summary>Plays the game: headless, in the window, or under the render comparison.</summary>
    static int Play(HostRun run, Options options, Save save, PreferenceStore prefs, TextWriter stdout, TextWriter stderr)
    {
        // The window's runs are kept beside the save, unless the game plays without saving.
        if (!options.Headless && options.BenchRenderFrames == null && save.Beside && !prefs.SavingOff)
            run.Keeper = new ReplayKeeper(ReplayKeeper.FolderBeside(save.Path!));
        // Before the world is built (on a worker, while the window opens) and before the window opens.
        run.WindowSettings = run.Game.OpenSettings(prefs);
        // The leaderboard service, when one is set (the settings' address, or --leaderboards): before the world, which may start from its ticket.
        run.Online = OnlineHost.For(run.Game, prefs, options);
        if (options.Headless) return HeadlessRunner.Run(run, prefs, stdout);
        string? capped = WindowSize.Cap(options, DisplayCheck.TryGetScreenSize(out int sw, out int sh) ? (sw, sh) : null);
        if (capped != null) stderr.WriteLine("cheesefall: " + capped);
        // The timed comparison builds its world later, so nothing else runs while it times the empty window.
        if (options.BenchRenderFrames != null) return RenderBench.Run(run, prefs, stdout);
        run.BuildWorldEarly(prefs);
        return WindowRunner.Run(run, prefs);
    }

    /// <summary>The exit code once the game is over: a recording or a save that failed fails a run that went well; a signal names itself.</summary>
    static int WayOut(HostRun run, Save save, SaveReport report, int code, TextWriter stderr)
    {
        if (run.RecordError != null && code == CommandLine.ExitOk)
        {
            stderr.WriteLine("cheesefall: " + run.RecordError);
            code = CommandLine.ExitFailure;
        }
        if (report.Failing && code == CommandLine.ExitOk)
        {
            // The log already has the reason; a script (or a player at a terminal) must not take this for success.
            stderr.WriteLine("cheesefall: progress could not be saved to " + string.Join(", ", report.FailingFiles)
                + (save.LogPath != null && Debug.HasFile ? "; see " + save.LogPath : ""));
            code = CommandLine.ExitFailure;
        }
        int signal = run.StopSignal;
        if (signal != 0)
        {
            // A save that failed is worth the terminal's attention; one that worked is a note in the log.
            string stopped = "stopped by " + SignalName(signal) + (report.Failing ? "; progress could not be saved" : report.SavingOff ? "; playing without saving, nothing written" : "; progress saved");
            if (report.Failing) Debug.LogWarning(stopped);
            else Debug.Log(stopped);
            code = 128 + signal;
        }
        return code;
    }

    /// <summary>
    /// A run of a replay: no preference file, lock or log of the player's is touched; the replay's world is built
    /// first (a state that can't be put back is turned away like any bad file), then played in the window or headless.
    /// </summary>
    static int RunReplay(IHostedGame game, Options options, Replay replay, TextWriter stdout, TextWriter stderr)
    {
        var run = new HostRun(game, options);
        int code;
        try
        {
            World world;
            try { world = run.PrepareReplay(replay); }
            catch (ReplayFormatException e)
            {
                stderr.WriteLine("cheesefall: replay " + options.ReplayPath + ": " + e.Message);
                run.Dispose();
                return CommandLine.ExitUsage;
            }
            if (replay.Made != null && replay.Made != Replay.MadeHere())
                stderr.WriteLine("cheesefall: note: the replay was made with " + replay.Made + "; this is " + Replay.MadeHere()
                    + (replay.Hashes.Length > 0 ? ": its " + replay.Hashes.Length + " hash lines say whether it plays the same here"
                        : ": it has no hash lines, so only its result (if it names one) can show whether it plays the same here"));
            var prefs = world.Prefs;
            try
            {
                if (options.Headless) code = HeadlessRunner.Run(run, prefs, stdout);
                else
                {
                    // The window opens at the replay's size (kept within the display); the replay is drawn at its own size into it.
                    options.Width = (int)MathF.Ceiling(replay.Size.X);
                    options.Height = (int)MathF.Ceiling(replay.Size.Y);
                    options.SizeGiven = true;
                    string? capped = WindowSize.Cap(options, DisplayCheck.TryGetScreenSize(out int sw, out int sh) ? (sw, sh) : null);
                    if (capped != null) stderr.WriteLine("cheesefall: the replay's size" + capped["--size".Length..]);
                    code = WindowRunner.Run(run, prefs);
                }
            }
            finally { run.EndRun(prefs); }
            if (code == CommandLine.ExitOk && run.StopSignal == 0 && run.Player != null)
            {
                string? drift = DriftOf(replay, run.Player, run.LastEnded);
                if (drift != null)
                {
                    stderr.WriteLine("cheesefall: replay " + options.ReplayPath + ": " + drift);
                    code = CommandLine.ExitDrifted;
                }
            }
        }
        catch (Exception e)
        {
            Debug.LogError("fatal: " + e);
            stderr.WriteLine("cheesefall: " + e.Message);
            code = CommandLine.ExitFailure;
        }
        int signal = run.StopSignal;
        run.Dispose();
        return signal != 0 ? 128 + signal : code;
    }

    /// <summary>
    /// How a replay played to its end differed from what it says of itself, or null: the first hash line it did not
    /// match; without hash lines (a replay made before they were written), the result its header names against the
    /// run's here. A replay stopped early (Esc, --frames) is held only to the lines it reached.
    /// </summary>
    internal static string? DriftOf(Replay replay, ReplayPlayer player, ReplayResult? ended)
    {
        if (player.Drift != null) return player.Drift.Describe();
        if (replay.Hashes.Length > 0 || replay.Result is not ReplayResult claimed || !player.Finished) return null;
        if (ended == claimed) return null;
        return "it drifted: its header says its run ended with " + claimed + ", and played here it "
            + (ended is ReplayResult got ? "ended with " + got : "did not end") + " (it has no hash lines to say where)";
    }

    public const string NoHomeNotice = "No home folder: playing without saving";
    /// <summary>
    /// What the player is told when the save can't be claimed: the save on disk is left as it was either way. No lock
    /// file could be made: the folder can't be written (read-only, another user's), and saying so names the remedy.
    /// </summary>
    internal static string NoLockNotice(string folder, bool lockFileThere) => lockFileThere
        ? "Your save in " + Shown(folder) + " can't be kept safe from a second copy of the game: playing without saving"
        : "Can't write to your save folder " + Shown(folder) + ": playing without saving";

    /// <summary>A folder as a player knows it: the home folder as "~".</summary>
    static string Shown(string folder)
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || OperatingSystem.IsWindows()) return folder;
        home = Path.TrimEndingDirectorySeparator(home);
        if (folder == home) return "~";
        return folder.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + folder[home.Length..] : folder;
    }

    internal static string NotAFileMessage(string path, PathKind kind) =>
        "the preference file " + path + " is " + PathProbe.Describe(kind) + ", not a file; give a file path with --prefs PATH"
        + " (a device such as /dev/null plays without saving)";

    static string SignalName(int number) => number switch { 1 => "SIGHUP", 2 => "SIGINT", 15 => "SIGTERM", _ => "signal " + number };

    public static string AlreadyRunningMessage(string prefsPath) =>
        "another copy of the game is already running with " + prefsPath
        + "; close it first, or give this one its own file with --prefs PATH";
}
