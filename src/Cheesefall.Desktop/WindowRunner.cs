using System.Diagnostics;
using Cheesefall.Platform;
using Raylib_cs;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Desktop;

/// <summary>
/// The game in a window: real-time frames (or fixed 1/60 s frames for a screenshot, so the picture is
/// repeatable), the window's input, sound, and the renderer, until the window is closed or a signal comes. The
/// game's runs are recorded as it goes (see <see cref="HostRun"/>); its menu's "watch" button plays a kept replay
/// in the same window, after which the game goes on where it was. A replay (--replay) plays instead of the game.
/// The game's real-time frames are paced (see <see cref="FramePacer"/>); a minimised or hidden window draws nothing.
/// </summary>
internal static class WindowRunner
{
    const int WarmUpFrames = 60;
    /// <summary>Most frames of a replay stepped for one frame shown, when the replay's frames were shorter than the display's.</summary>
    const int MaxStepsPerShown = 8;
    /// <summary>Frames of the menu shown before a run's press of Play.</summary>
    const int LeadInFrames = 45;
    /// <summary>Seconds a watched replay stays on its last frame before the game comes back.</summary>
    const double WatchedHoldSeconds = 1.5;

    public const string CantWatchNotice = "That replay can't be played";

    /// <summary>An unfocused window is drawn once every this many of its frames (ten a second).</summary>
    const int UnfocusedDrawEvery = 5;
    /// <summary>The frame at which the window's size is compared with the one asked for (half a second in).</summary>
    const int SizeCheckFrame = 30;
    /// <summary>Seconds between looks at a minimised or hidden window's events.</summary>
    const double HiddenPoll = 0.05;

    /// <summary>
    /// Multisampling for a hardware GL renderer, not for a software one or one that can't be named.
    /// CHEESEFALL_MSAA=1 or 0 decides instead (to try either on any machine; not in the usage).
    /// </summary>
    static bool WantsMultisampling(string renderer) => Environment.GetEnvironmentVariable("CHEESEFALL_MSAA") switch
    {
        "1" => true,
        "0" => false,
        _ => renderer != "unknown" && !GlInfo.IsSoftware(renderer),
    };

    public static int Run(HostRun run, PreferenceStore prefs)
    {
        var options = run.Options;
        FontSet.BeginLookup(); // fontconfig runs while the window opens
        var icon = Task.Run(() => run.Game.Icon); // painted meanwhile, set once the first frame is up
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Where the window was last time, fullscreen or not, vsync or not: the player's settings.
        var keeper = new WindowKeeper(run.WindowSettings, options);
        var flags = keeper.Flags();
        var (openWidth, openHeight) = keeper.OpeningSize();
        string title = run.Player != null ? "Cheesefall (replay)" : "Cheesefall";
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(openWidth, openHeight, title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cheesefall: could not open a window");
            return CommandLine.ExitNoDisplay;
        }
        string glRenderer = GlInfo.Renderer();
        // Edges are smoothed (4x multisampling) on a hardware GL. Software GL (llvmpipe) keeps single samples: there
        // multisampling more than doubles a frame. Which GL it is shows only once a window is open, so a hardware
        // one gets its window opened again, multisampled.
        if (WantsMultisampling(glRenderer))
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(openWidth, openHeight, title);
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("cheesefall: could not open a window");
                return CommandLine.ExitNoDisplay;
            }
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause), not to raylib
        // The display going away under the window (a session ended without a signal first) ends the process from
        // inside the window library: the run is saved first, as on any other way out.
        DisplayLost.Watch(() =>
        {
            run.EndRun(prefs);
            var report = prefs.Report;
            // A replay writes none of the player's files: it has nothing to say of saving.
            Debug.LogWarning("the display " + Environment.GetEnvironmentVariable("DISPLAY") + " went away"
                + (run.Player != null ? "" : report.Failing ? "; progress could not be saved" : report.SavingOff ? "; playing without saving, nothing written" : "; progress saved"));
            Debug.CloseFile();
        });
        Debug.Log("window: drawn by " + glRenderer + " (" + (GlInfo.IsSoftware(glRenderer) ? "software GL" : "hardware GL, 4x multisampling") + ")");
        keeper.Opened();

        var audio = new AudioPlayer();
        var renderer = new FrameRenderer { Repeatable = options.ScreenshotPath != null };
        // Every poll of the window's events goes through the input (the presents' too), which keeps every press.
        var input = new WindowInput(new WindowEvents(new RaylibEvents()), keeper);
        renderer.Presented = input.AfterPoll;
        int exit = CommandLine.ExitOk;
        try
        {
            var world = run.CreateWorld(prefs);
            if (run.Player != null)
            {
                if (icon.Result is Sprite shown) WindowKeeper.SetIcon(shown);
                audio.Open();
                world.Audio.HostAttached = audio.Ready;
                PlayReplay(run, world, run.Player, audio, renderer, input, watched: false);
            }
            else PlayGame(run, world, audio, renderer, keeper, input, icon);
            if (options.ScreenshotPath != null)
            {
                if (renderer.SaveScreenshot(options.ScreenshotPath)) Debug.Log("screenshot saved to " + Path.GetFullPath(options.ScreenshotPath));
                else
                {
                    Console.Error.WriteLine("cheesefall: could not write the screenshot " + options.ScreenshotPath);
                    exit = CommandLine.ExitFailure;
                }
            }
        }
        finally
        {
            keeper.Closing();
            renderer.Dispose();
            // The window goes first (it is what the player sees go), then the run is saved, and only then is the sound
            // device let go of: closing one can take a while on some systems, and a close never waits on it to save.
            Raylib.CloseWindow();
            run.EndRun(prefs);
            DisplayLost.Stop();
            audio.Dispose();
        }
        return exit;
    }

    static void PlayGame(HostRun run, World world, AudioPlayer audio, FrameRenderer renderer, WindowKeeper keeper, WindowInput input, Task<Sprite?> icon)
    {
        var options = run.Options;
        world.Input.ScreenSize = new System.Numerics.Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var real = options.ScreenshotPath != null ? null : new RealFrameTimer();
        IFrameTimer timer = real ?? (IFrameTimer)new FixedFrameTimer();
        // The online leaderboards' side: the frames of a ranked game held to the service's range, the screens' input and drawing.
        var online = run.Online != null ? new OnlineFrames(run.Online, timer, input, run.Game.Overlays) : null;
        var tick = new HostTick(world, run.Game, online ?? timer, online ?? (IFrameInput)input, audio, renderer)
        {
            // Only the frame a screenshot is taken of goes through the render texture.
            OffscreenFrom = options.ScreenshotPath != null && options.Frames is int shotAt ? shotAt : 0,
            Overlays = online?.Overlays,
        };
        var clock = Stopwatch.StartNew();
        double firstFrameAt = 0;
        long allocatedAtWarmUp = 0;
        // Where the world's pools last grew (a slice, a body, a material made new rather than reused): what the window
        // allocates from there on is what each frame costs once they are as large as the game needs.
        long growths = -1, grownAtFrame = 0, allocatedAtGrowth = 0;
        // A screenshot's fixed frames are not play: they run as fast as they draw.
        bool paced = real != null;
        var wait = new PreciseWait();
        // The frame's wait polls the window's events as it goes: a quick press at rest (50 ms frames) counts too.
        var pacer = new FramePacer(new PollingWait(wait, input.Poll));
        var rest = RestWatch.FromEnvironment();
        // The schedule of frames in play, focused (the log says how it came out).
        var inPlayIntervals = new FrameIntervals();
        double refresh = 0;
        int undrawn = 0;
        bool everFocused = false;
        // The close button, the game's own Quit, or a signal (the host saves and leaves once the loop is done).
        bool hidden = false;
        // A size asked for on the command line is checked once the window manager has had its say: the player hears
        // of a window that opened at another size (fitted to the screen, say), as of one the game fitted itself.
        long sizeCheck = options.SizeGiven ? Math.Min(SizeCheckFrame, options.Frames ?? SizeCheckFrame) : 0;
        while (!input.Events.CloseRequested && !run.StopRequested && !world.QuitRequested)
        {
            if (paced && (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()))
            {
                // Nothing to show: no frames, only the window's events (a restore, the close button) and signals.
                if (!hidden) Debug.Log("window: minimised or hidden, drawing nothing");
                hidden = true;
                input.Hidden();
                input.Poll();
                wait.WaitUntil(wait.Now + HiddenPoll);
                continue;
            }
            if (hidden) Debug.Log("window: shown again");
            hidden = false;
            // Unfocused, the game steps ten times a second (its time runs true) and is drawn twice a second; the
            // window's events still come in between, for the focus to come back. Only a window that had the focus
            // and lost it counts (as the game pauses on losing it): without a window manager (a bare X server) a new
            // window may never be given the focus at all.
            bool hasFocus = Raylib.IsWindowFocused();
            everFocused |= hasFocus;
            bool focused = !paced || hasFocus || !everFocused;
            tick.Draw = focused || ++undrawn >= UnfocusedDrawEvery;
            if (tick.Draw) undrawn = 0;
            if (paced && hasFocus && tick.Frames >= WarmUpFrames && run.Game.InPlay(world)) inPlayIntervals.FrameStart(wait.Now);
            else inPlayIntervals.Break();
            tick.Run();
            if (!tick.Draw) input.Poll();
            run.AfterFrame(world);
            if (run.Online is OnlineHost host)
            {
                host.AfterFrame(world);
                // The screen's load a run ends with (or today's challenge asked for) may start a fresh game from a ticket.
                if (host.NextGame(world) is GamePlan plan)
                {
                    world = run.GoOn(world, plan);
                    world.Audio.HostAttached = audio.Ready;
                    tick.GoOnWith(world);
                    real?.Resume();
                }
                if (host.Screen.TakeReplay() is ReplayFetch fetched)
                {
                    WatchFetched(run, world, fetched, audio, renderer, input);
                    input.Resync(world);
                    input.PrimeElsewhere();
                    real?.Resume();
                }
            }
            if (paced)
            {
                // The display's rate, asked now and then (the window may move to another monitor).
                if (tick.Frames % 120 == 1) refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                bool resting = rest.Update(world.Input.InputEvents, run.Game.InPlay(world), wait.Now);
                int cap = run.Online?.FrameCap(keeper.FrameCap) ?? keeper.FrameCap;
                pacer.AfterFrame(refresh, focused, cap, keeper.VSync, resting);
            }
            if (tick.Frames == 1)
            {
                firstFrameAt = clock.Elapsed.TotalSeconds;
                // The moment the present returned, not this one (the pacer may have waited since).
                var presented = renderer.FirstPresented ?? DateTime.Now;
                using var self = Process.GetCurrentProcess();
                Debug.Log("window: first frame drawn " + (int)(presented - self.StartTime).TotalMilliseconds + " ms after start");
                // The icon and the sound device come once the first frame is up (the start-up waits for nothing it doesn't show).
                if (icon.Result is Sprite shown) WindowKeeper.SetIcon(shown);
                audio.Open();
                world.Audio.HostAttached = audio.Ready;
                if (!MouseButtonHook.TryInstall()) Debug.Log("window: mouse buttons read after each poll (no callback of the window system's to be had)");
            }
            if (tick.Frames == sizeCheck && !keeper.IsFullscreen
                && WindowSize.Differs(options.Width, options.Height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) is string differs)
                Console.Error.WriteLine("cheesefall: " + differs);
            if (tick.Frames == WarmUpFrames) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            if (world.PoolGrowths != growths)
            {
                growths = world.PoolGrowths;
                grownAtFrame = tick.Frames;
                allocatedAtGrowth = GC.GetAllocatedBytesForCurrentThread();
            }
            if (options.Frames is int limit && tick.Frames >= limit) break;
            if (run.Keeper?.WatchRequest is bool endless)
            {
                run.Keeper.WatchRequest = null;
                Watch(run, world, endless, audio, renderer, input);
                // What the window sent meanwhile was the replay's; what the game held and is let go of now, it lets go of.
                input.Resync(world);
                real?.Resume();
                inPlayIntervals.Break();
            }
        }
        long allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        long frames = tick.Frames;
        if (frames > 1)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            double mean = (clock.Elapsed.TotalSeconds - firstFrameAt) / (frames - 1) * 1000.0;
            double perFrame = 1000.0 / Stopwatch.Frequency / Math.Max(1, renderer.Frames);
            Debug.Log("window: " + frames + " frames, " + mean.ToString("0.00", inv) + " ms per frame after the first (drawing "
                + (renderer.DrawTicks * perFrame).ToString("0.00", inv) + " ms, presenting " + (renderer.PresentTicks * perFrame).ToString("0.00", inv)
                + " ms, waiting " + (pacer.Waited * 1000.0 / frames).ToString("0.00", inv) + " ms" + (pacer.Capping ? ", paced by the game" : "") + ")");
            if (inPlayIntervals.Count > 0)
                Debug.Log("window: in play, " + inPlayIntervals.Describe(1.0 / (refresh > 0 ? refresh : FramePacer.DefaultRate))
                    + "; the pacer's waits woke within 1 ms of their moment " + pacer.WakeLateness.Within(0.001).ToString("0.0%", inv)
                    + " of the time" + (pacer.Restarts > 0 ? ", its timeline started again " + pacer.Restarts + " times" : ""));
            if (frames > WarmUpFrames + 1)
                Debug.Log("window: " + ((allocatedAtEnd - allocatedAtWarmUp) / (double)(frames - WarmUpFrames)).ToString("0.0", inv)
                    + " bytes allocated per frame after the first " + WarmUpFrames
                    + (frames > grownAtFrame ? ", " + ((allocatedAtEnd - allocatedAtGrowth) / (double)(frames - grownAtFrame)).ToString("0.0", inv)
                        + " over the " + (frames - grownAtFrame) + " frames since the pools last grew" : ""));
        }
    }

    /// <summary>
    /// The menu asked to watch a kept replay: it plays in a world of its own (a game of its own) in this window, then
    /// the game's world is current again and goes on from the frame it was at. A replay that can't be played is
    /// logged and said in a notice; the game goes on.
    /// </summary>
    static void Watch(HostRun run, World game, bool endless, AudioPlayer audio, FrameRenderer renderer, WindowInput input)
    {
        var keeper = run.Keeper!;
        string path = keeper.BestPath(endless);
        Replay replay;
        try { replay = ReplayReader.Load(path, run.Game.PrefsSchema); }
        catch (ReplayFormatException e)
        {
            CantWatch(game, path, e);
            keeper.CantPlay(endless);
            return;
        }
        try { WatchReplay(run, game, replay, path, audio, renderer, input); }
        catch (ReplayFormatException e)
        {
            CantWatch(game, path, e);
            keeper.CantPlay(endless);
        }
    }

    /// <summary>Plays a replay in a world (a session) of its own, then the game goes on (see <see cref="Watch"/>).</summary>
    static void WatchReplay(HostRun run, World game, Replay replay, string what, AudioPlayer audio, FrameRenderer renderer, WindowInput input)
    {
        try
        {
            var world = run.BuildReplayWorld(replay, run.Options, out var player);
            world.Audio.HostAttached = audio.Ready;
            Debug.Log("watching " + what);
            PlayReplay(run, world, player, audio, renderer, input, watched: true);
        }
        finally { game.MakeCurrent(); }
    }

    /// <summary>A run from an online board, fetched to be watched ("watch" on its row): read within the game's bounds, as any replay from elsewhere.</summary>
    static void WatchFetched(HostRun run, World game, ReplayFetch fetched, AudioPlayer audio, FrameRenderer renderer, WindowInput input)
    {
        try
        {
            var replay = ReplayReader.Parse(fetched.File!, run.Game.PrefsSchema);
            WatchReplay(run, game, replay, fetched.Title + "'s run from the online leaderboards", audio, renderer, input);
        }
        catch (ReplayFormatException e)
        {
            Debug.LogWarning("online: the run fetched to watch can't be played: " + e.Message);
            run.Online?.Screen.Say(CantWatchNotice);
        }
    }

    static void CantWatch(World game, string path, ReplayFormatException e)
    {
        Debug.LogWarning("replay " + path + " can't be played: " + e.Message);
        game.Services.Toasts.Post(CantWatchNotice, ToastQueue.LongSeconds);
    }

    /// <summary>
    /// Plays a replay in the window, paced to the frames it recorded (several of its frames to one shown when they
    /// were shorter, one shown more than once when they were longer), with the badge over it, from a moment before
    /// its run's press of Play (the menu before that is stepped through unseen). Only Esc and a pad's B
    /// are heard, and stop it. At its end it stays on its last frame: until one of them (a replay given on the command line), or a
    /// moment (one watched from the menu). For a screenshot, one frame of the replay is shown per frame, --frames of them.
    /// </summary>
    static void PlayReplay(HostRun run, World world, ReplayPlayer player, AudioPlayer audio, FrameRenderer renderer, WindowInput input, bool watched)
    {
        var options = run.Options;
        input.Events.Discard();
        var frames = new ReplayFrames(player, input, run.Game.HashParts);
        var badge = new ReplayBadge(player, run.Game.Overlays);
        var step = new HostTick(world, run.Game, frames, frames, audio);
        // --frames N stops a replay given on the command line after N of its frames, as it stops the game.
        int limit = !watched && options.Frames is int n ? n : int.MaxValue;
        bool Going() => !input.Events.CloseRequested && !run.StopRequested && !frames.Stopped && player.Frame < limit;

        if (!watched && options.ScreenshotPath != null)
        {
            var show = new HostTick(world, run.Game, frames, frames, audio, renderer) { Fitted = true, Overlays = badge.Overlays };
            int shotAt = options.Frames ?? CommandLine.DefaultScreenshotFrames;
            while (Going() && !player.Finished && show.Frames < shotAt) show.Run();
            if (show.Frames == 0) renderer.RenderFitted(world, badge.Overlays);
            return;
        }

        // A run's replay starts with the screen's load before its press of Play: the menu until then is passed over,
        // but for a moment before the press.
        if (player.Replay.PlayFrame is int play)
            while (Going() && !player.Finished && player.Frame < play - LeadInFrames) step.Run();

        var clock = Stopwatch.StartNew();
        double played = 0, behind = 0; // replay time stepped so far; real time given up on a machine that can't keep up
        while (Going() && !player.Finished)
        {
            double now = clock.Elapsed.TotalSeconds - behind;
            // The frames whose time has come are stepped (a few at most), then the last of them is shown.
            int steps = 0;
            while (steps < MaxStepsPerShown && !player.Finished && played + player.NextDt <= now)
            {
                played += player.NextDt;
                step.Run();
                steps++;
            }
            frames.PollStop();
            // Too far behind to catch up (the frames come slower than they were recorded): the replay goes slower
            // rather than in bursts.
            if (steps == MaxStepsPerShown && now - played > 0.25) behind += now - played - 0.25;
            renderer.RenderFitted(world, badge.Overlays);
        }
        Debug.Log("replay: " + player.Frame + " of " + player.Replay.Frames + " frames, " + player.EventsApplied + " events"
            + (frames.Stopped ? ", stopped with Esc or B" : ""));
        if (frames.Stopped || player.Frame >= limit) return;

        badge.Ended = player.Finished;
        var held = Stopwatch.StartNew();
        while (Going() && (!watched || held.Elapsed.TotalSeconds < WatchedHoldSeconds))
        {
            frames.PollStop();
            renderer.RenderFitted(world, badge.Overlays);
        }
    }
}
