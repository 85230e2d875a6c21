using System.Security.Cryptography;

namespace Cheesefall.Leaderboards;

/// <summary>Run tickets, and today's challenge.</summary>
public static class TicketEndpoints
{
    public sealed record TicketBody(string? Board, int? Level);

    /// <summary>The highest level a ticket is given for (a level of L has L + 1 slices).</summary>
    public const int MaxLevel = 100_000;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/tickets", Issue).RequireRateLimiting(RateLimits.Tickets);
        api.MapGet("/daily", Daily);
    }

    /// <summary>
    /// A ticket for one run: "endless" (it counts for the all-time and the week's board), "daily" (today's seed) or
    /// "level" (the level given, or the one after the player's highest checked completion). The run is to start as the
    /// game starts, from the ticket's seed, with the keys <c>start</c> gives in its store. A level ticket may be for any
    /// level: the board shows the highest level whose tower the player completed, checked, and the game asks for the
    /// level it is at (a save that was played before it went online, or the next level while the last one is still
    /// being checked).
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
                if (body.Level is int asked)
                {
                    if (asked is < 1 or > MaxLevel) return Problems.BadRequest("level", "a level ticket is for level 1 to " + MaxLevel + ", not " + asked);
                    level = asked;
                }
                else level = await store.NextLevelAsync(player!.Id);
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
