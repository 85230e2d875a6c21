namespace Cheesefall.Leaderboards;

/// <summary>
/// The server's settings, read from the usual places (appsettings.json beside the server, environment variables
/// such as <c>Storage__Postgres</c>, command-line arguments such as <c>--Storage:Postgres=...</c>). The README lists them.
/// </summary>
public sealed class ServerSettings
{
    public StorageSettings Storage { get; set; } = new();
    public SecretSettings Server { get; set; } = new();
    public AdminSettings Admin { get; set; } = new();
    public CheckerSettings Checker { get; set; } = new();
    public TicketSettings Tickets { get; set; } = new();
    public LimitSettings Limits { get; set; } = new();
}

public sealed class StorageSettings
{
    /// <summary>Where the embedded database, the lock and a generated secret live (default: the user's data folder).</summary>
    public string? DataFolder { get; set; }
    /// <summary>A PostgreSQL connection string; when set, the boards live there instead of the embedded database.</summary>
    public string? Postgres { get; set; }
}

public sealed class SecretSettings
{
    /// <summary>
    /// The secret tickets are signed with and daily seeds are drawn from, base64 of at least 32 bytes. Without it the
    /// server makes one and keeps it in its data folder (server.key, readable by its owner only). Servers that share a
    /// database must share it.
    /// </summary>
    public string? Secret { get; set; }
}

public sealed class AdminSettings
{
    /// <summary>The key admin requests must carry (Authorization: Bearer KEY); without it there is no admin listener.</summary>
    public string? Key { get; set; }
    /// <summary>The admin listener's port, on 127.0.0.1 only.</summary>
    public int Port { get; set; } = 5081;
}

public sealed class CheckerSettings
{
    /// <summary>
    /// The game builds that check runs: paths to the game's executable (or its Cheesefall.dll). Each names the build
    /// it plays as, and a run is checked by the build that made it. Default: the game built beside the server.
    /// </summary>
    public List<string> Games { get; set; } = new();
    /// <summary>
    /// Other builds of the same game (the same release built for another system, say) whose runs a checker's build
    /// plays: each says a replay's <c>made</c> line and the <c>made</c> line of the checker that plays it. The game
    /// gives the same game on every build of one release; a replay that plays otherwise stops matching its hash lines
    /// and is refused as drifted.
    /// </summary>
    public List<SameGameSetting> SameGame { get; set; } = new();
    /// <summary>Checks at once, per build (default: the processor count).</summary>
    public int Workers { get; set; }
    /// <summary>Wall time a check may take before its worker is killed.</summary>
    public double TimeLimitSeconds { get; set; } = 120;
    /// <summary>Managed memory a worker may use, in MB (beyond it the check fails, and its worker is started again).</summary>
    public int MemoryLimitMB { get; set; } = 512;
    /// <summary>How often a check that failed for the checker's own reasons (a crash, the time limit) is tried again before the run is refused.</summary>
    public int Attempts { get; set; } = 3;
    /// <summary>The most frames a run's replay may hold (a million is over four hours at 60 frames a second).</summary>
    public int MaxFrames { get; set; } = 1_000_000;
}

public sealed class SameGameSetting
{
    /// <summary>The made line of the replays (the build that recorded them).</summary>
    public string Made { get; set; } = "";
    /// <summary>The made line of the checker that plays them.</summary>
    public string As { get; set; } = "";
}

public sealed class TicketSettings
{
    /// <summary>How long a ticket can be played on (and its run is as long at most).</summary>
    public double LifetimeMinutes { get; set; } = 12 * 60;
    /// <summary>
    /// How long after its ticket's expiry a run is still taken: a run played in time reaches the server only when the
    /// server answers, and one played as the ticket ran out, while the server was down for a day, is still the player's.
    /// </summary>
    public double LateHours { get; set; } = 48;
    /// <summary>How much more game time than wall time since its ticket a run may hold (the clocks' granularity).</summary>
    public double WallToleranceSeconds { get; set; } = 2;
}

public sealed class LimitSettings
{
    /// <summary>Requests a second one address may make, on average (bursts up to <see cref="AddressBurst"/>).</summary>
    public double AddressPerSecond { get; set; } = 20;
    public int AddressBurst { get; set; } = 100;
    /// <summary>New players one address may make an hour.</summary>
    public int RegistrationsPerHour { get; set; } = 30;
    /// <summary>Sign-ins one address may make a minute, returning players' included (a game signs in at each start).</summary>
    public int SignInsPerMinute { get; set; } = 60;
    /// <summary>Tickets one player may take a minute.</summary>
    public int TicketsPerMinute { get; set; } = 20;
    /// <summary>Runs one player may submit a minute.</summary>
    public int SubmitsPerMinute { get; set; } = 20;
    /// <summary>The largest replay accepted, compressed (gzip) or plain.</summary>
    public int ReplayBytes { get; set; } = 1 << 20;
    /// <summary>The largest a compressed replay may expand to.</summary>
    public int ExpandedReplayBytes { get; set; } = 64 << 20;
}
