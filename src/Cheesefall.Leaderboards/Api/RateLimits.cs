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

    static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "local";

    static string PlayerOrAddress(HttpContext http) => Auth.TokenKey(http) is string t ? "p:" + t : "a:" + Address(http);

    public static void Add(IServiceCollection services)
    {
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
            o.AddPolicy(Register, http => RateLimitPartition.GetFixedWindowLimiter(Address(http), _ => Window(limits.RegistrationsPerHour, TimeSpan.FromHours(1))));
            o.AddPolicy(Tickets, http => RateLimitPartition.GetFixedWindowLimiter(PlayerOrAddress(http), _ => Window(limits.TicketsPerMinute, TimeSpan.FromMinutes(1))));
            o.AddPolicy(Submit, http => RateLimitPartition.GetFixedWindowLimiter(PlayerOrAddress(http), _ => Window(limits.SubmitsPerMinute, TimeSpan.FromMinutes(1))));
            o.AddPolicy(Player, http => RateLimitPartition.GetFixedWindowLimiter(PlayerOrAddress(http), _ => Window(240, TimeSpan.FromMinutes(1))));
            o.OnRejected = async (context, ct) =>
            {
                var http = context.HttpContext;
                int seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? (int)Math.Ceiling(after.TotalSeconds) : 1;
                http.Response.StatusCode = 429;
                http.Response.Headers.RetryAfter = Math.Max(1, seconds).ToString(CultureInfo.InvariantCulture);
                await Problems.Of(429, "rate", "Too many requests", "too many requests from here; try again in " + Math.Max(1, seconds) + " s").ExecuteAsync(http);
            };
        });
    }

    static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
