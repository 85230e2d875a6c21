using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>Plugs the game into the host: its screen, the desktop services, and its numbers for the headless summary.</summary>
public static class GameBoot
{
    public static void Install()
    {
        GameHost.RegisterScreens = static (world, options) =>
        {
            GameStatics.ResetAll();
            // A headless run never opens links on the desktop; it only records them.
            world.Services.UrlOpener = options.Headless ? new RecordingUrlOpener() : new DesktopUrlOpener();
            world.Services.Reachability = new DesktopReachability();
            InstallServices(world, options);
            world.RegisterScreen(GameScreen.BuildIndex, GameScreen.Build);
            GameHost.BeforeFrame = null;
            if (options.Autoplay)
            {
                var bot = new Autoplayer();
                var dismisser = new OverlayDismisser();
                GameHost.BeforeFrame = w => { if (!dismisser.BeforeFrame(w)) bot.BeforeFrame(w); };
            }
        };
        GameHost.FirstScreen = GameScreen.BuildIndex;
        GameHost.PrefsSchema = StoredKeys.Instance;
        GameHost.GameEnding = static _ => Game_Controller.WriteTotals();
        GameHost.FocusChanged = static (_, focused) => { if (!focused) DesktopControls.OnFocusLost(); };
        GameHost.InPlay = static world => Game_Controller.gameState == GameState.GAME && world.Physics.SimulationOn;
        GameHost.FillSummary = static (world, s) =>
        {
            s.State = Game_Controller.gameState.ToString();
            s.Level = world.Prefs.GetInt(PrefKeys.level);
            s.Score = Game_Controller.SCORE;
            s.Best = Game_Controller.BESTSCORE;
            s.Diamonds = Game_Controller.COINS;
            s.SlicesPassed = GameStats.SlicesPassed;
            s.RunsEnded = GameStats.RunsEnded;
        };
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
