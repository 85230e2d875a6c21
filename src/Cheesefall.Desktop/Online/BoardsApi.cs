using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Cheesefall.Desktop;

/// <summary>How a call to the leaderboard service went.</summary>
internal enum CallOutcome
{
    /// <summary>Answered with what was asked for.</summary>
    Done,
    /// <summary>Answered no, for good (a 4xx but 429): asking again the same way gets the same answer.</summary>
    Refused,
    /// <summary>Answered "not now" (429, or a fault of the server's, 5xx): ask again later, after Retry-After if it said.</summary>
    Busy,
    /// <summary>No answer: the address can't be reached, the connection broke, or the answer took too long.</summary>
    Unreachable,
}

/// <summary>An answer of the service: the value when <see cref="CallOutcome.Done"/>, otherwise why not.</summary>
internal readonly record struct Answer<T>(CallOutcome Outcome, T? Value, int Status = 0, string Code = "", string Detail = "", TimeSpan? RetryAfter = null)
{
    public bool Ok => Outcome == CallOutcome.Done;

    public Answer<TOther> As<TOther>() => new(Outcome, default, Status, Code, Detail, RetryAfter);
}

internal sealed record Registration(long PlayerId, string Name, string Token);

/// <summary>A ticket for one run, as the service gave it (<see cref="Json"/>: the answer as it came, to keep).</summary>
internal sealed record RunTicket(string Ticket, string Board, int Seed, int? Level, string? Day, long IssuedMs, long ExpiresMs, string Json)
{
    /// <summary>Reads a ticket answer (as given, or as kept); null when it isn't one.</summary>
    public static RunTicket? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) return null;
            string? ticket = Str(e, "ticket"), board = Str(e, "board");
            if (ticket == null || board == null || !e.TryGetProperty("seed", out var seed) || !seed.TryGetInt32(out int s)) return null;
            int? level = e.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int lv) ? lv : null;
            long issued = Time(e, "issuedAt"), expires = Time(e, "expiresAt");
            if (issued <= 0 || expires <= 0) return null;
            return new RunTicket(ticket, board, s, level, Str(e, "day"), issued, expires, json);
        }
        catch (JsonException) { return null; }
    }

    static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static long Time(JsonElement e, string name) =>
        Str(e, name) is string t && DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var d) ? d.ToUnixTimeMilliseconds() : 0;
}

/// <summary>A run the service holds: pending (its check not done), checked (on its boards) or refused (with the reason).</summary>
internal sealed record RunStatus(long Id, string Board, string Status, string? Code, string? Reason)
{
    public bool Pending => Status == "pending";
    public bool Checked => Status == "checked";
}

internal sealed record BoardRow(long Rank, long PlayerId, string Name, long Score);

/// <summary>A page of a board: its rows in order, the window they are of, and the cursor of the next page (null: the last).</summary>
internal sealed record BoardPage(string Board, string Window, BoardRow[] Rows, string? Next);

internal sealed record DailyChallenge(string Day, int Seed, long EndsMs);

/// <summary>
/// The leaderboard service's API, call by call (JSON under /v1 of the address given): every call is asynchronous,
/// never throws for the network or the service's answers, and says how it went (<see cref="Answer{T}"/>). A problem
/// the service answers with keeps its code and sentence. Made and used off the main thread.
/// </summary>
internal sealed class BoardsApi : IDisposable
{
    /// <summary>How long an answer may take before the call counts as unanswered.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    readonly HttpClient http;
    readonly Uri root;

    /// <param name="address">The service's address (see <see cref="ServiceAddress.TryParse"/>).</param>
    public BoardsApi(Uri address, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        root = new Uri(address, "v1/");
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
        };
        http = new HttpClient(handler) { Timeout = timeout ?? DefaultTimeout };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Cheesefall", typeof(BoardsApi).Assembly.GetName().Version?.ToString(3) ?? "1"));
    }

    public Uri Address => root;

    public void Dispose() => http.Dispose();

    public Task<Answer<Registration>> RegisterAsync(string secret, CancellationToken ct) =>
        CallAsync(HttpMethod.Post, "players", null, Body(w => w.WriteString("secret", secret)), null, ct, e =>
        {
            var p = e.GetProperty("player");
            return new Registration(p.GetProperty("id").GetInt64(), p.GetProperty("name").GetString() ?? "", e.GetProperty("token").GetString() ?? "");
        });

    public Task<Answer<string>> SetNameAsync(string token, string name, CancellationToken ct) =>
        CallAsync(HttpMethod.Put, "players/me/name", token, Body(w => w.WriteString("name", name)), null, ct, e => e.GetProperty("name").GetString() ?? name);

    public Task<Answer<RunTicket>> TicketAsync(string token, string board, int? level, CancellationToken ct) =>
        CallAsync(HttpMethod.Post, "tickets", token, Body(w =>
        {
            w.WriteString("board", board);
            if (level is int l) w.WriteNumber("level", l);
        }), null, ct, e => RunTicket.Parse(e.GetRawText()) ?? throw new FormatException("not a ticket"));

    /// <summary>Sends a run: its ticket, its claim (a score, or the level completed) and its replay, gzip-compressed.</summary>
    public Task<Answer<RunStatus>> SubmitAsync(string token, string key, string ticket, long? score, long? level, byte[] gzippedReplay, CancellationToken ct) =>
        CallAsync(HttpMethod.Post, "runs", token, Body(w =>
        {
            w.WriteString("ticket", ticket);
            if (score is long s) w.WriteNumber("score", s);
            if (level is long l) w.WriteNumber("level", l);
            w.WriteBase64String("replay", gzippedReplay);
        }), key, ct, e => ReadRun(e.GetProperty("run")), refusalHasValue: true);

    public Task<Answer<RunStatus>> RunAsync(string token, long id, CancellationToken ct) =>
        CallAsync(HttpMethod.Get, "runs/" + id.ToString(CultureInfo.InvariantCulture), token, null, null, ct, e => ReadRun(e.GetProperty("run")));

    public Task<Answer<BoardPage>> TopAsync(string board, string? window, int limit, string? after, CancellationToken ct)
    {
        var q = new StringBuilder("boards/").Append(Uri.EscapeDataString(board)).Append("/top?limit=").Append(limit.ToString(CultureInfo.InvariantCulture));
        if (window != null) q.Append("&window=").Append(Uri.EscapeDataString(window));
        if (after != null) q.Append("&after=").Append(Uri.EscapeDataString(after));
        return CallAsync(HttpMethod.Get, q.ToString(), null, null, null, ct, e => new BoardPage(
            e.GetProperty("board").GetString() ?? board, e.GetProperty("window").GetString() ?? "", ReadRows(e.GetProperty("entries")),
            e.TryGetProperty("next", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null));
    }

    /// <summary>A player's row and up to <paramref name="count"/> rows each side; Refused with code "entry" when the player has none.</summary>
    public Task<Answer<BoardPage>> AroundAsync(string board, string? window, long player, int count, CancellationToken ct)
    {
        var q = new StringBuilder("boards/").Append(Uri.EscapeDataString(board)).Append("/around/").Append(player.ToString(CultureInfo.InvariantCulture))
            .Append("?count=").Append(count.ToString(CultureInfo.InvariantCulture));
        if (window != null) q.Append("&window=").Append(Uri.EscapeDataString(window));
        return CallAsync(HttpMethod.Get, q.ToString(), null, null, null, ct, e => new BoardPage(
            e.GetProperty("board").GetString() ?? board, e.GetProperty("window").GetString() ?? "", ReadRows(e.GetProperty("entries")), null));
    }

    /// <summary>The replay file behind a player's entry.</summary>
    public async Task<Answer<byte[]>> ReplayAsync(string board, string? window, long player, int maxBytes, CancellationToken ct)
    {
        string path = "boards/" + Uri.EscapeDataString(board) + "/players/" + player.ToString(CultureInfo.InvariantCulture) + "/replay"
            + (window != null ? "?window=" + Uri.EscapeDataString(window) : "");
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(root, path));
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
            if (!response.IsSuccessStatusCode) return (await ProblemAsync<byte[]>(response, ct)).answer;
            if (response.Content.Headers.ContentLength > maxBytes) return new(CallOutcome.Refused, null, 413, "too-large", "the replay is larger than the game plays");
            await using var body = await response.Content.ReadAsStreamAsync(ct);
            using var ms = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, ct)) > 0)
            {
                if (ms.Length + n > maxBytes) return new(CallOutcome.Refused, null, 413, "too-large", "the replay is larger than the game plays");
                ms.Write(buffer, 0, n);
            }
            return new(CallOutcome.Done, ms.ToArray(), (int)response.StatusCode);
        }
        catch (Exception e) when (Unanswered(e, ct)) { return new(CallOutcome.Unreachable, null, 0, "", Why(e)); }
    }

    public Task<Answer<DailyChallenge>> DailyAsync(CancellationToken ct) =>
        CallAsync(HttpMethod.Get, "daily", null, null, null, ct, e => new DailyChallenge(e.GetProperty("day").GetString() ?? "", e.GetProperty("seed").GetInt32(),
            DateTimeOffset.Parse(e.GetProperty("endsAt").GetString() ?? "", CultureInfo.InvariantCulture).ToUnixTimeMilliseconds()));

    static RunStatus ReadRun(JsonElement r) => new(r.GetProperty("id").GetInt64(), r.GetProperty("board").GetString() ?? "", r.GetProperty("status").GetString() ?? "",
        r.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null,
        r.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? why.GetString() : null);

    static BoardRow[] ReadRows(JsonElement entries)
    {
        var rows = new BoardRow[entries.GetArrayLength()];
        int i = 0;
        foreach (var e in entries.EnumerateArray())
        {
            var p = e.GetProperty("player");
            rows[i++] = new BoardRow(e.GetProperty("rank").GetInt64(), p.GetProperty("id").GetInt64(), p.GetProperty("name").GetString() ?? "", e.GetProperty("score").GetInt64());
        }
        return rows;
    }

    static byte[] Body(Action<Utf8JsonWriter> fill)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            fill(w);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    async Task<Answer<T>> CallAsync<T>(HttpMethod method, string path, string? token, byte[]? body, string? idempotencyKey, CancellationToken ct,
        Func<JsonElement, T> read, bool refusalHasValue = false)
    {
        try
        {
            using var request = new HttpRequestMessage(method, new Uri(root, path));
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (idempotencyKey != null) request.Headers.Add("Idempotency-Key", idempotencyKey);
            if (body != null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            using var response = await http.SendAsync(request, ct);
            if (!response.IsSuccessStatusCode)
            {
                var (problem, run) = await ProblemAsync<T>(response, ct);
                // A refused run is kept by the service with its reason: the problem carries it.
                if (refusalHasValue && run is T kept) return problem with { Value = kept };
                return problem;
            }
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(ct);
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                return new(CallOutcome.Done, read(doc.RootElement), (int)response.StatusCode);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // Not the service's answer (a proxy's page, another program on the port): as good as no answer.
                return new(CallOutcome.Unreachable, default, (int)response.StatusCode, "", "the answer at " + root + " is not the leaderboard service's");
            }
        }
        catch (Exception e) when (Unanswered(e, ct)) { return new(CallOutcome.Unreachable, default, 0, "", Why(e)); }
    }

    /// <summary>The problem a service answered with, and the run it names (a refused run is kept, with its reason).</summary>
    static async Task<(Answer<T> answer, RunStatus? run)> ProblemAsync<T>(HttpResponseMessage response, CancellationToken ct)
    {
        int status = (int)response.StatusCode;
        RunStatus? named = null;
        string code = "", detail = "";
        try
        {
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(ct);
            using var doc = JsonDocument.Parse(bytes);
            var e = doc.RootElement;
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String) code = c.GetString() ?? "";
                if (e.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String) detail = d.GetString() ?? "";
                if (e.TryGetProperty("run", out var run) && run.ValueKind == JsonValueKind.Object)
                {
                    try { named = ReadRun(run); }
                    catch (Exception x) when (x is KeyNotFoundException or InvalidOperationException) { }
                }
            }
        }
        catch (Exception e) when (e is JsonException or HttpRequestException or IOException) { }
        if (detail.Length == 0) detail = "the service answered " + status + " " + response.ReasonPhrase;
        TimeSpan? after = response.Headers.RetryAfter is { } ra ? ra.Delta ?? (ra.Date is DateTimeOffset at ? at - DateTimeOffset.UtcNow : null) : null;
        var outcome = status == 429 || status >= 500 ? CallOutcome.Busy : CallOutcome.Refused;
        return (new(outcome, default, status, code, detail, after), named);
    }

    /// <summary>The failures that mean no answer came (not a cancellation of ours).</summary>
    static bool Unanswered(Exception e, CancellationToken ct) => e is HttpRequestException or IOException or SocketException
        || (e is TaskCanceledException or OperationCanceledException && !ct.IsCancellationRequested);

    static string Why(Exception e) => e is TaskCanceledException or OperationCanceledException ? "no answer in time"
        : e is HttpRequestException { HttpRequestError: not HttpRequestError.Unknown } h && e.InnerException is not SocketException ? h.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "the name can't be found",
            HttpRequestError.ConnectionError => "nothing answers there",
            HttpRequestError.SecureConnectionError => "its secure connection can't be made (its certificate?)",
            HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => "the connection broke off before it answered",
            _ => h.InnerException?.Message ?? h.Message,
        }
        : e.InnerException is SocketException s ? s.SocketErrorCode switch
        {
            SocketError.ConnectionRefused => "nothing answers there",
            SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "the name can't be found",
            SocketError.TimedOut => "no answer in time",
            SocketError.NetworkUnreachable or SocketError.HostUnreachable => "the network can't reach it",
            _ => s.Message,
        }
        : e.InnerException?.Message ?? e.Message;
}
