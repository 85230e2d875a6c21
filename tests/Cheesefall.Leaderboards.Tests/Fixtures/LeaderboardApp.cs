using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Npgsql;
using Xunit;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>The server's clock, moved by the test.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow()
    {
        lock (this) return now;
    }

    public void Advance(TimeSpan by)
    {
        lock (this) now += by;
    }
}

/// <summary>Ticket seeds the test chose: the same one every time, so a replay recorded once serves many tickets.</summary>
public sealed class FixedSeeds(int seed) : ISeedSource
{
    public int Seed { get; set; } = seed;
    public int NextSeed() => Seed;
}

/// <summary>Every line the server logged, to look for what must never be there.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    public readonly ConcurrentQueue<string> Lines = new();
    public ILogger CreateLogger(string category) => new Logger(this, category);
    public void Dispose() { }

    sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format) =>
            owner.Lines.Enqueue(category + " " + level + " " + format(state, e) + (e != null ? " " + e : ""));
    }
}

/// <summary>
/// The real server in the test host (<see cref="WebApplicationFactory{T}"/>): its own store, its checkers (the game
/// built beside the tests, in worker processes), a clock and ticket seeds the test moves and sets.
/// </summary>
public abstract class LeaderboardApp : WebApplicationFactory<Program>, IAsyncLifetime
{
    /// <summary>A Monday: the week's board keeps one window while tests move the clock by hours.</summary>
    public static readonly DateTimeOffset Start = new(2026, 12, 21, 8, 0, 0, TimeSpan.Zero);
    public const int Seed = 4242;

    public ManualClock Clock { get; } = new(Start);
    public FixedSeeds Seeds { get; } = new(Seed);
    public CapturedLogs Logs { get; } = new();
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "cheesefall-boards-" + Guid.NewGuid().ToString("N"));
    public const string Secret = "c2VjcmV0LWZvci10aGUtdGVzdHMtb2YtdGhlLWxlYWRlcmJvYXJkcw==";

    /// <summary>False when this store can't be reached here (the test says why and is skipped).</summary>
    public virtual bool Available => true;
    public virtual string Why => "";

    protected virtual IEnumerable<KeyValuePair<string, string?>> Settings()
    {
        yield return new("Storage:DataFolder", DataFolder);
        yield return new("Server:Secret", Secret);
        yield return new("Checker:Workers", "2");
        // Many tests, one address: the per-address limit is the rate test's own.
        yield return new("Limits:AddressBurst", "100000");
        yield return new("Limits:AddressPerSecond", "100000");
        yield return new("Limits:RegistrationsPerHour", "100000");
        yield return new("Limits:TicketsPerMinute", "100000");
        yield return new("Limits:SubmitsPerMinute", "100000");
    }

    protected virtual void ConfigureServices(IServiceCollection services) { }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseEnvironment("Production");
        foreach (var (k, v) in Settings()) builder.UseSetting(k, v);
        builder.ConfigureTestServices(s =>
        {
            s.AddSingleton<TimeProvider>(Clock);
            s.AddSingleton<ISeedSource>(Seeds);
            // The server's log goes to the test's capture, not the console.
            s.RemoveAll<ILoggerProvider>();
            s.AddSingleton<ILoggerProvider>(Logs);
            ConfigureServices(s);
        });
    }

    public virtual Task InitializeAsync() => Task.CompletedTask;

    async Task IAsyncLifetime.DisposeAsync()
    {
        await DisposeAsync();
        await DropAsync();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }

    protected virtual Task DropAsync() => Task.CompletedTask;
}

public class SqliteApp : LeaderboardApp
{
}

/// <summary>
/// The same server on the real PostgreSQL that CI starts (its connection string in CHEESEFALL_TEST_POSTGRES), in a
/// database of its own made for the test class and dropped after it.
/// </summary>
public class PostgresApp : LeaderboardApp
{
    public const string Variable = "CHEESEFALL_TEST_POSTGRES";
    static readonly string? Admin = Environment.GetEnvironmentVariable(Variable);
    readonly string database = "cf_test_" + Guid.NewGuid().ToString("N")[..12];

    public override bool Available => !string.IsNullOrEmpty(Admin);
    public override string Why => "no PostgreSQL here: set " + Variable + " to a connection string (.ci/run starts one and does)";

    public string ConnectionString => new NpgsqlConnectionStringBuilder(Admin) { Database = database }.ToString();

    protected override IEnumerable<KeyValuePair<string, string?>> Settings()
    {
        foreach (var kv in base.Settings()) yield return kv;
        if (Available) yield return new("Storage:Postgres", ConnectionString);
    }

    public override async Task InitializeAsync()
    {
        if (!Available) return;
        await using var c = new NpgsqlConnection(Admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("CREATE DATABASE " + database, c);
        await cmd.ExecuteNonQueryAsync();
    }

    protected override async Task DropAsync()
    {
        if (!Available) return;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(Admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + database + " WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
