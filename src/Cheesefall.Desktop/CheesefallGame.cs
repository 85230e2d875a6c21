using System.Text.Json;
using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>The game as the host runs it: its screen, the desktop services, the built-in player, and its numbers for the headless summary.</summary>
public sealed class CheesefallGame : IHostedGame
{
    /// <summary>Before anything is drawn over the interface: the texts over the play field are looked at for the next frame.</summary>
    sealed class LegibilityPass : IOverlay
    {
        public void Draw(World world, UiPainter painter)
        {
            // The game of the world being drawn (the game's, or a replay's watched from it).
            world.MakeCurrent();
            Legibility.RefreshCurrent();
        }
    }

    static readonly IOverlay[] GameOverlays = [new LegibilityPass()];

    // The built-in player of the run, when it has one, and the world it plays in (a replay watched meanwhile has
    // its own world, played by its file): the dismisser closes what covers the game, the player plays.
    Autoplayer? bot;
    OverlayDismisser? dismisser;
    World? botWorld;
    readonly RunWatch runs = new();
    // The player's settings of the run, opened before the world (the window needs them first).
    PlayerSettings? settings;

    public PreferenceSchema PrefsSchema => StoredKeys.Instance;
    public int FirstScreen => GameScreen.BuildIndex;
    public IReadOnlyList<IOverlay> Overlays => GameOverlays;

    public Sprite Icon => AppIcon.Sprite;

    public string? OnlineService
    {
        get => settings?.Leaderboards;
        set
        {
            if (settings == null) return;
            settings.Leaderboards = value ?? "";
            settings.FlushIfDirty();
        }
    }

    public IHostedGame ForAnotherRun() => new CheesefallGame();

    public IWindowSettings OpenSettings(PreferenceStore prefs)
    {
        settings = PlayerSettings.OpenFor(prefs);
        return new PlayerWindowSettings(settings);
    }

    public void RegisterScreens(World world, Options options)
    {
        // A new game in the new world (a replay watched from the menu is a game of its own beside the one watched from).
        new GameSession(world);
        world.MakeCurrent();
        // The settings are the player's, not the run's: a replay watched from the menu shows them too, on a copy in
        // memory (what the replay changes, say in its settings screen, changes nothing of the player's and is written
        // nowhere). A replay played from the command line, which opens no file of the player's, has the defaults, and
        // no first-run hint.
        if (options.ReplayPath != null) PlayerSettings.Use(settings?.CopyInMemory() ?? PlayerSettings.ForReplay());
        else if (settings != null) PlayerSettings.Use(settings);
        world.RegisterScreen(GameScreen.BuildIndex, GameScreen.Build);
        // A replay's world gets the stand-ins its file was made with from the host, and its input from the file.
        if (options.ReplayPath != null) return;
        InstallServices(world, options);
        bot = null;
        dismisser = null;
        botWorld = null;
        if (options.Autoplay)
        {
            bot = new Autoplayer();
            dismisser = new OverlayDismisser();
            botWorld = world;
        }
    }

    public void BeforeFrame(World world)
    {
        if (bot != null && world == botWorld && !dismisser!.BeforeFrame(world)) bot.BeforeFrame(world);
    }

    public bool InPlay(World world)
    {
        world.MakeCurrent();
        return Game_Controller.gameState == GameState.GAME && world.Physics.SimulationOn;
    }

    public void FocusChanged(World world, bool focused)
    {
        world.MakeCurrent();
        if (!focused) DesktopControls.OnFocusLost();
    }

    public void GameEnding(World world)
    {
        world.MakeCurrent();
        Game_Controller.WriteTotals();
        // The window's last place, and whatever else changed since the last frame's write.
        PlayerSettings.Current.Save();
    }

    public void FillSummary(World world, RunSummary summary)
    {
        world.MakeCurrent();
        summary.State = Game_Controller.gameState.ToString();
        summary.Level = world.Prefs.GetInt(PrefKeys.level);
        summary.Score = Game_Controller.SCORE;
        // Before the first frame (a signal that came at once) the game has not read its totals yet: the store holds them.
        bool loaded = Game_Controller.TotalsLoaded;
        summary.Best = loaded ? Game_Controller.BESTSCORE : world.Prefs.GetInt(PrefKeys.BESTSCORE);
        summary.Diamonds = loaded ? Game_Controller.COINS : world.Prefs.GetInt(PrefKeys.COINS);
        summary.SlicesPassed = GameStats.SlicesPassed;
        summary.RunsEnded = GameStats.RunsEnded;
        var gc = Game_Controller.instance;
        summary.Label = Obj.IsAlive(gc) ? gc!.ResultLabelShowing : "";
    }

    public RunEdge AfterFrame(World world)
    {
        world.MakeCurrent();
        switch (runs.AfterFrame(world))
        {
            case RunChange.Started: return new RunEdge(RunEdgeKind.Started);
            case RunChange.Ended:
                var r = runs.Result;
                return new RunEdge(RunEdgeKind.Ended, new ReplayResult(r.Endless, r.Endless ? r.Score : r.LevelCompleted));
            default: return RunEdge.None;
        }
    }

    public void WriteCarried(Utf8JsonWriter writer) => ReloadCarry.Write(writer);

    public void ReadCarried(JsonElement carried) => ReloadCarry.Read(carried);

    public GameHashParts? HashParts => StateHash.Parts;

    /// <summary>
    /// The window gets the desktop stand-ins (<see cref="StandInServices"/>): notices on a second thread,
    /// leaderboards kept beside the preferences, house ads seeded from the game's seed, the machine's network asked
    /// at most once a frame, so that a run recorded here plays the same in its replay. A headless run keeps the
    /// quiet services the world starts with (nothing leaves it), unless it records its session, which needs the
    /// stand-ins its replay will meet.
    /// </summary>
    static void InstallServices(World world, Options options)
    {
        var machine = new WatchedReachability(new DesktopReachability(), world);
        if (options.Headless && options.RecordPath == null)
        {
            world.Services.UrlOpener = new QuietUrlOpener();
            world.Services.Reachability = machine;
            return;
        }
        int seed = ((SeededRandom)world.Random).Seed;
        // A run that may count online plays on a branch of the player's store: the files beside it are the player's.
        var player = world.Prefs.Trunk ?? world.Prefs;
        string? prefsPath = player.FilePath;
        // Not beside a device (/dev/null): a run that doesn't save keeps its scores in memory.
        bool beside = !options.Headless && prefsPath != null && SaveFile.KindOf(prefsPath) != PathKind.CharacterDevice;
        StandInServices.Install(world, seed, machine, options.Headless ? new QuietUrlOpener() : new DesktopUrlOpener(),
            beside ? DesktopGameServices.PathBeside(prefsPath!) : null, player.Report, noticeThread: !options.Headless);
    }
}
