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
            world.RegisterScreen(GameScreen.BuildIndex, GameScreen.Build);
            GameHost.BeforeFrame = null;
            if (options.Autoplay)
            {
                var bot = new Autoplayer();
                GameHost.BeforeFrame = bot.BeforeFrame;
            }
        };
        GameHost.FirstScreen = GameScreen.BuildIndex;
        GameHost.FocusChanged = static (_, focused) => { if (!focused) DesktopControls.OnFocusLost(); };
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
}
