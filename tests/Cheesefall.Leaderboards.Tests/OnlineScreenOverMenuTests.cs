using System.Numerics;
using Cheesefall.Desktop;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>
/// The window's game with a service set, stepped as the window steps it: while the host's boards stand over the menu,
/// the menu gives way (nothing of its title shows through the boards' shade round their card), and it is back once
/// they close.
/// </summary>
public sealed class OnlineScreenOverMenuTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-over-menu-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    sealed class Timer : IFrameTimer
    {
        public float NextDt() => 1f / 60f;
        public int StepsOf(float dt) => 1;
    }

    /// <summary>How opaque the menu's title is drawn now (0: not drawn).</summary>
    static float TitleAlpha(World world)
    {
        var items = new List<UiDrawItem>();
        world.Ui.CollectDrawItems(items);
        foreach (var it in items)
            if (it.Graphic is Text t && t.gameObject.name == "Title" && t.text == "CHEESEFALL") return it.Alpha * t.color.a;
        return 0;
    }

    [Fact]
    public void TheMenuGivesWayToTheBoardsAndComesBackAfter()
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{\"level\": 12, \"mode\": \"level\", \"PlayedBefore\": 1, \"audio\": 0, \"rated2\": 1}");
        var prefs = PreferenceStore.Open(path, StoredKeys.Instance);
        // Nothing answers there: the boards open all the same, saying why they are empty.
        var options = new Options { PrefsPath = path, Leaderboards = "http://127.0.0.1:" + ServerProcess.FreePort() };
        var game = new CheesefallGame();
        using var run = new HostRun(game, options) { Keeper = new ReplayKeeper(ReplayKeeper.FolderBeside(path)) };
        run.WindowSettings = game.OpenSettings(prefs);
        using var host = OnlineHost.For(game, prefs, options)!;
        run.Online = host;
        var world = run.CreateWorld(prefs);
        world.Input.ScreenSize = new Vector2(540, 960);
        var tick = new HostTick(world, run.Game, new Timer());
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                tick.Run();
                run.AfterFrame(world);
                host.AfterFrame(world);
            }
        }

        Frames(120);
        Assert.Equal(1f, TitleAlpha(world));
        host.Screen.OpenBoards(BoardTab.Level);
        Frames(2);
        Assert.Equal(0f, TitleAlpha(world));
        host.Screen.Close();
        Frames(2);
        Assert.Equal(1f, TitleAlpha(world));
        run.EndRun(prefs);
    }
}
