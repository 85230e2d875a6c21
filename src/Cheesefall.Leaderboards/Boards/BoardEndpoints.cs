/*
 * Serves the read side of the leaderboards over HTTP. Map ties each route to a handler; those for
 * a single board first pass its name and optional window through Window and return at once if that
 * gives an error. They then query the store with the settled window and shape rows through Entry,
 * which takes the rank from its caller. Paging keeps no state on the server: Top packs the last
 * row's key and rank into a cursor, and the next request hands it back to be unpacked by
 * TryReadCursor.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Cheesefall.Leaderboards;

/// <summary>
/// Reading the boards: the top (a page at a time, by keyset cursor), the entries around a player, a player's entry
/// and rank, and the replay behind an entry. Every read takes an optional window (a week, a day; the current one
/// by default). Ranks follow the board's total order; the ranks of a later page are counted on from the cursor's,
/// so they stay consecutive even while the board changes between pages.
/// </summary>
public static class BoardEndpoints
{
    /// <summary>
    /// MaxAround counts one side, so an answer from Around holds at most 25 + 1 + 25 = 51 entries.
    /// </summary>
    public const int MaxPage = 100, MaxAround = 25;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/boards", List);
        api.MapGet("/boards/{board}/top", Top);
        api.MapGet("/boards/{board}/around/{playerId:long}", Around);
        api.MapGet("/boards/{board}/players/{playerId:long}", One);
        api.MapGet("/boards/{board}/players/{playerId:long}/replay", Replay);
    }

    static object Entry(EntryRow e, long rank) => new
    {
        rank,
        player = new { id = e.PlayerId, name = e.Name },
        score = e.Score,
        runAt = DateTimeOffset.FromUnixTimeMilliseconds(e.RunMs),
        run = e.RunId,
    };

    /// <summary>
    /// The values a cursor needs to resume after this row; the score alone could not tell apart
    /// entries that tie on it.
    /// </summary>
    static EntryKey Key(EntryRow e) => new(e.Score, e.RunMs, e.PlayerId);

    /// <summary>The board and window a request names, or the problem with them.</summary>
    static (string win, IResult? error) Window(string board, string? window, TimeProvider clock)
    {
        // On an error the window is "", so callers must test error before using it. The name is
        // clipped here because it can be any text; past this line it is one of Boards.Names.
        if (!Boards.IsBoard(board)) return ("", Problems.NotFound("board", "there is no board \"" + Clip(board) + "\"; the boards are " + string.Join(", ", Boards.Names)));
        // Only a missing window means the current one. An empty one is kept, and IsWindow then
        // refuses it.
        string win = window ?? Boards.CurrentWindow(board, clock.GetUtcNow());
        if (!Boards.IsWindow(board, win))
            return ("", Problems.BadRequest("window", board switch
            {
                Boards.EndlessWeek => "a window of the week's board is a week, like 2026-W52",
                Boards.Daily => "a window of the daily board is a day, like 2026-12-24",
                _ => "the board \"" + board + "\" has one window, \"all\"",
            }));
        return (win, null);
    }

    /// <summary>
    /// The 37 characters kept plus three dots make exactly 40, so the result never exceeds the
    /// limit.
    /// </summary>
    static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";

    static IResult List(TimeProvider clock)
    {
        // The clock is read once, so the day and the week listed belong to the same instant even
        // at midnight.
        var now = clock.GetUtcNow();
        return Results.Json(new
        {
            boards = Boards.Names.Select(b => new { name = b, window = Boards.CurrentWindow(b, now) }),
        }, Json.Options);
    }

    static async Task<IResult> Top(string board, string? window, int? limit, string? after, Store store, TimeProvider clock)
    {
        var (win, error) = Window(board, window, clock);
        if (error != null) return error;
        int n = limit ?? 50;
        if (n is < 1 or > MaxPage) return Problems.BadRequest("limit", "a page holds 1 to " + MaxPage + " entries");
        // Without a cursor the page starts at the top with rank 0, meaning that no entries come
        // before it.
        EntryKey? from = null;
        long rank = 0;
        if (after != null)
        {
            if (!TryReadCursor(after, out var key, out rank)) return Problems.BadRequest("cursor", "the cursor is not one this server gave (pass \"next\" from the page before, as it is)");
            from = key;
        }
        var rows = await store.TopAsync(board, win, from, n);
        // rank is that of the last entry before this page: 0 gives 1, 2, 3 and so on, while a
        // cursor carrying 50 makes the first row 51.
        var entries = rows.Select((e, i) => Entry(e, rank + 1 + i)).ToList();
        // A short page is the last one. A full page always gets a cursor, so a board of exactly 50
        // entries read 50 at a time ends with an empty page whose next is null. As n is at least
        // 1, rows[^1] exists here.
        string? next = rows.Count == n ? Cursor(Key(rows[^1]), rank + rows.Count) : null;
        return Results.Json(new { board, window = win, entries, next }, Json.Options);
    }

    static async Task<IResult> Around(string board, long playerId, string? window, int? count, Store store, TimeProvider clock)
    {
        var (win, error) = Window(board, window, clock);
        if (error != null) return error;
        int k = count ?? 5;
        if (k is < 0 or > MaxAround) return Problems.BadRequest("count", "0 to " + MaxAround + " entries on each side");
        var (me, rank, before, after) = await store.AroundAsync(board, win, playerId, k);
        if (me == null) return Problems.NotFound("entry", "player " + playerId + " has no entry on " + board + " (" + win + ")");
        var entries = new List<object>(before.Count + 1 + after.Count);
        // Counts up to the player's own rank, so before must be in board order with the nearest
        // entry last: at rank 10 with 5 before, they get 5 to 9. Near the top the list is shorter
        // and the sum still holds.
        for (int i = 0; i < before.Count; i++) entries.Add(Entry(before[i], rank - before.Count + i));
        entries.Add(Entry(me, rank));
        for (int i = 0; i < after.Count; i++) entries.Add(Entry(after[i], rank + 1 + i));
        return Results.Json(new { board, window = win, player = playerId, rank, entries }, Json.Options);
    }

    static async Task<IResult> One(string board, long playerId, string? window, Store store, TimeProvider clock)
    {
        var (win, error) = Window(board, window, clock);
        if (error != null) return error;
        // Zero neighbours on each side: only the player's own entry and rank are wanted.
        var (me, rank, _, _) = await store.AroundAsync(board, win, playerId, 0);
        if (me == null) return Problems.NotFound("entry", "player " + playerId + " has no entry on " + board + " (" + win + ")");
        return Results.Json(new { board, window = win, entry = Entry(me, rank) }, Json.Options);
    }

    /// <summary>The replay file behind an entry, to watch it (<c>--replay PATH</c>).</summary>
    static async Task<IResult> Replay(string board, long playerId, string? window, HttpContext http, Store store, TimeProvider clock)
    {
        var (win, error) = Window(board, window, clock);
        if (error != null) return error;
        var gz = await store.EntryReplayAsync(board, win, playerId);
        if (gz == null) return Problems.NotFound("entry", "player " + playerId + " has no entry on " + board + " (" + win + ")");
        // Window has already checked board and win, so the name is made of a known board, a
        // well-formed window and a number, such as daily-2026-12-24-7.cfr.
        http.Response.Headers.ContentDisposition = "attachment; filename=\"" + board + "-" + win + "-" + playerId.ToString(CultureInfo.InvariantCulture) + ".cfr\"";
        if (http.Request.Headers.AcceptEncoding.ToString().Contains("gzip", StringComparison.OrdinalIgnoreCase))
        {
            // The stored bytes are already gzip, so a client that accepts it gets them untouched;
            // the others get them unpacked in memory below.
            http.Response.Headers.ContentEncoding = "gzip";
            return Results.Bytes(gz, "text/plain; charset=utf-8");
        }
        using var input = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress);
        using var output = new MemoryStream();
        await input.CopyToAsync(output);
        return Results.Bytes(output.ToArray(), "text/plain; charset=utf-8");
    }

    /// <summary>
    /// Joins score, run time, player id and rank with dots, for example 1200.1700000000000.7.50,
    /// and encodes that as base64url so it fits in a query. TryReadCursor must read the same order.
    /// </summary>
    public static string Cursor(EntryKey key, long rank) => TicketBook.Base64Url(Encoding.ASCII.GetBytes(
        string.Join('.', key.Score.ToString(CultureInfo.InvariantCulture), key.RunMs.ToString(CultureInfo.InvariantCulture),
            key.PlayerId.ToString(CultureInfo.InvariantCulture), rank.ToString(CultureInfo.InvariantCulture))));

    public static bool TryReadCursor(string text, out EntryKey key, out long rank)
    {
        key = default;
        rank = 0;
        // The length is checked before decoding, so overlong text is refused without that work.
        var bytes = text.Length <= 200 ? TicketBook.FromBase64Url(text) : null;
        if (bytes == null) return false;
        string[] parts = Encoding.ASCII.GetString(bytes).Split('.');
        if (parts.Length != 4) return false;
        // Only the score may have a minus sign; NumberStyles.None also refuses spaces and
        // separators. key is set after all four parts parse, so a false result leaves key at its
        // default and rank at 0.
        if (!long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long score)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long runMs)
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long player)
            || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out rank)) return false;
        key = new EntryKey(score, runMs, player);
        return true;
    }
}
