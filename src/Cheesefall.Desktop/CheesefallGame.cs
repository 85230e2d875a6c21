using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>The game as the host runs it: its screen, the desktop services, the built-in player, and its numbers for the headless summary.</summary>
public sealed class CheesefallGame : IHostedGame
{
    static readonly IOverlay[] NoOverlays = [];

    // The built-in player of the run, when it has one: the dismisser closes what covers the game, the player plays.
    Autoplayer? bot;
    OverlayDismisser? dismisser;

    public PreferenceSchema PrefsSchema => StoredKeys.Instance;
    public int FirstScreen => GameScreen.BuildIndex;
    public IReadOnlyList<IOverlay> Overlays => NoOverlays;

    public void RegisterScreens(World world, Options options)
    {
        GameStatics.ResetAll();
        // A headless run never opens links on the desktop; it only records them.
        world.Services.UrlOpener = options.Headless ? new RecordingUrlOpener() : new DesktopUrlOpener();
        world.Services.Reachability = new DesktopReachability();
        InstallServices(world, options);
        world.RegisterScreen(GameScreen.BuildIndex, GameScreen.Build);
        bot = null;
        dismisser = null;
        if (options.Autoplay)
        {
            bot = new Autoplayer();
            dismisser = new OverlayDismisser();
        }
    }

    public void BeforeFrame(World world)
    {
        if (bot != null && !dismisser!.BeforeFrame(world)) bot.BeforeFrame(world);
    }

    public bool InPlay(World world) => Game_Controller.gameState == GameState.GAME && world.Physics.SimulationOn;

    public void FocusChanged(World world, bool focused)
    {
        if (!focused) DesktopControls.OnFocusLost();
    }

    public void GameEnding(World world) => Game_Controller.WriteTotals();

    public void FillSummary(World world, RunSummary summary)
    {
        summary.State = Game_Controller.gameState.ToString();
        summary.Level = world.Prefs.GetInt(PrefKeys.level);
        summary.Score = Game_Controller.SCORE;
        summary.Best = Game_Controller.BESTSCORE;
        summary.Diamonds = Game_Controller.COINS;
        summary.SlicesPassed = GameStats.SlicesPassed;
        summary.RunsEnded = GameStats.RunsEnded;
    }

    /// <summary>
    /// The window gets the desktop stand-ins: a second thread for notices, leaderboards kept beside the
    /// preferences, house ads. A headless run keeps the recording fakes the world starts with: nothing leaves it.
    /// </summary>
    static void InstallServices(World world, Options options)
    {
        if (options.Headless) return;
        var services = world.Services;
        // The world's real-time clock: a stepped run (a screenshot) sees the same delays every time.
        Func<double> now = () => world.Clock.RealTime;
        services.JavaBridge = new DesktopJavaBridge(services.Toasts);
        string? prefsPath = world.Prefs.FilePath;
        // Not beside a device (/dev/null): a run that doesn't save keeps its scores in memory.
        bool beside = prefsPath != null && SaveFile.KindOf(prefsPath) != PathKind.CharacterDevice;
        services.GameServices = new DesktopGameServices(beside ? DesktopGameServices.PathBeside(prefsPath!) : null, now,
            services.Reachability, world.Prefs.Report);
        var ads = new HouseAds(now, options.Seed is int seed ? new Random(seed) : new Random());
        services.AdSdk = ads;
        services.VideoAds = ads;
        services.AdDisplay = ads;
    }
}
