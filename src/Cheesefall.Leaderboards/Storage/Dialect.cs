using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Cheesefall.Leaderboards;

/// <summary>
/// What differs between the two databases the boards live in: how a connection is made, the tables' types, how
/// writers take turns and how a row is locked. The statements themselves are shared (<see cref="Store"/>).
/// </summary>
public abstract class Dialect : IAsyncDisposable
{
    public abstract string Name { get; }
    /// <summary>An open connection; <paramref name="write"/> for one that will write (it may be set up more carefully).</summary>
    public abstract Task<DbConnection> OpenAsync(bool write = false, CancellationToken ct = default);
    /// <summary>The tables and indexes, made if missing.</summary>
    public abstract string Schema { get; }
    /// <summary>Appended to a select of a row about to be changed in the same transaction.</summary>
    public abstract string ForUpdate { get; }
    /// <summary>Appended to the select of runs a checker takes, so checkers on several machines take different ones.</summary>
    public abstract string SkipLocked { get; }
    public abstract bool IsUniqueViolation(Exception e);
    /// <summary>Waits for this process's turn to write (the embedded database has one writer at a time).</summary>
    public virtual ValueTask<IDisposable?> WriterTurnAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// The embedded default: one SQLite file in the data folder, in WAL mode (readers never wait for the writer), with a
/// busy timeout, every commit synced to disk, and one writer at a time in this process. The server holds a lock on
/// the folder, so no second server writes the same file.
/// </summary>
public sealed class SqliteDialect : Dialect
{
    readonly string connectionString;
    readonly SemaphoreSlim writer = new(1, 1);

    public SqliteDialect(string file)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            // Busy or locked: Microsoft.Data.Sqlite tries again until this many seconds have gone.
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString();
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // Kept in the file: every later connection is in WAL mode too.
        cmd.CommandText = "PRAGMA journal_mode=WAL;";
        cmd.ExecuteNonQuery();
    }

    public override string Name => "sqlite";

    public override async Task<DbConnection> OpenAsync(bool write = false, CancellationToken ct = default)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        if (!write) return c;
        using var cmd = c.CreateCommand();
        // A commit is on disk when it returns: a kill, and a power cut too, loses nothing accepted.
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=10000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    public override string ForUpdate => "";
    public override string SkipLocked => "";

    public override bool IsUniqueViolation(Exception e) => e is SqliteException s && s.SqliteErrorCode == 19;

    public override async ValueTask<IDisposable?> WriterTurnAsync(CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        return new Turn(writer);
    }

    sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        int done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) gate.Release();
        }
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    public override string Schema => """
        CREATE TABLE IF NOT EXISTS players (
            id INTEGER PRIMARY KEY,
            secret_hash BLOB NOT NULL UNIQUE,
            name TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            banned INTEGER NOT NULL DEFAULT 0,
            ban_reason TEXT);
        CREATE TABLE IF NOT EXISTS tokens (
            hash BLOB PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            expires_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS runs (
            id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id),
            ticket_id TEXT UNIQUE,
            idem_key TEXT NOT NULL,
            kind INTEGER NOT NULL,
            day TEXT,
            seed INTEGER NOT NULL,
            level INTEGER NOT NULL,
            claim INTEGER NOT NULL,
            status TEXT NOT NULL,
            reason TEXT,
            received_ms INTEGER NOT NULL,
            ticket_ms INTEGER NOT NULL,
            checked_ms INTEGER,
            attempts INTEGER NOT NULL DEFAULT 0,
            lease_ms INTEGER NOT NULL DEFAULT 0,
            lease_node TEXT,
            made TEXT,
            frames INTEGER NOT NULL DEFAULT 0,
            game_ms INTEGER NOT NULL DEFAULT 0,
            hidden INTEGER NOT NULL DEFAULT 0,
            replay BLOB,
            UNIQUE (player_id, idem_key));
        CREATE INDEX IF NOT EXISTS runs_open ON runs(id) WHERE status IN ('pending', 'checking');
        CREATE TABLE IF NOT EXISTS entries (
            board TEXT NOT NULL,
            win TEXT NOT NULL,
            player_id INTEGER NOT NULL,
            score INTEGER NOT NULL,
            ord INTEGER NOT NULL,
            run_ms INTEGER NOT NULL,
            run_id INTEGER NOT NULL,
            PRIMARY KEY (board, win, player_id));
        CREATE INDEX IF NOT EXISTS entries_order ON entries(board, win, ord, run_ms, player_id);
        CREATE TABLE IF NOT EXISTS score_counts (
            board TEXT NOT NULL,
            win TEXT NOT NULL,
            score INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (board, win, score));
        CREATE TABLE IF NOT EXISTS bucket_counts (
            board TEXT NOT NULL,
            win TEXT NOT NULL,
            bucket INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (board, win, bucket));
        CREATE TABLE IF NOT EXISTS tie_counts (
            board TEXT NOT NULL,
            win TEXT NOT NULL,
            score INTEGER NOT NULL,
            slot INTEGER NOT NULL,
            n INTEGER NOT NULL,
            PRIMARY KEY (board, win, score, slot));
        CREATE TABLE IF NOT EXISTS levels_done (
            player_id INTEGER NOT NULL,
            level INTEGER NOT NULL,
            run_id INTEGER NOT NULL,
            PRIMARY KEY (player_id, level));
        """;
}

/// <summary>PostgreSQL, for a host that runs one (or several servers on one database).</summary>
public sealed class PostgresDialect : Dialect
{
    readonly NpgsqlDataSource source;

    public PostgresDialect(string connectionString) => source = NpgsqlDataSource.Create(connectionString);

    public override string Name => "postgresql";

    public override async Task<DbConnection> OpenAsync(bool write = false, CancellationToken ct = default) => await source.OpenConnectionAsync(ct);

    public override string ForUpdate => " FOR UPDATE";
    public override string SkipLocked => " FOR UPDATE SKIP LOCKED";

    public override bool IsUniqueViolation(Exception e) => e is PostgresException p && p.SqlState == PostgresErrorCodes.UniqueViolation;

    public override async ValueTask DisposeAsync() => await source.DisposeAsync();

    public override string Schema => """
        CREATE TABLE IF NOT EXISTS players (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            secret_hash bytea NOT NULL UNIQUE,
            name text NOT NULL,
            created_ms bigint NOT NULL,
            banned integer NOT NULL DEFAULT 0,
            ban_reason text);
        CREATE TABLE IF NOT EXISTS tokens (
            hash bytea PRIMARY KEY,
            player_id bigint NOT NULL REFERENCES players(id),
            expires_ms bigint NOT NULL);
        CREATE TABLE IF NOT EXISTS runs (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id bigint NOT NULL REFERENCES players(id),
            ticket_id text UNIQUE,
            idem_key text NOT NULL,
            kind integer NOT NULL,
            day text,
            seed integer NOT NULL,
            level integer NOT NULL,
            claim bigint NOT NULL,
            status text NOT NULL,
            reason text,
            received_ms bigint NOT NULL,
            ticket_ms bigint NOT NULL,
            checked_ms bigint,
            attempts integer NOT NULL DEFAULT 0,
            lease_ms bigint NOT NULL DEFAULT 0,
            lease_node text,
            made text,
            frames integer NOT NULL DEFAULT 0,
            game_ms bigint NOT NULL DEFAULT 0,
            hidden integer NOT NULL DEFAULT 0,
            replay bytea,
            UNIQUE (player_id, idem_key));
        CREATE INDEX IF NOT EXISTS runs_open ON runs(id) WHERE status IN ('pending', 'checking');
        CREATE TABLE IF NOT EXISTS entries (
            board text NOT NULL,
            win text NOT NULL,
            player_id bigint NOT NULL,
            score bigint NOT NULL,
            ord bigint NOT NULL,
            run_ms bigint NOT NULL,
            run_id bigint NOT NULL,
            PRIMARY KEY (board, win, player_id));
        CREATE INDEX IF NOT EXISTS entries_order ON entries(board, win, ord, run_ms, player_id);
        CREATE TABLE IF NOT EXISTS score_counts (
            board text NOT NULL,
            win text NOT NULL,
            score bigint NOT NULL,
            n bigint NOT NULL,
            PRIMARY KEY (board, win, score));
        CREATE TABLE IF NOT EXISTS bucket_counts (
            board text NOT NULL,
            win text NOT NULL,
            bucket bigint NOT NULL,
            n bigint NOT NULL,
            PRIMARY KEY (board, win, bucket));
        CREATE TABLE IF NOT EXISTS tie_counts (
            board text NOT NULL,
            win text NOT NULL,
            score bigint NOT NULL,
            slot bigint NOT NULL,
            n bigint NOT NULL,
            PRIMARY KEY (board, win, score, slot));
        CREATE TABLE IF NOT EXISTS levels_done (
            player_id bigint NOT NULL,
            level integer NOT NULL,
            run_id bigint NOT NULL,
            PRIMARY KEY (player_id, level));
        """;
}
