/*
 * Takes a player's run over HTTP, decides at once whether it can be refused without playing it,
 * and stores it either way. Submit authenticates the player, answers a repeated key from the
 * store, decodes the replay, tests ticket and claim, then has the replay parsed and passed to
 * RunRules.BeforePlay. A run that passes is stored as pending and CheckQueue is woken to play it
 * later, so the verdict comes through Status, not through the submission's answer. The store is
 * the only state shared with the queue.
 */
using System.IO.Compression;
using Cheesefall.Platform;

namespace Cheesefall.Leaderboards;

/// <summary>
/// Submitting a run, and asking how its check went. A submission is the ticket, the claimed result, the replay
/// (base64 of the file, gzip-compressed or plain) and an idempotency key (the Idempotency-Key header): sending it
/// again with the same key is harmless and answers as the first time did.
/// </summary>
public static class RunEndpoints
{
    /// <summary>
    /// Every field is nullable so that a missing one reaches Submit and gets an answer of its own
    /// there. Which of Score and Level belongs depends on the ticket's kind; sending both is
    /// refused.
    /// </summary>
    public sealed record SubmitBody(string? Ticket, long? Score, long? Level, string? Replay);

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/runs", Submit).RequireRateLimiting(RateLimits.Submit);
        api.MapGet("/runs/{id:long}", Status).RequireRateLimiting(RateLimits.Player);
    }

    static string Kind(RunKind k) => k switch { RunKind.Endless => Boards.Endless, RunKind.Daily => Boards.Daily, _ => Boards.Level };

    /// <summary>
    /// The claim appears under one name only: a level run claiming 12 shows level 12 and a null
    /// score, while endless and daily runs show it as the score. A run leased to a checker still
    /// reads as pending, so callers see no separate state for it.
    /// </summary>
    public static object View(RunRow r) => new
    {
        id = r.Id,
        board = Kind(r.Kind),
        status = r.Status == RunStatus.Checking ? RunStatus.Pending : r.Status,
        code = r.ReasonCode,
        reason = r.ReasonText,
        score = r.Kind == RunKind.Level ? (long?)null : r.Claim,
        level = r.Kind == RunKind.Level ? r.Claim : (long?)null,
        day = r.Day,
        receivedAt = DateTimeOffset.FromUnixTimeMilliseconds(r.ReceivedMs),
        checkedAt = r.CheckedMs is long c ? DateTimeOffset.FromUnixTimeMilliseconds(c) : (DateTimeOffset?)null,
    };

    /// <summary>What a submission is answered with: accepted (pending), or the refusal as a problem (the run is kept, refused).</summary>
    static IResult Answer(RunRow run, bool first)
    {
        // Refused as it came (never taken to a checker): the refusal is the answer, the first time and every time.
        if (run.Status == RunStatus.Refused && run.CheckedBy == null)
            return Problems.Of(422, run.ReasonCode ?? "refused", "The run is refused", run.ReasonText ?? "", new Dictionary<string, object?> { ["run"] = View(run) });
        // A run refused after a checker took it also ends here when its submission is repeated:
        // the answer is 200, with the refusal inside the run.
        return Results.Json(new { run = View(run) }, Json.Options, statusCode: first ? 202 : 200);
    }

    static async Task<IResult> Submit(HttpContext http, Store store, TimeProvider clock, TicketBook book, ServerSettings settings, IRunChecker checker, CheckQueue queue, ILoggerFactory logs)
    {
        var (player, error) = await Auth.PlayerAsync(http, store, clock);
        if (error != null) return error;
        string? key = http.Request.Headers["Idempotency-Key"];
        if (string.IsNullOrEmpty(key) || key.Length > 100 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':'))
            return Problems.BadRequest("idempotency-key", "a run is sent with an Idempotency-Key header: 1 to 100 letters, digits, - _ . or :, new for every run and the same when it is sent again");
        // ConfigureKestrel computes the server's own body limit with the same formula, so the two
        // have to change together. A ReplayBytes of 300000 gives 408192.
        var limits = settings.Limits;
        // base64 makes the replay a third larger; the rest of the body is small.
        var (body, bad) = await Problems.ReadJsonAsync<SubmitBody>(http, limits.ReplayBytes / 3 * 4 + 8192);
        if (bad != null) return bad;

        // Looked up before the replay is decoded, so a repeat costs little. Only the ticket is
        // compared, not the claim or the replay. A run stored without a ticket id matches whatever
        // ticket comes with its key.
        var earlier = await store.RunByKeyAsync(player!.Id, key);
        if (earlier != null)
            return earlier.TicketId == book.Read(body!.Ticket)?.Id || earlier.TicketId == null
                ? Answer(earlier, first: false)
                : Problems.Of(422, "idempotency-key", "The key was used for another run", "this Idempotency-Key was sent with another ticket; every run needs a key of its own");

        // The failures from here to the size checks return before anything is stored, so the key
        // stays free and a corrected body can use it again. The refusals further down are stored
        // under the key instead.
        byte[]? sent = body!.Replay == null ? null : Base64(body.Replay);
        if (sent == null) return Problems.BadRequest("replay", "the replay is the file's bytes (gzip-compressed or plain) in base64");
        if (sent.Length > limits.ReplayBytes) return Problems.TooLarge("the replay is larger than " + limits.ReplayBytes + " bytes");
        var (file, damaged) = Expand(sent, limits.ExpandedReplayBytes);
        if (damaged) return Problems.BadRequest("replay", "the replay is damaged gzip");
        if (file == null) return Problems.TooLarge("the replay expands past " + limits.ExpandedReplayBytes + " bytes");

        // One reading of the clock serves the expiry test, the wall-time rule in BeforePlay and
        // the stored times, so they can't disagree.
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var ticket = book.Read(body.Ticket);
        // With neither field sent the claim is -1. On an endless ticket that passes the claim test
        // below and is refused by BeforePlay as a score below zero.
        long claim = body.Score ?? body.Level ?? -1;
        Refusal? refusal = null;
        Replay? replay = null;
        // The order matters: each test relies on the ticket having passed those before it, and
        // parsing, the costly step, comes last. LateHours is turned into milliseconds, so 2 allows
        // 7200000 ms past expiry, and a run arriving exactly then is still taken.
        if (ticket == null) refusal = new("ticket", "the ticket is not one this server signed");
        else if (ticket.PlayerId != player.Id) refusal = new("ticket", "the ticket was given to another player");
        else if (now > ticket.ExpiresMs + (long)(settings.Tickets.LateHours * 3_600_000))
            refusal = new("ticket-expired", "the ticket expired at " + DateTimeOffset.FromUnixTimeMilliseconds(ticket.ExpiresMs).ToString("u")
                + ", and a run is taken until " + settings.Tickets.LateHours.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " h after that");
        else if ((ticket.Kind == RunKind.Level) != (body.Level != null) || (body.Score != null && body.Level != null))
            refusal = new("claim", ticket.Kind == RunKind.Level ? "a level run claims the level it completed (\"level\")" : "an endless run claims its score (\"score\")");
        else
        {
            // The game's own bounds, narrowed to what the server checks: no more frames than it plays, no longer than a ticket lasts.
            var bounds = ReplayLimits.Playing with
            {
                MaxFrames = Math.Min(ReplayLimits.Playing.MaxFrames, settings.Checker.MaxFrames),
                MaxSeconds = Math.Min(ReplayLimits.Playing.MaxSeconds, settings.Tickets.LifetimeMinutes * 60),
            };
            try { replay = ReplayReader.Parse(file, null, bounds); }
            catch (ReplayFormatException e)
            {
                // A replay that can't be parsed becomes a refusal, not an HTTP error, so it is
                // stored and a repeat gets the same answer.
                refusal = e.Refusal == ReplayRefusal.OutOfBounds ? new("bounds", "the replay is beyond what is checked: " + e.Message)
                    : new("unreadable", "the replay can't be read: " + e.Message);
            }
            if (replay != null)
                refusal = RunRules.BeforePlay(ticket, replay, claim, now, made => made != null && checker.Builds.Contains(made), settings.Tickets);
        }

        // Refused runs are stored too, with CheckedBy left unset, which is how Answer recognises
        // them. The ticket's id is recorded only if the ticket is this player's own. Where no
        // ticket or replay could be read, the fields fall back to endless, zero or null.
        var run = new RunRow
        {
            PlayerId = player.Id,
            TicketId = ticket?.PlayerId == player.Id ? ticket.Id : null,
            IdemKey = key,
            Kind = ticket?.Kind ?? RunKind.Endless,
            Day = ticket?.Day,
            Seed = replay?.Seed ?? 0,
            Level = ticket?.Level ?? 0,
            Claim = claim,
            Status = refusal == null ? RunStatus.Pending : RunStatus.Refused,
            Reason = refusal == null ? null : refusal.Code + ": " + refusal.Reason,
            ReceivedMs = now,
            TicketMs = ticket?.IssuedMs ?? 0,
            CheckedMs = refusal == null ? null : now,
            Made = replay?.Made,
            Frames = replay?.Frames ?? 0,
        };
        // The insert has the final word, since another request may have stored a run after the
        // lookup above. Any outcome but TicketUsed and New answers with the row already kept, as a
        // repeat.
        var (how, kept) = await store.InsertRunAsync(run, Gzip(sent, file));
        if (how == Store.Inserted.TicketUsed)
            return Problems.Of(409, "ticket-used", "The ticket was used", "a run on this ticket was sent already (with another Idempotency-Key); a ticket is for one run");
        if (how == Store.Inserted.New)
        {
            var log = logs.CreateLogger("Cheesefall.Leaderboards.Runs");
            if (refusal == null)
            {
                log.LogInformation("run {Run} of player {Player} received: {Kind} {Claim}, {Frames} frames", kept!.Id, player.Id, run.Kind, claim, run.Frames);
                // Woken only after the insert, because the queue finds its work by reading the
                // store.
                queue.Wake();
            }
            else log.LogInformation("run {Run} of player {Player} refused: {Reason}", kept!.Id, player.Id, run.Reason);
        }
        return Answer(kept!, first: how == Store.Inserted.New);
    }

    static async Task<IResult> Status(long id, HttpContext http, Store store, TimeProvider clock)
    {
        var (player, error) = await Auth.PlayerAsync(http, store, clock);
        if (error != null) return error;
        var run = await store.RunAsync(id);
        // Another player's run gets the same answer as one that doesn't exist, so ids reveal
        // nothing about other players' runs.
        if (run == null || run.PlayerId != player!.Id) return Problems.NotFound("run", "no run " + id + " of yours");
        return Results.Json(new { run = View(run) }, Json.Options);
    }

    static byte[]? Base64(string s)
    {
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Tests the two bytes that open a gzip stream; anything shorter counts as plain.
    /// </summary>
    static bool IsGzip(byte[] b) => b.Length >= 2 && b[0] == 0x1f && b[1] == 0x8b;

    /// <summary>The replay file: the bytes as sent, or expanded from gzip, stopping (null) past <paramref name="max"/> bytes.</summary>
    static (byte[]? file, bool damaged) Expand(byte[] sent, int max)
    {
        if (!IsGzip(sent)) return (sent, false);
        try
        {
            using var gz = new GZipStream(new MemoryStream(sent), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = gz.Read(buffer)) > 0)
            {
                // Tested before the write, so the output never holds more than max bytes; a file
                // of exactly max passes.
                if (output.Length + n > max) return (null, false);
                output.Write(buffer, 0, n);
            }
            return (output.ToArray(), false);
        }
        catch (InvalidDataException) { return (null, true); }
    }

    /// <summary>
    /// What is stored has to be gzip, because CheckQueue expands it unconditionally. Bytes that
    /// came compressed are kept as sent; a plain file is compressed here.
    /// </summary>
    static byte[] Gzip(byte[] sent, byte[] file)
    {
        if (IsGzip(sent) && !ReferenceEquals(sent, file)) return sent;
        using var ms = new MemoryStream();
        // Disposing the GZipStream writes its last block and trailer, so it must close before
        // ToArray or the stored replay would be cut short.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(file);
        return ms.ToArray();
    }
}
