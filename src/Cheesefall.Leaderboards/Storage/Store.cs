using System.Data.Common;

namespace Cheesefall.Leaderboards;

/// <summary>
/// Everything the service keeps: players and their tokens (hashed), submitted runs with their replays and their
/// check's outcome, the boards' entries and, per board, how many entries hold each score (so a rank is a sum over
/// the scores above, not a count of every entry). One set of statements, parameterised, for both databases; what
/// differs is in the <see cref="Dialect"/>.
/// <para>A board's order is a total one: score descending, then the earlier run, then the lower player id. Entries
/// keep <c>ord</c> = −score beside the score so that order is one ascending key, (ord, run_ms, player_id), which the
/// index serves and keyset cursors seek into.</para>
/// <para>Ranks are counted, not scanned: <c>bucket_counts</c> holds how many entries have a score in each bucket of
/// <see cref="BucketWidth"/> scores, <c>score_counts</c> how many have each score, and <c>tie_counts</c> how many of
/// one score ran in each slot of time (<see cref="SlotMs"/>). A rank is a sum over the buckets above, over the
/// scores above in its own bucket, over the earlier slots of its own score, and a count of its own slot's ties: a
/// few hundred rows however many players there are.</para>
/// </summary>
public sealed partial class Store(Dialect dialect) : IAsyncDisposable
{
    public Dialect Dialect => dialect;

    /// <summary>The width of a slot of <c>tie_counts</c>: 2^22 ms, about 70 minutes.</summary>
    public const long SlotMs = 1L << 22;
    /// <summary>The scores a row of <c>bucket_counts</c> covers.</summary>
    public const long BucketWidth = 256;

    public async Task MigrateAsync()
    {
        using var turn = await dialect.WriterTurnAsync(default);
        await using var c = await dialect.OpenAsync(write: true);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = dialect.Schema;
        await cmd.ExecuteNonQueryAsync();
    }

    public ValueTask DisposeAsync() => dialect.DisposeAsync();

    // ------------------------------------------------------------------ plumbing

    static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await dialect.OpenAsync(false, ct);
        return await work(c);
    }

    /// <summary>One transaction, committed when <paramref name="work"/> returns, in this process's turn to write.</summary>
    async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        using var turn = await dialect.WriterTurnAsync(ct);
        await using var c = await dialect.OpenAsync(true, ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var result = await work(c, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    // ------------------------------------------------------------------ players and tokens

    /// <summary>The player whose secret hashes so, made (with the given name) if there is none; true when made now.</summary>
    public Task<(Player player, bool created)> RegisterAsync(byte[] secretHash, Func<long, string> nameFor, long nowMs) => WriteAsync(async (c, tx) =>
    {
        await using (var find = Command(c, tx, "SELECT id, name, banned FROM players WHERE secret_hash = @h", ("@h", secretHash)))
        await using (var r = await find.ExecuteReaderAsync())
            if (await r.ReadAsync()) return (new Player(Long(r, 0), r.GetString(1), Int(r, 2) != 0), false);
        long id;
        await using (var insert = Command(c, tx, "INSERT INTO players (secret_hash, name, created_ms) VALUES (@h, '', @now) RETURNING id", ("@h", secretHash), ("@now", nowMs)))
            id = Convert.ToInt64(await insert.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        string name = nameFor(id);
        await using (var named = Command(c, tx, "UPDATE players SET name = @n WHERE id = @id", ("@n", name), ("@id", id)))
            await named.ExecuteNonQueryAsync();
        return (new Player(id, name, false), true);
    });

    /// <summary>Whether a player's secret hashes so (a sign-in of a returning player rather than a new one).</summary>
    public Task<bool> HasSecretAsync(byte[] secretHash) => ReadAsync(async c =>
    {
        await using var cmd = Command(c, null, "SELECT 1 FROM players WHERE secret_hash = @h", ("@h", secretHash));
        return await cmd.ExecuteScalarAsync() != null;
    });

    /// <summary>
    /// Keeps a new token of the player's; returns when it runs out: <paramref name="expiresMs"/>, or a millisecond past
    /// the player's latest token, so a player's tokens always run out in the order they were made.
    /// </summary>
    public Task<long> AddTokenAsync(byte[] tokenHash, long playerId, long expiresMs, long nowMs) => WriteAsync(async (c, tx) =>
    {
        await using (var latest = Command(c, tx, "SELECT MAX(expires_ms) FROM tokens WHERE player_id = @p", ("@p", playerId)))
            if (await latest.ExecuteScalarAsync() is { } v and not DBNull)
                expiresMs = Math.Max(expiresMs, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) + 1);
        // The player's tokens that have run out go as a new one comes, and so do all but the newest few: a game
        // signs in at each start, and a copy holding one of those gone signs in again when it is refused.
        await using (var old = Command(c, tx, "DELETE FROM tokens WHERE player_id = @p AND (expires_ms < @now OR hash NOT IN "
            + "(SELECT hash FROM tokens WHERE player_id = @p ORDER BY expires_ms DESC LIMIT @keep))",
            ("@p", playerId), ("@now", nowMs), ("@keep", Auth.TokensKept - 1)))
            await old.ExecuteNonQueryAsync();
        await using var cmd = Command(c, tx, "INSERT INTO tokens (hash, player_id, expires_ms) VALUES (@h, @p, @e)", ("@h", tokenHash), ("@p", playerId), ("@e", expiresMs));
        await cmd.ExecuteNonQueryAsync();
        return expiresMs;
    });

    public Task<Player?> PlayerByTokenAsync(byte[] tokenHash, long nowMs) => ReadAsync(async c =>
    {
        await using var cmd = Command(c, null, "SELECT p.id, p.name, p.banned FROM tokens t JOIN players p ON p.id = t.player_id WHERE t.hash = @h AND t.expires_ms > @now",
            ("@h", tokenHash), ("@now", nowMs));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new Player(Long(r, 0), r.GetString(1), Int(r, 2) != 0) : null;
    });

    public Task<Player?> PlayerAsync(long id) => ReadAsync(async c =>
    {
        await using var cmd = Command(c, null, "SELECT id, name, banned FROM players WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new Player(Long(r, 0), r.GetString(1), Int(r, 2) != 0) : null;
    });

    public Task<int> SetNameAsync(long playerId, string name) => WriteAsync(async (c, tx) =>
    {
        await using var cmd = Command(c, tx, "UPDATE players SET name = @n WHERE id = @id", ("@n", name), ("@id", playerId));
        return await cmd.ExecuteNonQueryAsync();
    });

    // ------------------------------------------------------------------ runs

    const string RunColumns = "id, player_id, ticket_id, idem_key, kind, day, seed, level, claim, status, reason, received_ms, ticket_ms, checked_ms, attempts, made, frames, game_ms, lease_node";

    static RunRow ReadRun(DbDataReader r) => new()
    {
        Id = Long(r, 0),
        PlayerId = Long(r, 1),
        TicketId = Text(r, 2),
        IdemKey = r.GetString(3),
        Kind = (RunKind)Int(r, 4),
        Day = Text(r, 5),
        Seed = Int(r, 6),
        Level = Int(r, 7),
        Claim = Long(r, 8),
        Status = r.GetString(9),
        Reason = Text(r, 10),
        ReceivedMs = Long(r, 11),
        TicketMs = Long(r, 12),
        CheckedMs = r.IsDBNull(13) ? null : Long(r, 13),
        Attempts = Int(r, 14),
        Made = Text(r, 15),
        Frames = Int(r, 16),
        GameMs = Long(r, 17),
        CheckedBy = Text(r, 18),
    };

    public Task<RunRow?> RunAsync(long id) => ReadAsync(async c =>
    {
        await using var cmd = Command(c, null, "SELECT " + RunColumns + " FROM runs WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadRun(r) : null;
    });

    public Task<RunRow?> RunByKeyAsync(long playerId, string key) => ReadAsync(async c =>
    {
        await using var cmd = Command(c, null, "SELECT " + RunColumns + " FROM runs WHERE player_id = @p AND idem_key = @k", ("@p", playerId), ("@k", key));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadRun(r) : null;
    });

    public enum Inserted { New, SameKey, TicketUsed }

    /// <summary>
    /// Keeps a submitted run (pending, or refused with its reason). A second submission with the player's same
    /// idempotency key is the first one (<see cref="Inserted.SameKey"/>, nothing kept); another run on a ticket already
    /// used is turned away (<see cref="Inserted.TicketUsed"/>).
    /// </summary>
    public async Task<(Inserted how, RunRow? run)> InsertRunAsync(RunRow run, byte[]? replayGzip)
    {
        long? id = null;
        try
        {
            id = await WriteAsync(async (c, tx) =>
            {
                await using var cmd = Command(c, tx,
                    "INSERT INTO runs (player_id, ticket_id, idem_key, kind, day, seed, level, claim, status, reason, received_ms, ticket_ms, checked_ms, made, frames, game_ms, replay) " +
                    "VALUES (@p, @t, @k, @kind, @day, @seed, @level, @claim, @status, @reason, @recv, @tms, @checked, @made, @frames, @game, @replay) RETURNING id",
                    ("@p", run.PlayerId), ("@t", run.TicketId), ("@k", run.IdemKey), ("@kind", (int)run.Kind), ("@day", run.Day), ("@seed", run.Seed),
                    ("@level", run.Level), ("@claim", run.Claim), ("@status", run.Status), ("@reason", run.Reason), ("@recv", run.ReceivedMs),
                    ("@tms", run.TicketMs), ("@checked", run.CheckedMs), ("@made", run.Made), ("@frames", run.Frames), ("@game", run.GameMs), ("@replay", replayGzip));
                return (long?)Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            });
        }
        catch (Exception e) when (dialect.IsUniqueViolation(e)) { }
        if (id is long newId) return (Inserted.New, await RunAsync(newId));
        var same = await RunByKeyAsync(run.PlayerId, run.IdemKey);
        if (same != null) return (Inserted.SameKey, same);
        return (Inserted.TicketUsed, null);
    }

    public Task<byte[]?> RunReplayAsync(long id) => ReadAsync(async c =>
    {
        await using var cmd = Command(c, null, "SELECT replay FROM runs WHERE id = @id", ("@id", id));
        return await cmd.ExecuteScalarAsync() as byte[];
    });

    /// <summary>
    /// Takes up to <paramref name="max"/> runs to check: pending ones, and ones whose checker's lease ran out (it
    /// died, or its server did). Each is leased to <paramref name="node"/> until <paramref name="leaseUntilMs"/>.
    /// </summary>
    public Task<List<RunRow>> ClaimRunsAsync(int max, string node, long nowMs, long leaseUntilMs) => WriteAsync(async (c, tx) =>
    {
        var ids = new List<long>();
        await using (var pick = Command(c, tx,
            "SELECT id FROM runs WHERE status IN ('pending', 'checking') AND (status = 'pending' OR lease_ms < @now) ORDER BY id LIMIT @n" + dialect.SkipLocked,
            ("@now", nowMs), ("@n", max)))
        await using (var r = await pick.ExecuteReaderAsync())
            while (await r.ReadAsync()) ids.Add(Long(r, 0));
        var runs = new List<RunRow>(ids.Count);
        foreach (long id in ids)
        {
            await using var take = Command(c, tx, "UPDATE runs SET status = 'checking', lease_ms = @until, lease_node = @node WHERE id = @id RETURNING " + RunColumns,
                ("@until", leaseUntilMs), ("@node", node), ("@id", id));
            await using var r = await take.ExecuteReaderAsync();
            if (await r.ReadAsync()) runs.Add(ReadRun(r));
        }
        return runs;
    });

    /// <summary>Keeps this node's leases on the runs it is checking.</summary>
    public Task<int> RenewLeasesAsync(IReadOnlyCollection<long> ids, string node, long leaseUntilMs) => WriteAsync(async (c, tx) =>
    {
        int n = 0;
        foreach (long id in ids)
        {
            await using var cmd = Command(c, tx, "UPDATE runs SET lease_ms = @until WHERE id = @id AND status = 'checking' AND lease_node = @node",
                ("@until", leaseUntilMs), ("@id", id), ("@node", node));
            n += await cmd.ExecuteNonQueryAsync();
        }
        return n;
    });

    /// <summary>At the start of the only server on an embedded database: runs a killed server was checking are pending again.</summary>
    public Task<int> ReleaseAllLeasesAsync() => WriteAsync(async (c, tx) =>
    {
        await using var cmd = Command(c, tx, "UPDATE runs SET status = 'pending', lease_ms = 0, lease_node = NULL WHERE status = 'checking'");
        return await cmd.ExecuteNonQueryAsync();
    });

    /// <summary>A check that failed for the checker's own reasons: the run waits for another, or is refused after the last.</summary>
    public Task<int> CheckFailedAsync(long id, string node, string reason, int attempts, bool refuse, long nowMs) => WriteAsync(async (c, tx) =>
    {
        await using var cmd = Command(c, tx,
            "UPDATE runs SET status = @status, reason = @reason, attempts = @a, lease_ms = 0, checked_ms = @checked WHERE id = @id AND status = 'checking' AND lease_node = @node",
            ("@status", refuse ? RunStatus.Refused : RunStatus.Pending), ("@reason", reason), ("@a", attempts), ("@checked", refuse ? nowMs : null),
            ("@id", id), ("@node", node));
        return await cmd.ExecuteNonQueryAsync();
    });

    public Task<int> RefuseAsync(long id, string node, string reason, int frames, long gameMs, long nowMs) => WriteAsync(async (c, tx) =>
    {
        await using var cmd = Command(c, tx,
            "UPDATE runs SET status = 'refused', reason = @reason, checked_ms = @now, frames = @f, game_ms = @g WHERE id = @id AND status = 'checking' AND lease_node = @node",
            ("@reason", reason), ("@now", nowMs), ("@f", frames), ("@g", gameMs), ("@id", id), ("@node", node));
        return await cmd.ExecuteNonQueryAsync();
    });

    /// <summary>
    /// A run the check found as claimed: marked checked, and in one transaction its entries are raised on the boards
    /// it counts for (only where it beats the player's entry). False when the run was no longer this node's to finish.
    /// </summary>
    public Task<bool> AcceptAsync(RunRow run, string node, IReadOnlyList<(string board, string win, long score)> entries, int? levelDone, long nowMs) => WriteAsync(async (c, tx) =>
    {
        await using (var mark = Command(c, tx,
            "UPDATE runs SET status = 'checked', reason = NULL, checked_ms = @now WHERE id = @id AND status = 'checking' AND lease_node = @node",
            ("@now", nowMs), ("@id", run.Id), ("@node", node)))
            if (await mark.ExecuteNonQueryAsync() == 0) return false;
        if (levelDone is int level)
        {
            await using var done = Command(c, tx, "INSERT INTO levels_done (player_id, level, run_id) VALUES (@p, @l, @r) ON CONFLICT DO NOTHING",
                ("@p", run.PlayerId), ("@l", level), ("@r", run.Id));
            await done.ExecuteNonQueryAsync();
        }
        foreach (var (board, win, score) in entries) await RaiseEntryAsync(c, tx, board, win, run.PlayerId, score, run.ReceivedMs, run.Id);
        return true;
    });

    async Task RaiseEntryAsync(DbConnection c, DbTransaction tx, string board, string win, long playerId, long score, long runMs, long runId)
    {
        (long score, long runMs)? old = null;
        await using (var find = Command(c, tx, "SELECT score, run_ms FROM entries WHERE board = @b AND win = @w AND player_id = @p" + dialect.ForUpdate,
            ("@b", board), ("@w", win), ("@p", playerId)))
        await using (var r = await find.ExecuteReaderAsync())
            if (await r.ReadAsync()) old = (Long(r, 0), Long(r, 1));
        if (old is { } before && score <= before.score) return;
        if (old is { } was)
        {
            await using var up = Command(c, tx, "UPDATE entries SET score = @s, ord = @o, run_ms = @r, run_id = @id WHERE board = @b AND win = @w AND player_id = @p",
                ("@s", score), ("@o", -score), ("@r", runMs), ("@id", runId), ("@b", board), ("@w", win), ("@p", playerId));
            await up.ExecuteNonQueryAsync();
            await CountAsync(c, tx, board, win, was.score, was.runMs, -1);
        }
        else
        {
            await using var ins = Command(c, tx, "INSERT INTO entries (board, win, player_id, score, ord, run_ms, run_id) VALUES (@b, @w, @p, @s, @o, @r, @id)",
                ("@b", board), ("@w", win), ("@p", playerId), ("@s", score), ("@o", -score), ("@r", runMs), ("@id", runId));
            await ins.ExecuteNonQueryAsync();
        }
        await CountAsync(c, tx, board, win, score, runMs, +1);
    }

    /// <summary>One entry more (or less) of <paramref name="score"/>, run at <paramref name="runMs"/>, in the counts ranks are summed from.</summary>
    static async Task CountAsync(DbConnection c, DbTransaction tx, string board, string win, long score, long runMs, int delta)
    {
        long slot = runMs / SlotMs, bucket = Bucket(score);
        if (delta > 0)
        {
            await using var b = Command(c, tx, "INSERT INTO bucket_counts (board, win, bucket, n) VALUES (@b, @w, @k, 1) ON CONFLICT (board, win, bucket) DO UPDATE SET n = bucket_counts.n + 1",
                ("@b", board), ("@w", win), ("@k", bucket));
            await b.ExecuteNonQueryAsync();
            await using var add = Command(c, tx, "INSERT INTO score_counts (board, win, score, n) VALUES (@b, @w, @s, 1) ON CONFLICT (board, win, score) DO UPDATE SET n = score_counts.n + 1",
                ("@b", board), ("@w", win), ("@s", score));
            await add.ExecuteNonQueryAsync();
            await using var tie = Command(c, tx, "INSERT INTO tie_counts (board, win, score, slot, n) VALUES (@b, @w, @s, @t, 1) ON CONFLICT (board, win, score, slot) DO UPDATE SET n = tie_counts.n + 1",
                ("@b", board), ("@w", win), ("@s", score), ("@t", slot));
            await tie.ExecuteNonQueryAsync();
            return;
        }
        foreach (string sql in new[]
        {
            "UPDATE score_counts SET n = n - 1 WHERE board = @b AND win = @w AND score = @s",
            "DELETE FROM score_counts WHERE board = @b AND win = @w AND score = @s AND n <= 0",
            "UPDATE tie_counts SET n = n - 1 WHERE board = @b AND win = @w AND score = @s AND slot = @t",
            "DELETE FROM tie_counts WHERE board = @b AND win = @w AND score = @s AND slot = @t AND n <= 0",
            "UPDATE bucket_counts SET n = n - 1 WHERE board = @b AND win = @w AND bucket = @k",
            "DELETE FROM bucket_counts WHERE board = @b AND win = @w AND bucket = @k AND n <= 0",
        })
        {
            await using var cmd = Command(c, tx, sql, ("@b", board), ("@w", win), ("@s", score), ("@t", slot), ("@k", bucket));
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>The bucket of <c>bucket_counts</c> a score counts in (scores below zero share the lowest).</summary>
    public static long Bucket(long score) => score < 0 ? -1 : score / BucketWidth;

    /// <summary>Counts a window's entries again from the entries themselves (after rows were written by other means, such as a bulk fill).</summary>
    public Task RecountAsync(string board, string win) => WriteAsync<int>(async (c, tx) =>
    {
        foreach (string sql in new[]
        {
            "DELETE FROM score_counts WHERE board = @b AND win = @w",
            "DELETE FROM tie_counts WHERE board = @b AND win = @w",
            "DELETE FROM bucket_counts WHERE board = @b AND win = @w",
            "INSERT INTO bucket_counts (board, win, bucket, n) SELECT board, win, CASE WHEN score < 0 THEN -1 ELSE score / " + BucketWidth + " END, COUNT(*) FROM entries WHERE board = @b AND win = @w "
                + "GROUP BY board, win, CASE WHEN score < 0 THEN -1 ELSE score / " + BucketWidth + " END",
            "INSERT INTO score_counts (board, win, score, n) SELECT board, win, score, COUNT(*) FROM entries WHERE board = @b AND win = @w GROUP BY board, win, score",
            "INSERT INTO tie_counts (board, win, score, slot, n) SELECT board, win, score, run_ms / " + SlotMs + ", COUNT(*) FROM entries WHERE board = @b AND win = @w GROUP BY board, win, score, run_ms / " + SlotMs,
        })
        {
            await using var cmd = Command(c, tx, sql, ("@b", board), ("@w", win));
            await cmd.ExecuteNonQueryAsync();
        }
        return 0;
    });

    /// <summary>The level a player is to play next on the level board: one past the highest checked completion (1 with none).</summary>
    public Task<int> NextLevelAsync(long playerId) => ReadAsync(async c =>
    {
        await using var cmd = Command(c, null, "SELECT MAX(level) FROM levels_done WHERE player_id = @p", ("@p", playerId));
        var v = await cmd.ExecuteScalarAsync();
        return v == null || v is DBNull ? 1 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) + 1;
    });

    // ------------------------------------------------------------------ boards

    static EntryRow ReadEntry(DbDataReader r) => new(Long(r, 0), r.GetString(1), Long(r, 2), Long(r, 3), Long(r, 4));

    const string EntrySelect = "SELECT e.player_id, p.name, e.score, e.run_ms, e.run_id FROM entries e JOIN players p ON p.id = e.player_id WHERE e.board = @b AND e.win = @w";

    /// <summary>The board from its top, or from just after <paramref name="after"/> (a keyset cursor), in its order.</summary>
    public Task<List<EntryRow>> TopAsync(string board, string win, EntryKey? after, int limit) => ReadAsync(c => Top(c, board, win, after, limit));

    /// <summary>
    /// A player's entry and rank, with up to <paramref name="count"/> entries each side: the entry, then one statement
    /// for its neighbours and its rank, with the entry's key as parameters (so every part seeks the board's index;
    /// two round trips to PostgreSQL instead of four).
    /// </summary>
    public Task<(EntryRow? me, long rank, List<EntryRow> before, List<EntryRow> after)> AroundAsync(string board, string win, long playerId, int count) => ReadAsync<(EntryRow? me, long rank, List<EntryRow> before, List<EntryRow> after)>(async c =>
    {
        var me = await Entry(c, board, win, playerId);
        if (me == null) return (null, 0L, [], []);
        const string Near = "e.player_id, p.name, e.score, e.run_ms, e.run_id FROM entries e JOIN players p ON p.id = e.player_id WHERE e.board = @b AND e.win = @w AND ";
        await using var cmd = Command(c, null,
            "SELECT * FROM (SELECT 1, " + Near + "(e.ord, e.run_ms, e.player_id) < (@o, @r, @p) ORDER BY e.ord DESC, e.run_ms DESC, e.player_id DESC LIMIT @n) AS b "
            + "UNION ALL SELECT * FROM (SELECT 2, " + Near + "(e.ord, e.run_ms, e.player_id) > (@o, @r, @p) ORDER BY e.ord, e.run_ms, e.player_id LIMIT @n) AS a "
            + "UNION ALL SELECT 3, " + RankSql + ", '', 0, 0, 0",
            [.. RankArgs(board, win, new EntryKey(me.Score, me.RunMs, me.PlayerId)), ("@n", count)]);
        long rank = 0;
        var before = new List<EntryRow>(count);
        var after = new List<EntryRow>(count);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            int part = Int(r, 0);
            if (part == 3) rank = Long(r, 1) + 1;
            else (part == 1 ? before : after).Add(new EntryRow(Long(r, 1), r.GetString(2), Long(r, 3), Long(r, 4), Long(r, 5)));
        }
        before.Reverse();
        return (me, rank, before, after);
    });

    /// <summary>
    /// How many entries come before one (its rank less one): the entries of the higher buckets, of the higher scores in
    /// its bucket and of the earlier slots of its own score, summed from the counts, and its own slot's ties ahead of
    /// it, counted. Parameters: @b, @w, @s (its score), @k (its bucket), @top (the first score past its bucket), @o
    /// (−score), @t (its slot), @from (its slot's first millisecond), @r, @p.
    /// </summary>
    static (string, object?)[] RankArgs(string board, string win, EntryKey key) =>
    [
        ("@b", board), ("@w", win), ("@s", key.Score), ("@k", Bucket(key.Score)), ("@top", key.Score < 0 ? 0 : (Bucket(key.Score) + 1) * BucketWidth),
        ("@o", -key.Score), ("@t", key.RunMs / SlotMs), ("@from", key.RunMs / SlotMs * SlotMs), ("@r", key.RunMs), ("@p", key.PlayerId),
    ];

    const string RankSql =
        "(SELECT CAST(COALESCE(SUM(n), 0) AS bigint) FROM bucket_counts WHERE board = @b AND win = @w AND bucket > @k) "
        + "+ (SELECT CAST(COALESCE(SUM(n), 0) AS bigint) FROM score_counts WHERE board = @b AND win = @w AND score > @s AND score < @top) "
        + "+ (SELECT CAST(COALESCE(SUM(n), 0) AS bigint) FROM tie_counts WHERE board = @b AND win = @w AND score = @s AND slot < @t) "
        + "+ (SELECT COUNT(*) FROM entries WHERE board = @b AND win = @w AND ord = @o AND run_ms >= @from AND (run_ms, player_id) < (@r, @p))";

    public Task<EntryRow?> EntryAsync(string board, string win, long playerId) => ReadAsync(c => Entry(c, board, win, playerId));

    static async Task<List<EntryRow>> Top(DbConnection c, string board, string win, EntryKey? after, int limit)
    {
        var list = new List<EntryRow>(limit);
        await using var cmd = after is EntryKey k
            ? Command(c, null, EntrySelect + " AND (e.ord, e.run_ms, e.player_id) > (@o, @r, @p) ORDER BY e.ord, e.run_ms, e.player_id LIMIT @n",
                ("@b", board), ("@w", win), ("@o", -k.Score), ("@r", k.RunMs), ("@p", k.PlayerId), ("@n", limit))
            : Command(c, null, EntrySelect + " ORDER BY e.ord, e.run_ms, e.player_id LIMIT @n", ("@b", board), ("@w", win), ("@n", limit));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) list.Add(ReadEntry(r));
        return list;
    }

    static async Task<EntryRow?> Entry(DbConnection c, string board, string win, long playerId)
    {
        await using var cmd = Command(c, null, EntrySelect + " AND e.player_id = @p", ("@b", board), ("@w", win), ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadEntry(r) : null;
    }

    /// <summary>
    /// The entry's rank (1 for the top): the entries of higher scores and the earlier slots' ties of its own score,
    /// summed from the counts, plus its own slot's ties ahead of it, plus one.
    /// </summary>
    public Task<long> RankAsync(string board, string win, EntryKey key) => ReadAsync(c => Rank(c, board, win, key));

    static async Task<long> Rank(DbConnection c, string board, string win, EntryKey key)
    {
        await using var cmd = Command(c, null, "SELECT " + RankSql,
            RankArgs(board, win, key));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) + 1;
    }

    /// <summary>The replay of the run behind a player's entry (gzip), or null.</summary>
    public Task<byte[]?> EntryReplayAsync(string board, string win, long playerId) => ReadAsync(async c =>
    {
        await using var cmd = Command(c, null, "SELECT r.replay FROM entries e JOIN runs r ON r.id = e.run_id WHERE e.board = @b AND e.win = @w AND e.player_id = @p",
            ("@b", board), ("@w", win), ("@p", playerId));
        return await cmd.ExecuteScalarAsync() as byte[];
    });

    // ------------------------------------------------------------------ moderation

    /// <summary>Takes an entry off its board (its run is kept, marked hidden).</summary>
    public Task<bool> HideEntryAsync(string board, string win, long playerId) => WriteAsync(async (c, tx) =>
    {
        long? score = null, runId = null, runMs = null;
        await using (var find = Command(c, tx, "SELECT score, run_id, run_ms FROM entries WHERE board = @b AND win = @w AND player_id = @p" + dialect.ForUpdate,
            ("@b", board), ("@w", win), ("@p", playerId)))
        await using (var r = await find.ExecuteReaderAsync())
            if (await r.ReadAsync()) { score = Long(r, 0); runId = Long(r, 1); runMs = Long(r, 2); }
        if (score == null) return false;
        await using (var del = Command(c, tx, "DELETE FROM entries WHERE board = @b AND win = @w AND player_id = @p", ("@b", board), ("@w", win), ("@p", playerId)))
            await del.ExecuteNonQueryAsync();
        await CountAsync(c, tx, board, win, score.Value, runMs!.Value, -1);
        await using (var mark = Command(c, tx, "UPDATE runs SET hidden = 1 WHERE id = @id", ("@id", runId)))
            await mark.ExecuteNonQueryAsync();
        return true;
    });

    /// <summary>Bans a player: their tokens go, their entries leave every board, their later runs are refused.</summary>
    public Task<bool> BanAsync(long playerId, string reason) => WriteAsync(async (c, tx) =>
    {
        await using (var ban = Command(c, tx, "UPDATE players SET banned = 1, ban_reason = @r WHERE id = @p", ("@r", reason), ("@p", playerId)))
            if (await ban.ExecuteNonQueryAsync() == 0) return false;
        await using (var tokens = Command(c, tx, "DELETE FROM tokens WHERE player_id = @p", ("@p", playerId)))
            await tokens.ExecuteNonQueryAsync();
        var held = new List<(string board, string win, long score, long runMs)>();
        await using (var find = Command(c, tx, "SELECT board, win, score, run_ms FROM entries WHERE player_id = @p", ("@p", playerId)))
        await using (var r = await find.ExecuteReaderAsync())
            while (await r.ReadAsync()) held.Add((r.GetString(0), r.GetString(1), Long(r, 2), Long(r, 3)));
        foreach (var (board, win, score, runMs) in held) await CountAsync(c, tx, board, win, score, runMs, -1);
        await using (var del = Command(c, tx, "DELETE FROM entries WHERE player_id = @p", ("@p", playerId)))
            await del.ExecuteNonQueryAsync();
        await using (var refuse = Command(c, tx, "UPDATE runs SET status = 'refused', reason = 'banned: the player is banned' WHERE player_id = @p AND status IN ('pending', 'checking')", ("@p", playerId)))
            await refuse.ExecuteNonQueryAsync();
        return true;
    });

    /// <summary>Empties one window of a board (its runs are kept); the number of entries taken off.</summary>
    public Task<int> ResetWindowAsync(string board, string win) => WriteAsync(async (c, tx) =>
    {
        await using (var counts = Command(c, tx, "DELETE FROM score_counts WHERE board = @b AND win = @w", ("@b", board), ("@w", win)))
            await counts.ExecuteNonQueryAsync();
        await using (var ties = Command(c, tx, "DELETE FROM tie_counts WHERE board = @b AND win = @w", ("@b", board), ("@w", win)))
            await ties.ExecuteNonQueryAsync();
        await using (var buckets = Command(c, tx, "DELETE FROM bucket_counts WHERE board = @b AND win = @w", ("@b", board), ("@w", win)))
            await buckets.ExecuteNonQueryAsync();
        if (board == Boards.Level)
        {
            // The level board is built from the checked completions: they go with it.
            await using var done = Command(c, tx, "DELETE FROM levels_done");
            await done.ExecuteNonQueryAsync();
        }
        await using var del = Command(c, tx, "DELETE FROM entries WHERE board = @b AND win = @w", ("@b", board), ("@w", win));
        return await del.ExecuteNonQueryAsync();
    });

    /// <summary>The latest runs of a status (refused ones, for moderation), newest first.</summary>
    public Task<List<RunRow>> RunsAsync(string status, int limit) => ReadAsync(async c =>
    {
        var list = new List<RunRow>();
        await using var cmd = Command(c, null, "SELECT " + RunColumns + " FROM runs WHERE status = @s ORDER BY id DESC LIMIT @n", ("@s", status), ("@n", limit));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) list.Add(ReadRun(r));
        return list;
    });
}
