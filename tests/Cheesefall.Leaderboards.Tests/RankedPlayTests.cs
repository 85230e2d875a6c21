using System.Numerics;
using Cheesefall.Desktop;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>
/// The window's game with a service set, stepped here frame by frame as the window steps it (its input given to its
/// world as the window gives it): a player's runs from the menu, one after another, and the run that counts reaching
/// the real server's board, checked by playing its replay again.
/// </summary>
public sealed class RankedPlayTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-ranked-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The window's frame timer with the online side's hold on it: frames as long as the test says.</summary>
    sealed class Timer(OnlineHost host) : IFrameTimer
    {
        public Func<int, float> Length = _ => 1f / 60f;
        int frame;
        public float NextDt() => host.FrameLength(Length(frame++));
        public int StepsOf(float dt) => host.StepsOf(dt);
    }

    sealed class Window
    {
        readonly HostRun run;
        readonly OnlineHost host;
        readonly HostTick tick;
        public readonly Timer Timer;
        public World World;
        public int Frames;
        public int Games = 1;

        public Window(HostRun run, OnlineHost host, World world)
        {
            this.run = run;
            this.host = host;
            World = world;
            Timer = new Timer(host);
            tick = new HostTick(world, run.Game, Timer);
        }

        /// <summary>One frame as the window runs it (its length the timer's): the step, the run's edges, the online side, perhaps a fresh game (a run ended in it, or finished unseen as the window went on to it: its result).</summary>
        public ReplayResult? Step()
        {
            int ended = run.RunsEnded;
            tick.Run();
            Frames++;
            run.AfterFrame(World);
            host.AfterFrame(World);
            if (host.NextGame(World) is GamePlan plan)
            {
                World = run.GoOn(World, plan);
                tick.GoOnWith(World);
                Games++;
            }
            return run.RunsEnded > ended ? run.LastEnded : null;
        }

        /// <summary>
        /// A run as a player plays it: Space on the menu, the tower turned one way until the ball falls on a deadly part,
        /// then taps until the menu is back (the run's end).
        /// </summary>
        public ReplayResult? PlayARun()
        {
            for (int i = 0; i < 90; i++) Step();
            World.Input.PressKey(Key.Space);
            Step();
            World.Input.ReleaseKey(Key.Space);
            World.Input.PressKey(Key.Left);
            for (int i = 0; i < 20_000; i++)
            {
                if (Game_Controller.gameState == GameState.GAMEOVER && World.Input.GetKey(Key.Left)) World.Input.ReleaseKey(Key.Left);
                // The result's black screen takes a tap; an advert over it is closed first, with Esc.
                bool advert = ServiceOverlays.ModalOpen;
                if (Game_Controller.gameState == GameState.GAMEOVER && i % 20 == 0)
                {
                    if (advert) World.Input.PressKey(Key.Escape);
                    else World.Input.PressPointer(new Vector2(270, 700));
                }
                var ended = Step();
                if (World.Input.PointerHeld) World.Input.ReleasePointer(new Vector2(270, 700));
                if (World.Input.GetKey(Key.Escape)) World.Input.ReleaseKey(Key.Escape);
                if (ended != null) return ended;
            }
            return null;
        }
    }

    /// <summary>The made line of the game's own executable built beside the tests (its three assemblies, as <see cref="Replay.MadeHere"/> counts them).</summary>
    static string GameBuild()
    {
        var ids = new List<string>();
        foreach (var a in new[] { typeof(HostRun).Assembly, typeof(Game_Controller).Assembly, typeof(World).Assembly })
            ids.Add(a.GetName().Name + ":" + a.ManifestModule.ModuleVersionId.ToString("N"));
        ids.Sort(StringComparer.Ordinal);
        ulong hash = 14695981039346656037UL;
        foreach (char c in string.Join(",", ids))
        {
            hash ^= c;
            hash *= 1099511628211UL;
        }
        return "build " + (hash & 0xFFFFFFFFFFFFUL).ToString("x12", System.Globalization.CultureInfo.InvariantCulture) + ", "
            + System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription + ", " + System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
    }

    static void Until(Func<bool> done, string what, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what + " did not happen in " + seconds + " s");
            Thread.Sleep(20);
        }
    }

    [Fact]
    public async Task ARunFromTheMenuAfterEarlierOnesCountsAsAFreshGameFromItsTicketAndReachesTheBoard()
    {
        // The game runs inside the tests here, so its replays name the tests' build: the server's checker (the game
        // beside the tests, the same game) plays them as its own.
        await using var server = await LiveServer.StartAsync(Path.Combine(dir, "server"), 0,
            "--Checker:SameGame:0:Made=" + Replay.MadeHere(), "--Checker:SameGame:0:As=" + GameBuild());
        string saves = Path.Combine(dir, "saves");
        Directory.CreateDirectory(saves);
        string path = Path.Combine(saves, "prefs.json");
        File.WriteAllText(path, "{\"level\": 12, \"mode\": \"endless\", \"PlayedBefore\": 1, \"audio\": 0, \"levelCompleted\": 0, \"COINS\": 5}");
        var prefs = PreferenceStore.Open(path, StoredKeys.Instance);
        var options = new Options { PrefsPath = path, Leaderboards = server.Address.ToString() };
        var game = new CheesefallGame();
        using var run = new HostRun(game, options) { Keeper = new ReplayKeeper(ReplayKeeper.FolderBeside(path)) };
        run.WindowSettings = game.OpenSettings(prefs);
        var host = OnlineHost.For(game, prefs, options)!;
        run.Online = host;
        var window = new Window(run, host, run.CreateWorld(prefs));
        window.World.Input.ScreenSize = new Vector2(540, 960);
        var worker = host.Worker!;

        // No player yet: the first game is the game as ever, its runs this computer's.
        Assert.False(host.Session!.Ranked);
        Assert.Equal(1f / 360f, host.FrameLength(1f / 360f));
        var first = window.PlayARun();
        Assert.NotNull(first);
        Assert.Equal(1, window.Games);
        Assert.Empty(worker.Files.Outbox.List());

        // The player opens the boards: a player is made, tickets are kept; the next screen load starts a fresh game from one.
        worker.Open(BoardTab.Endless);
        Until(() => worker.Files.Tickets.Count("endless", null, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) >= 2, "tickets kept");
        var second = window.PlayARun();
        Assert.NotNull(second);
        Assert.Equal(2, window.Games);
        Assert.True(host.Session.Ranked);
        // Its steps are the service's: a 360 Hz frame lasts 1/240 s; a frame of a slow machine is stepped in parts of
        // 1/30 s at most, a stall past eight of them is played as eight.
        Assert.Equal(OnlineSession.MinFrame, host.FrameLength(1f / 360f));
        Assert.Equal((1, 2, 3), (host.StepsOf(1f / 30f), host.StepsOf(0.05f), host.StepsOf(0.1f)));
        Assert.Equal(8 * OnlineSession.MaxFrame, host.FrameLength(2f));
        Assert.Equal(8, host.StepsOf(host.FrameLength(2f)));
        Assert.Equal(240, host.FrameCap(0));
        var third = window.PlayARun();
        Assert.NotNull(third);
        // The ranked game's run went into the outbox with the whole game's replay (no state carried), and it goes on to the next ticket's game.
        Assert.Equal(3, window.Games);
        Until(() => worker.Files.Outbox.List().Count == 0 && worker.View.Checking == 0 && worker.View.Waiting == 0, "the run sent and checked");

        // The service goes down, and the tickets left run out: the ranked game's run still goes into the outbox, and
        // the game goes on as it is (no ticket for another); the run is sent once the service is back.
        await server.StopAsync();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        while (worker.Files.Tickets.TryTake("endless", null, now) is { } t) worker.Files.Tickets.Spend(t);
        // This one on a slow machine: its game keeps the clock's time (a second of twelve frames is a second of play,
        // not the 0.4 s of twelve steps of 1/30 s)...
        window.Timer.Length = _ => 1f / 12f;
        double before = window.World.Clock.GameTime;
        for (int i = 0; i < 12; i++) window.Step();
        Assert.Equal(1.0, window.World.Clock.GameTime - before, 3);
        // ...and plays its run at 12 frames a second, now and then a frame of 1/7 s and a stall of two seconds.
        window.Timer.Length = f => f % 500 == 250 ? 2f : f % 50 == 25 ? 1f / 7f : 1f / 12f;
        var fourth = window.PlayARun();
        window.Timer.Length = _ => 1f / 60f;
        Assert.NotNull(fourth);
        Assert.Equal(3, window.Games);
        Assert.Single(worker.Files.Outbox.List());
        var fifth = window.PlayARun();
        Assert.NotNull(fifth);
        Assert.Single(worker.Files.Outbox.List());
        await server.StartAsync();
        worker.Retry();
        Until(() => worker.Files.Outbox.List().Count == 0 && worker.View.Checking == 0, "the run sent and checked once the service is back");
        // Both runs taken, the slow machine's too: none refused for its frames.
        Assert.True(worker.View.LastRefusal == null, worker.View.LastRefusal);
        long checkedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        worker.Show(BoardTab.Endless);
        worker.Retry();
        BoardRow? mine = null;
        // The board read after the checks (the one shown before stays on show while it is read again).
        Until(() => worker.View.Board is { Loading: false } b && b.FetchedMs >= checkedAt
            && (mine = b.Around?.Rows.FirstOrDefault(r => r.PlayerId == worker.View.Player)) != null, "the player's row");
        Assert.Equal(Math.Max(third!.Value.Value, fourth!.Value.Value), mine!.Score);
        // The player's store kept every change the ranked games made (and what they started without).
        Assert.Equal(12, prefs.GetInt(PrefKeys.level));
        Assert.True(prefs.HasKey(PrefKeys.levelCompleted));
        Assert.True(prefs.GetInt(PrefKeys.OverTime) >= 5);
        run.EndRun(prefs);
    }
}
