using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Cheesefall.Leaderboards;

/// <summary>
/// The framework's rate limiter, two ways: every request counts against its address (a token bucket), and some also
/// against the player sending them (counted under the token's hash). Past a limit the answer is 429 with a
/// Retry-After and a problem saying which limit.
/// </summary>
public static class RateLimits
{
    public const string Register = "register", Tickets = "tickets", Submit = "submit", Player = "player";

    internal static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "local";

    static string PlayerOrAddress(HttpContext http) => Auth.TokenKey(http) is string t ? "p:" + t : "a:" + Address(http);

    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<NewPlayers>();
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<ServerSettings>((o, settings) =>
        {
            var limits = settings.Limits;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http => RateLimitPartition.GetTokenBucketLimiter(Address(http), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limits.AddressBurst,
                TokensPerPeriod = Math.Max(1, (int)Math.Round(limits.AddressPerSecond)),
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            // Sign-ins per address; new players are counted apart, by the hour (NewPlayers), so a returning player
            // signing in at each start of the game never uses up what an address may make.
            o.AddPolicy(Register, http => RateLimitPartition.GetFixedWindowLimiter(Address(http), _ => Window(limits.SignInsPerMinute, TimeSpan.FromMinutes(1))));
            o.AddPolicy(Tickets, http => RateLimitPartition.GetFixedWindowLimiter(PlayerOrAddress(http), _ => Window(limits.TicketsPerMinute, TimeSpan.FromMinutes(1))));
            o.AddPolicy(Submit, http => RateLimitPartition.GetFixedWindowLimiter(PlayerOrAddress(http), _ => Window(limits.SubmitsPerMinute, TimeSpan.FromMinutes(1))));
            o.AddPolicy(Player, http => RateLimitPartition.GetFixedWindowLimiter(PlayerOrAddress(http), _ => Window(240, TimeSpan.FromMinutes(1))));
            o.OnRejected = async (context, ct) =>
            {
                var http = context.HttpContext;
                http.Response.StatusCode = 429;
                await Refused(http, context.Lease).ExecuteAsync(http);
            };
        });
    }

    /// <summary>The answer past a limit: 429 with a Retry-After, from the lease that was refused.</summary>
    internal static IResult Refused(HttpContext http, RateLimitLease lease, string what = "too many requests from here")
    {
        int seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? (int)Math.Ceiling(after.TotalSeconds) : 1;
        seconds = Math.Max(1, seconds);
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Problems.Of(429, "rate", "Too many requests", what + "; try again in " + seconds + " s");
    }

    internal static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}

/// <summary>
/// How many new players each address has made this hour: a sign-in with a secret the service has never seen takes
/// one, a returning player's sign-in none.
/// </summary>
public sealed class NewPlayers(ServerSettings settings) : IDisposable
{
    readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => RateLimits.Window(settings.Limits.RegistrationsPerHour, TimeSpan.FromHours(1))));

    public RateLimitLease Take(string address) => limiter.AttemptAcquire(address);

    public void Dispose() => limiter.Dispose();
}
