using Cheesefall.Desktop;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>
/// The game's side of the service, against the real server on a loopback port: the game's network client signs in
/// (making its player at the first ask), keeps tickets, sends the runs in its outbox and reads the boards; a run
/// reaches its board; the outbox keeps a run through a game killed and a server down, busy or silent, and a second
/// copy of the game on the same folder sends it too without it counting twice.
/// </summary>
public sealed class GameOnlineTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-online-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Data(string name) => Path.Combine(dir, name);

    static OnlineWorker Worker(string saves, Uri service, TimeSpan? timeout = null) =>
        new(new OnlineFolder(saves, service), new BoardsApi(service, timeout ?? TimeSpan.FromSeconds(5)));

    static T Eventually<T>(OnlineWorker w, Func<OnlineView, T?> look, string what, int seconds = 60) where T : class
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (look(w.View) is T found) return found;
            Thread.Sleep(20);
        }
        throw new TimeoutException(what + " did not come in " + seconds + " s; the view: " + w.View);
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

    /// <summary>A level run recorded on the ticket's seed, put in the outbox as the game does when the run ends.</summary>
    static void RunInto(OnlineFolder files, TicketStock.Taken taken)
    {
        var t = taken.Ticket;
        var run = GameRuns.Level(t.Seed, t.Level ?? 1);
        var replay = ReplayReader.Parse(run.File, StoredKeys.Instance);
        Assert.True(files.Outbox.Add(t.Board, t.Ticket, run.Result, t.ExpiresMs, replay, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), out _));
        files.Tickets.Spend(taken);
    }

    static TicketStock.Taken TakeLevelTicket(OnlineWorker w, int level = 1) =>
        Eventually(w, _ => w.Files.Tickets.TryTake("level", level, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), "a level " + level + " ticket");

    [Fact]
    public async Task APlayerIsMadeAtTheFirstAskAndTheirRunReachesTheBoardWithTheirRow()
    {
        await using var server = await LiveServer.StartAsync(Data("server"));
        using var w = Worker(Data("saves"), server.Address);
        // Nothing is asked of the service until the player asks.
        Thread.Sleep(200);
        Assert.Equal(SignIn.NotYet, w.View.State);
        Assert.False(File.Exists(w.Files.Account.Path));

        w.Want(1, endless: false);
        w.Open(BoardTab.Level);
        Eventually(w, v => v.State == SignIn.SignedIn ? v : null, "signing in");
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(w.Files.Account.Path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(w.Files.Root) & (UnixFileMode)0x1FF);
        }
        var taken = TakeLevelTicket(w);
        RunInto(w.Files, taken);
        w.Kick();
        Assert.True(w.WaitIdle(TimeSpan.FromSeconds(60)), "the run was sent and checked: " + w.View);
        w.Show(BoardTab.Level);
        var row = Eventually(w, v => v.Board?.Around?.Rows.FirstOrDefault(r => r.PlayerId == v.Player), "the player's own row");
        Assert.Equal(2, row.Score);
        Assert.Equal(1, row.Rank);
        Assert.Contains(w.View.Board!.Top!.Rows, r => r.PlayerId == w.View.Player);

        // A name, checked as the service checks it, then shown on the board.
        w.SetName("Ada ☕");
        Eventually(w, v => v.Board?.Around?.Rows.FirstOrDefault(r => r.Name == "Ada ☕"), "the new name on the board");
        w.SetName("Ada\u200b");
        Eventually(w, v => v.NameProblem, "the name's problem");

        // The name changed from elsewhere (the same player on another computer): the next sign-in here shows it.
        var api = new BoardsApi(server.Address);
        var again = await api.RegisterAsync(w.Files.Account.Read().Secret!, CancellationToken.None);
        Assert.True((await api.SetNameAsync(again.Value!.Token, "Brie", CancellationToken.None)).Ok);
        w.Dispose();
        using var later = Worker(Data("saves"), server.Address);
        Eventually(later, v => v.State == SignIn.SignedIn && v.Name == "Brie" ? v : null, "the name set elsewhere");
    }

    /// <summary>
    /// A run ends while the service is down; the game is killed; the service comes back busy (429), then broken
    /// (500), then silent (it reads and never answers); the run waits through all of it, and is sent and counted
    /// once when the service answers again, though two copies of the game on the same folder send it.
    /// </summary>
    [Fact]
    public async Task ARunWaitsThroughAKillAndAServiceDownBusyBrokenOrSilentAndCountsOnce()
    {
        var server = await LiveServer.StartAsync(Data("server"));
        int port = server.Port;
        var service = server.Address;
        string saves = Data("saves");
        var first = Worker(saves, service, TimeSpan.FromSeconds(2));
        first.Want(1, endless: false);
        first.Open(BoardTab.Level);
        var taken = TakeLevelTicket(first);
        await server.StopAsync();

        RunInto(first.Files, taken);
        first.Kick();
        Eventually(first, v => v.State == SignIn.Offline ? v : null, "being offline");
        Assert.True(first.Files.Outbox.List().Count == 1, "the run waits while the service is down: " + first.View);
        // Killed: nothing more of this copy runs; its outbox is on disk.
        first.Dispose();

        foreach (var fault in new[] { FaultyService.Fault.TooMany, FaultyService.Fault.Broken, FaultyService.Fault.Silent })
        {
            using var faulty = new FaultyService(port, fault);
            using var w = Worker(saves, service, TimeSpan.FromSeconds(1));
            long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // The boards on show (a board that can't be read is read again only after the wait, like everything else).
            w.Open(BoardTab.Level);
            var seen = Eventually(w, v => v.State is SignIn.Busy or SignIn.Offline && v.RetryAtMs > 0 ? v : null, "trouble with " + fault);
            Assert.Equal(fault == FaultyService.Fault.Silent ? SignIn.Offline : SignIn.Busy, seen.State);
            if (fault == FaultyService.Fault.TooMany) Assert.True(seen.RetryAtMs - before >= FaultyService.RetryAfterSeconds * 1000 - 50, "waits as long as Retry-After says");
            Assert.True(w.Files.Outbox.List().Count == 1, "the run waits while the service is " + fault + ": " + w.View);
            // It waits before trying again: a few requests, not a storm.
            Thread.Sleep(300);
            Assert.InRange(faulty.Requests, 1, 4);
        }

        await server.StartAsync();
        using var a = Worker(saves, service);
        using var b = Worker(saves, service);
        a.Want(1, endless: false);
        Until(() => a.Files.Outbox.List().Count == 0, "the run sent");
        // Whichever copy sent it (or both), it is shown as being checked until it is.
        Until(() => a.View.Checking == 0 && b.View.Checking == 0, "the run checked");
        a.Open(BoardTab.Level);
        var row = Eventually(a, v => v.Board?.Around?.Rows.FirstOrDefault(r => r.PlayerId == v.Player && v.Checking == 0), "the run on the board");
        Assert.Equal(2, row.Score);
        var top = Eventually(a, v => v.Board?.Top, "the board");
        Assert.Single(top.Rows);
        await server.DisposeAsync();
    }

    /// <summary>A wait the service asked for (429 with Retry-After to a sign-in) holds though its boards' reads answer meanwhile.</summary>
    [Fact]
    public void AWaitTheServiceAskedForHoldsThoughOtherCallsAnswer()
    {
        int port = ServerProcess.FreePort();
        using var faulty = new FaultyService(port, FaultyService.Fault.SignInTooMany);
        using var w = Worker(Data("saves"), new Uri("http://127.0.0.1:" + port + "/"), TimeSpan.FromSeconds(2));
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        w.Open(BoardTab.Level);
        Eventually(w, v => v.Board is { Top: not null, Loading: false } ? v : null, "the board");
        Thread.Sleep(300);
        Assert.Equal(SignIn.Busy, w.View.State);
        Assert.True(w.View.RetryAtMs - before >= FaultyService.RetryAfterSeconds * 1000 - 50, "waits as long as Retry-After says: " + w.View);
        Assert.Equal(1, faulty.SignIns);
    }
}
