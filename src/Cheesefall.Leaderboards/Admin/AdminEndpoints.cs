/*
 * Serves the moderators' routes: listing runs, fetching a replay, hiding an entry, banning a
 * player and emptying a board's window. One filter on the route group checks the listener and then
 * the key before a handler runs, so the handlers do no checks of the caller and a new route must
 * be mapped on that group. Each handler validates its input, calls the Store and turns a missing
 * row into a 404 problem; those that change something also log it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Cheesefall.Leaderboards;

/// <summary>
/// Moderation, on a listener of its own bound to 127.0.0.1 (its port the setting Admin:Port) and only there: the
/// public listener answers 404 for these paths. Every request carries the key from the setting Admin:Key
/// (Authorization: Bearer KEY); without that setting there is no admin listener at all.
/// </summary>
public static class AdminEndpoints
{
    /// <summary>
    /// The reason may be left out, but the request still needs a JSON object: {} is enough.
    /// </summary>
    public sealed record BanBody(string? Reason);

    public static void Map(WebApplication app, AdminSettings admin)
    {
        var group = app.MapGroup("/admin/v1").AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            // The listener is checked before the key: on another port even the right key gets 404,
            // and a 401 is seen only on the admin listener.
            if (!OnAdminListener(http, admin)) return Problems.NotFound("route", "no such resource");
            if (!KeyMatches(http, admin.Key)) return Problems.Unauthorized("the admin key is missing or wrong");
            return await next(context);
        });
        group.MapGet("/runs", Runs);
        group.MapGet("/runs/{id:long}/replay", RunReplay);
        group.MapPost("/boards/{board}/players/{playerId:long}/hide", Hide);
        group.MapPost("/players/{playerId:long}/ban", Ban);
        group.MapPost("/boards/{board}/reset", Reset);
    }

    /// <summary>The request came in on the admin listener: its port, on a loopback address.</summary>
    public static bool OnAdminListener(HttpContext http, AdminSettings admin) =>
        admin.Key != null && http.Connection.LocalPort == admin.Port && http.Connection.LocalIpAddress is IPAddress a && IPAddress.IsLoopback(a);

    /// <summary>
    /// Both keys are hashed so that FixedTimeEquals compares two arrays of 32 bytes; with different
    /// lengths it would return at once and give the length away. BearerToken trims what was sent
    /// and gives null past 128 characters, so the configured key must fit those limits to match.
    /// </summary>
    static bool KeyMatches(HttpContext http, string? key)
    {
        string? sent = Auth.BearerToken(http);
        if (key == null || sent == null) return false;
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(sent)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));
    }

    /// <summary>Runs by status (refused ones by default: the moderation queue), newest first, with their reasons.</summary>
    static async Task<IResult> Runs(string? status, int? limit, Store store)
    {
        string s = status ?? RunStatus.Refused;
        if (s is not (RunStatus.Pending or RunStatus.Checking or RunStatus.Checked or RunStatus.Refused))
            return Problems.BadRequest("status", "status is pending, checking, checked or refused");
        // The limit is brought into range instead of refused: none gives 50, 0 gives 1 and 9999
        // gives 500.
        var runs = await store.RunsAsync(s, Math.Clamp(limit ?? 50, 1, 500));
        return Results.Json(new { runs = runs.Select(r => new { player = r.PlayerId, made = r.Made, frames = r.Frames, run = RunEndpoints.View(r) }) }, Json.Options);
    }

    /// <summary>
    /// Replays are stored gzipped; this unpacks the whole one in memory and sends it as plain text,
    /// readable without further tools.
    /// </summary>
    static async Task<IResult> RunReplay(long id, Store store)
    {
        var gz = await store.RunReplayAsync(id);
        if (gz == null) return Problems.NotFound("run", "no run " + id);
        using var input = new System.IO.Compression.GZipStream(new MemoryStream(gz), System.IO.Compression.CompressionMode.Decompress);
        using var output = new MemoryStream();
        await input.CopyToAsync(output);
        return Results.Bytes(output.ToArray(), "text/plain; charset=utf-8");
    }

    static async Task<IResult> Hide(string board, long playerId, string? window, Store store, TimeProvider clock, ILoggerFactory logs)
    {
        if (!Boards.IsBoard(board)) return Problems.NotFound("board", "no board " + board);
        // Without a window the one current by the server's clock is meant, so the same request can
        // reach another window after a rollover. The answer names the window used.
        string win = window ?? Boards.CurrentWindow(board, clock.GetUtcNow());
        if (!await store.HideEntryAsync(board, win, playerId)) return Problems.NotFound("entry", "player " + playerId + " has no entry on " + board + " (" + win + ")");
        logs.CreateLogger("Cheesefall.Leaderboards.Admin").LogInformation("entry of player {Player} on {Board} ({Window}) hidden", playerId, board, win);
        return Results.Json(new { hidden = true, board, window = win, player = playerId }, Json.Options);
    }

    static async Task<IResult> Ban(long playerId, HttpContext http, Store store, ILoggerFactory logs)
    {
        // At most 4096 bytes are read. When bad is null the body is certain to be there, which is
        // what body! below relies on.
        var (body, bad) = await Problems.ReadJsonAsync<BanBody>(http, 4096);
        if (bad != null) return bad;
        // A missing or blank reason gets the default text; any other is trimmed, so "  cheating "
        // is stored as "cheating".
        string reason = string.IsNullOrWhiteSpace(body!.Reason) ? "banned by a moderator" : body.Reason.Trim();
        if (!await store.BanAsync(playerId, reason)) return Problems.NotFound("player", "no player " + playerId);
        logs.CreateLogger("Cheesefall.Leaderboards.Admin").LogInformation("player {Player} banned", playerId);
        return Results.Json(new { banned = true, player = playerId }, Json.Options);
    }

    /// <summary>Empties a window of a board (this week's, a day's, or "all"); the runs behind it are kept.</summary>
    static async Task<IResult> Reset(string board, string? window, Store store, TimeProvider clock, ILoggerFactory logs)
    {
        if (!Boards.IsBoard(board)) return Problems.NotFound("board", "no board " + board);
        string win = window ?? Boards.CurrentWindow(board, clock.GetUtcNow());
        // Checked before anything is removed, so a mistyped window gets a 400 and not a success
        // with nothing removed.
        if (!Boards.IsWindow(board, win)) return Problems.BadRequest("window", "no window " + win + " of " + board);
        // The number of entries taken off, for the log and the answer; a valid but empty window
        // succeeds with 0.
        int n = await store.ResetWindowAsync(board, win);
        logs.CreateLogger("Cheesefall.Leaderboards.Admin").LogInformation("{Board} ({Window}) reset: {Entries} entries taken off", board, win, n);
        return Results.Json(new { board, window = win, removed = n }, Json.Options);
    }
}
