using System.Security.Cryptography;

namespace Cheesefall.Leaderboards;

/// <summary>Run tickets, and today's challenge.</summary>
public static class TicketEndpoints
{
    public sealed record TicketBody(string? Board);

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/tickets", Issue).RequireRateLimiting(RateLimits.Tickets);
        api.MapGet("/daily", Daily);
    }

    /// <summary>
    /// A ticket for one run: "endless" (it counts for the all-time and the week's board), "daily" (today's seed) or
    /// "level" (the player's next level). The run is to start as the game starts, from the ticket's seed, with the
    /// keys <c>start</c> gives in its store.
    /// </summary>
    static async Task<IResult> Issue(HttpContext http, Store store, TimeProvider clock, TicketBook book, ISeedSource seeds, ServerSettings settings)
    {
        var (player, error) = await Auth.PlayerAsync(http, store, clock);
        if (error != null) return error;
        var (body, bad) = await Problems.ReadJsonAsync<TicketBody>(http, 4096);
        if (bad != null) return bad;
        var now = clock.GetUtcNow();
        long nowMs = now.ToUnixTimeMilliseconds();
        long expires = nowMs + (long)(settings.Tickets.LifetimeMinutes * 60_000);
        RunKind kind;
        int seed, level = 0;
        string? day = null;
        switch (body!.Board)
        {
            case Boards.Endless:
                kind = RunKind.Endless;
                seed = seeds.NextSeed();
                break;
            case Boards.Daily:
                kind = RunKind.Daily;
                day = Boards.Day(now);
                seed = book.DailySeed(day);
                // The day's challenge is played on its day (a few minutes' grace to send the run).
                var dayEnd = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero).AddMinutes(15).ToUnixTimeMilliseconds();
                expires = Math.Min(expires, dayEnd);
                break;
            case Boards.Level:
                kind = RunKind.Level;
                seed = seeds.NextSeed();
                level = await store.NextLevelAsync(player!.Id);
                break;
            default:
                return Problems.BadRequest("board", "a ticket is for \"endless\", \"daily\" or \"level\", not " + (body.Board == null ? "nothing" : "\"" + body.Board + "\""));
        }
        var ticket = new Ticket(TicketBook.Base64Url(RandomNumberGenerator.GetBytes(16)), player!.Id, kind, seed, level, day, nowMs, expires);
        return Results.Json(new
        {
            ticket = book.Sign(ticket),
            board = body.Board,
            seed,
            level = kind == RunKind.Level ? level : (int?)null,
            day,
            issuedAt = DateTimeOffset.FromUnixTimeMilliseconds(nowMs),
            expiresAt = DateTimeOffset.FromUnixTimeMilliseconds(expires),
            start = RunRules.StartKeys(ticket),
        }, Json.Options, statusCode: 201);
    }

    static IResult Daily(TimeProvider clock, TicketBook book)
    {
        var now = clock.GetUtcNow();
        string day = Boards.Day(now);
        return Results.Json(new
        {
            day,
            board = Boards.Daily,
            window = day,
            seed = book.DailySeed(day),
            endsAt = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero),
        }, Json.Options);
    }
}
