using System.Data.Common;
using System.Security.Cryptography;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>Entries written straight into a board (players made for them), with ties in score and in run time.</summary>
public static class BoardRows
{
    public static async Task<List<(long player, long score, long runMs)>> InsertAsync(Store store, string board, string win, int n)
    {
        var rows = new List<(long player, long score, long runMs)>();
        for (int i = 0; i < n; i++)
        {
            var (player, _) = await store.RegisterAsync(RandomNumberGenerator.GetBytes(32), PlayerNames.Default, 1);
            // Five scores over two buckets of the counts, three run times (two of them in one slot of the tie counts): many entries tie on both and
            // are ordered by the player alone.
            rows.Add((player.Id, (i * 7 % 5) * 100, 1000 + (i % 3) * (Store.SlotMs / 2)));
        }
        await using var c = await store.Dialect.OpenAsync();
        foreach (var (player, score, runMs) in rows)
        {
            await Exec(c, "INSERT INTO entries (board, win, player_id, score, ord, run_ms, run_id) VALUES (@b, @w, @p, @s, @o, @r, 0)",
                ("@b", board), ("@w", win), ("@p", player), ("@s", score), ("@o", -score), ("@r", runMs));
        }
        await store.RecountAsync(board, win);
        return rows;
    }

    static async Task Exec(DbConnection c, string sql, params (string, object)[] args)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        await cmd.ExecuteNonQueryAsync();
    }
}
