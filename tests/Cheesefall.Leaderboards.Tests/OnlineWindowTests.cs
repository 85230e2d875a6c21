using System.Diagnostics;
using Cheesefall.Desktop;
using Cheesefall.Tests.Desktop;
using Xunit;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>
/// The game in its window (a child process, under the display CI gives the tests) with a service set: the first
/// press of the leaderboard button opens the boards at once, signed in to the real server, or saying why not when
/// nothing answers there; never a press that does nothing. A run waiting in the outbox survives the game killed
/// (kill -9) in the middle of a call the service never answers, and is counted once the service is back.
/// </summary>
public sealed class OnlineWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-online-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static void NeedDisplay()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "no DISPLAY: run under xvfb-run to test the window (CI=true makes this a failure)");
    }

    (int code, string log, PngImage shot) Press(string saves, string address)
    {
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, "prefs.json"), "{\"level\": 12, \"mode\": \"endless\", \"PlayedBefore\": 1, \"audio\": 0}");
        File.WriteAllText(Path.Combine(saves, "input.txt"), "60 tap B_Leaderboard\n");
        string shot = Path.Combine(saves, "shot.png");
        var psi = new ProcessStartInfo(GameRuns.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = saves };
        foreach (var a in new[] { GameRuns.GameDll, "--prefs", Path.Combine(saves, "prefs.json"), "--leaderboards", address, "--screenshot", shot, "--frames", "240" })
            psi.ArgumentList.Add(a);
        psi.Environment["CHEESEFALL_INPUT_SCRIPT"] = Path.Combine(saves, "input.txt");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not finish in a minute"); }
        string log = File.ReadAllText(Path.Combine(saves, "cheesefall.log"));
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + err.Result + log);
        return (p.ExitCode, log, PngImage.Read(shot));
    }

    /// <summary>The boards' card covers the window (its colour is the card's inside its edge, whatever the game under it).</summary>
    static void BoardsShown(PngImage shot)
    {
        var (r, g, b) = shot[(int)(shot.Width * 0.06f), shot.Height / 2];
        Assert.True(Math.Abs(r - 32) <= 3 && Math.Abs(g - 24) <= 3 && Math.Abs(b - 18) <= 3, "the middle of the window is " + (r, g, b) + ", not the boards' card");
    }

    [SkippableFact]
    public async Task TheFirstPressOpensTheBoardsAtOnceSignedInOrSayingWhyNot()
    {
        NeedDisplay();
        await using var server = await LiveServer.StartAsync(Path.Combine(dir, "server"));
        var (_, log, shot) = Press(Path.Combine(dir, "up"), server.Address.ToString());
        Assert.Contains("online: the leaderboards' screen opened", log);
        Assert.Contains("online: signed in to", log);
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "up", "online"), "account.json", SearchOption.AllDirectories));
        BoardsShown(shot);

        int closed = ServerProcess.FreePort();
        var (_, downLog, downShot) = Press(Path.Combine(dir, "down"), "http://127.0.0.1:" + closed);
        Assert.Contains("online: the leaderboards' screen opened", downLog);
        Assert.Contains("can't be reached", downLog);
        BoardsShown(downShot);
    }

    [SkippableFact]
    public async Task ARunWaitingSurvivesTheGameKilledMidCallAndCountsOnceTheServiceIsBack()
    {
        NeedDisplay();
        string saves = Path.Combine(dir, "killed");
        Directory.CreateDirectory(saves);
        string prefs = Path.Combine(saves, "prefs.json");
        File.WriteAllText(prefs, "{\"level\": 12, \"mode\": \"level\", \"PlayedBefore\": 1, \"audio\": 0}");
        var server = await LiveServer.StartAsync(Path.Combine(dir, "server"));
        int port = server.Port;
        var service = server.Address;
        // A level run ended while the service was down: it waits in the outbox beside the save.
        string waiting;
        using (var w = new OnlineWorker(OnlineFolder.Beside(prefs, service), new BoardsApi(service)))
        {
            w.Want(1, endless: false);
            w.Open(BoardTab.Level);
            var until = DateTime.UtcNow.AddSeconds(60);
            TicketStock.Taken? taken;
            while ((taken = w.Files.Tickets.TryTake("level", 1, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())) == null && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.NotNull(taken);
            await server.StopAsync();
            var run = GameRuns.Level(taken!.Ticket.Seed, 1);
            Assert.True(w.Files.Outbox.Add("level", taken.Ticket.Ticket, run.Result, taken.Ticket.ExpiresMs,
                Cheesefall.Platform.ReplayReader.Parse(run.File, Cheesefall.Game.StoredKeys.Instance), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), out _));
            w.Files.Tickets.Spend(taken);
            waiting = Assert.Single(w.Files.Outbox.List()).Path;
        }
        byte[] kept = File.ReadAllBytes(waiting);

        // The game starts on that save, signs in to a service that reads its call and never answers, and is killed.
        using (var silent = new FaultyService(port, FaultyService.Fault.Silent))
        {
            var psi = new ProcessStartInfo(GameRuns.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = saves };
            foreach (var a in new[] { GameRuns.GameDll, "--prefs", prefs, "--leaderboards", service.ToString(), "--frames", "100000" })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            _ = game.StandardError.ReadToEndAsync();
            _ = game.StandardOutput.ReadToEndAsync();
            var until = DateTime.UtcNow.AddSeconds(60);
            while (silent.Requests == 0 && !game.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.True(silent.Requests > 0, "the game asked nothing of the service");
            game.Kill(); // SIGKILL: nothing of the game runs after it
            Assert.True(game.WaitForExit(10_000));
        }
        Assert.Equal(kept, File.ReadAllBytes(waiting));

        // The service is back on its port: the next start of the game sends the run, and it is counted.
        await server.StartAsync();
        using (var w = new OnlineWorker(OnlineFolder.Beside(prefs, service), new BoardsApi(service)))
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (w.Files.Outbox.List().Count > 0 && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.True(w.WaitIdle(TimeSpan.FromSeconds(60)), "the run was sent and checked: " + w.View);
            w.Open(BoardTab.Level);
            BoardRow? mine = null;
            while ((mine = w.View.Board?.Around?.Rows.FirstOrDefault(r => r.PlayerId == w.View.Player)) == null && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.NotNull(mine);
            Assert.Equal(2, mine!.Score);
        }
        await server.DisposeAsync();
    }
}
