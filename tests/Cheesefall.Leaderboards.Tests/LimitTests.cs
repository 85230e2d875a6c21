/*
 * Runs the leaderboard server in process with altered settings or services, and checks how it
 * treats too many calls, oversized replays, failed checks and runs of another build. Each scenario
 * has its own SqliteApp subclass, which changes the configuration or registers another
 * IRunChecker. Most tests then go through HTTP: register a player, take a ticket, submit a replay,
 * and wait for the background check to settle. The worker pool's time limit is tested on a
 * WorkerPool directly, without a server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>A server whose limits are small enough to reach in a test.</summary>
public sealed class TightApp : SqliteApp
{
    protected override IEnumerable<KeyValuePair<string, string?>> Settings()
    {
        foreach (var kv in base.Settings()) yield return kv;
        yield return new("Limits:RegistrationsPerHour", "3");
        yield return new("Limits:SubmitsPerMinute", "2");
    }
}

/// <summary>
/// xUnit makes one TightApp for the class and a new LimitTests for each test, so the server's state
/// carries over from one test to the next while the client is new.
/// </summary>
public sealed class LimitTests(TightApp app) : IClassFixture<TightApp>
{
    readonly HttpClient http = app.CreateClient();

    [Fact]
    public async Task PastTheRateLimitTheAnswerIs429WithRetryAfter()
    {
        HttpResponseMessage? last = null;
        // A fresh secret each time makes each post a new player. With three allowed, posts 0 to 2
        // can use up the allowance and post 3 is refused; the earlier answers aren't asserted.
        for (int i = 0; i < 4; i++)
            last = await http.PostAsJsonAsync("/v1/players", new { secret = TicketBook.Base64Url(RandomNumberGenerator.GetBytes(32)) });
        Assert.Equal(HttpStatusCode.TooManyRequests, last!.StatusCode);
        // The header must hold a single whole number of seconds: the HTTP date form would make
        // int.Parse throw.
        Assert.True(int.Parse(last.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal("rate", (await last.Json()).GetProperty("code").GetString());
    }

    [Fact]
    public async Task AReturningPlayerSignsInPastTheLimitOnNewPlayers()
    {
        // A game signs in at each start: a player already known must never be told to wait an hour.
        string secret = TicketBook.Base64Url(RandomNumberGenerator.GetBytes(32));
        // Registering straight in the store spends none of the endpoint's allowance. The store
        // gets the secret's hash, while the posts below send the secret itself.
        await app.Services.GetRequiredService<Store>().RegisterAsync(Auth.Hash(secret), PlayerNames.Default, 1);
        // Five sign-ins against a limit of three: if they counted as registrations, the fourth
        // would fail at the latest.
        for (int i = 0; i < 5; i++)
        {
            var r = await http.PostAsJsonAsync("/v1/players", new { secret });
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
    }

    [Fact]
    public async Task AReplayPastAMegabyteOrExpandingPast64MegabytesIsRefused()
    {
        var p = await TestPlayer.RegisterAsync(http);
        // Both submits use this ticket, and two is also the limit per minute: another submit here
        // could be refused for its rate instead of its size.
        string ticket = (await p.TicketAsync("endless")).GetProperty("ticket").GetString()!;
        // Random bytes don't compress: more than a megabyte sent.
        var big = await p.SubmitAsync(ticket, RandomNumberGenerator.GetBytes((1 << 20) + 1000), score: 1, gzip: false);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        Assert.Equal("too-large", (await big.Json()).GetProperty("code").GetString());
        // 65 MB of one byte, compressed to a few tens of kilobytes.
        var bomb = await p.SubmitAsync(ticket, new byte[65 << 20], score: 1);
        // 65 << 20 is one megabyte past 64 << 20. The status is the same as for the sent size, so
        // the detail text below tells which limit was hit.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, bomb.StatusCode);
        Assert.Contains("expands past", (await bomb.Json()).GetProperty("detail").GetString());
    }
}

/// <summary>A checker that fails its first plays, as a worker that dies or runs out of time would.</summary>
public sealed class FailingChecker(IRunChecker real, int failures) : IRunChecker
{
    /// <summary>
    /// Failures still to come, shared by plays that may run at once, hence the interlocked
    /// decrement.
    /// </summary>
    int left = failures;
    public IReadOnlyCollection<string> Builds => real.Builds;
    public int Capacity => real.Capacity;
    public Task StartAsync(CancellationToken ct) => real.StartAsync(ct);

    /// <summary>
    /// Decrement returns the new value: with failures = 1 the first play gets 0 and throws, the
    /// second gets -1 and goes to the real checker. The exception leaves the call itself, not a
    /// faulted task.
    /// </summary>
    public Task<PlayReport> PlayAsync(string made, byte[] replay, CancellationToken ct) =>
        Interlocked.Decrement(ref left) >= 0 ? throw new CheckFailedException("the checker stopped: exit code 137") : real.PlayAsync(made, replay, ct);

    /// <summary>
    /// The container knows just this wrapper, so the real checker is disposed through it.
    /// </summary>
    public ValueTask DisposeAsync() => real.DisposeAsync();
}

public class FailingCheckerApp(int failures) : SqliteApp
{
    /// <summary>
    /// The pool is built by hand inside the factory: asking the container for IRunChecker here
    /// would come back to this same registration.
    /// </summary>
    protected override void ConfigureServices(IServiceCollection services) =>
        services.AddSingleton<IRunChecker>(sp => new FailingChecker(new WorkerPool(sp.GetRequiredService<ServerSettings>().Checker, sp.GetRequiredService<ILogger<WorkerPool>>()), failures));
}

public sealed class OnceFailingApp() : FailingCheckerApp(1);

/// <summary>
/// The count can't run out within a test, so each play fails.
/// </summary>
public sealed class AlwaysFailingApp() : FailingCheckerApp(int.MaxValue);

public sealed class CheckerFailureTests
{
    /// <summary>
    /// Brings a level run as far as accepted. The check comes later, so callers wait for it by the
    /// returned id.
    /// </summary>
    static async Task<(TestPlayer p, long id, Store store)> SubmitAsync(LeaderboardApp app)
    {
        var http = app.CreateClient();
        var p = await TestPlayer.RegisterAsync(http);
        string ticket = (await p.TicketAsync("level")).GetProperty("ticket").GetString()!;
        var run = GameRuns.Level(LeaderboardApp.Seed);
        // Moves the app's clock between ticket and submit, so the run isn't handed in at the
        // moment its ticket was given, and no real minute is spent.
        app.Clock.Advance(TimeSpan.FromMinutes(1));
        var r = await p.SubmitAsync(ticket, run.File, level: 1);
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        return (p, (await r.Json()).GetProperty("run").GetProperty("id").GetInt64(), app.Services.GetRequiredService<Store>());
    }

    [Fact]
    public async Task ARunWhoseCheckerDiedIsCheckedAgain()
    {
        await using var app = new OnceFailingApp();
        var (p, id, store) = await SubmitAsync(app);
        Assert.Equal("checked", (await p.WaitCheckedAsync(id)).GetProperty("status").GetString());
        // Two plays took place, one failed and one finished: the count of 1 shows that the
        // finishing play adds nothing.
        Assert.Equal(1, (await store.RunAsync(id))!.Attempts);
    }

    [Fact]
    public async Task ARunThatNoCheckCanFinishIsRefusedAfterItsLastAttempt()
    {
        await using var app = new AlwaysFailingApp();
        var (p, id, _) = await SubmitAsync(app);
        // The wait ends on a refusal as well as on a pass, so the status has to be asserted.
        var run = await p.WaitCheckedAsync(id);
        Assert.Equal("refused", run.GetProperty("status").GetString());
        Assert.Equal("check-failed", run.GetProperty("code").GetString());
        Assert.Contains("3 times", run.GetProperty("reason").GetString());
    }
}

/// <summary>The game's worker processes as the checker keeps them: one past the time limit is killed and replaced.</summary>
public sealed class WorkerPoolTests
{
    [Fact]
    public async Task ACheckPastTheTimeLimitKillsItsWorkerAndTheNextCheckGetsAFreshOne()
    {
        // With a single worker, the second check can't land on another idle one: it passes only if
        // the killed worker was replaced.
        await using var pool = new WorkerPool(new CheckerSettings { Workers = 1, TimeLimitSeconds = 0.3 }, Microsoft.Extensions.Logging.Abstractions.NullLogger<WorkerPool>.Instance);
        await pool.StartAsync(CancellationToken.None);
        string made = Assert.Single(pool.Builds);
        // An hour of a ball bouncing on an untouched first run: far more than 0.3 s to play.
        byte[] endless = System.Text.Encoding.UTF8.GetBytes("cheesefall-replay 1\nseed 5\nsize 540x960\nprefs {}\n216000 end\n");
        var failed = await Assert.ThrowsAsync<CheckFailedException>(() => pool.PlayAsync(made, endless, CancellationToken.None));
        Assert.Contains("longer than 0.3 s", failed.Message);
        // The same 0.3 s limit holds for this play, so the replay has to be a short one.
        var report = await pool.PlayAsync(made, GameRuns.Level(LeaderboardApp.Seed).File, CancellationToken.None);
        Assert.Equal(1, Assert.Single(report.Runs).Value);
    }
}

/// <summary>A server that takes the runs of another build of the same game (the release built for another system) and plays them with its own.</summary>
public sealed class SameGameApp : SqliteApp
{
    /// <summary>
    /// The setting and the edited replay share this text, so the build the server is told of is the
    /// one the run names.
    /// </summary>
    public const string OtherBuild = "build 0123456789ab, .NET 10.0.12, osx-arm64";

    protected override IEnumerable<KeyValuePair<string, string?>> Settings()
    {
        foreach (var kv in base.Settings()) yield return kv;
        yield return new("Checker:SameGame:0:Made", OtherBuild);
        // The server's own build name is read from a real check of a replay, so it follows
        // whatever build is under test.
        yield return new("Checker:SameGame:0:As", GameRuns.Check(GameRuns.Level(Seed).File).GetProperty("made").GetString());
    }
}

public sealed class SameGameTests(SameGameApp app) : IClassFixture<SameGameApp>
{
    [Fact]
    public async Task ARunOfAnotherBuildOfTheSameGameIsCheckedByTheServersBuild()
    {
        var p = await TestPlayer.RegisterAsync(app.CreateClient());
        string ticket = (await p.TicketAsync("level")).GetProperty("ticket").GetString()!;
        // Swaps the made line alone and returns the others as they were, so the play itself is
        // unchanged and the server's build can reproduce it.
        var run = Replays.Edit(GameRuns.Level(LeaderboardApp.Seed).File, l => l.StartsWith("made ", StringComparison.Ordinal) ? "made " + SameGameApp.OtherBuild : l);
        app.Clock.Advance(TimeSpan.FromMinutes(1));
        var r = await p.SubmitAsync(ticket, run, level: 1);
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        Assert.Equal("checked", (await p.WaitCheckedAsync((await r.Json()).GetProperty("run").GetProperty("id").GetInt64())).GetProperty("status").GetString());
    }
}
