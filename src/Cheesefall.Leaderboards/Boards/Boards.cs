using System.Globalization;

namespace Cheesefall.Leaderboards;

/// <summary>
/// The boards and their windows. "endless" (best endless score of all time) and "level" (the level reached, counting
/// only checked completions) have one window, "all"; "endless-week" has one a week ("2026-W52", ISO weeks, UTC), and
/// each is kept when the next begins; "daily" has one a day ("2026-12-24", UTC), whose runs are endless runs on the
/// day's seed.
/// </summary>
public static class Boards
{
    public const string Endless = "endless", EndlessWeek = "endless-week", Level = "level", Daily = "daily";
    public const string AllTime = "all";
    public static readonly string[] Names = [Endless, EndlessWeek, Level, Daily];

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static bool IsBoard(string name) => Array.IndexOf(Names, name) >= 0;

    public static string Week(DateTimeOffset t)
    {
        var d = t.UtcDateTime;
        return ISOWeek.GetYear(d).ToString(Inv) + "-W" + ISOWeek.GetWeekOfYear(d).ToString("00", Inv);
    }

    public static string Day(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd", Inv);

    /// <summary>The window a board shows now.</summary>
    public static string CurrentWindow(string board, DateTimeOffset now) => board switch
    {
        EndlessWeek => Week(now),
        Daily => Day(now),
        _ => AllTime,
    };

    /// <summary>Whether <paramref name="win"/> names a window of <paramref name="board"/> (a week, a day or "all").</summary>
    public static bool IsWindow(string board, string win) => board switch
    {
        EndlessWeek => win.Length == 8 && win[4] == '-' && win[5] == 'W' && int.TryParse(win.AsSpan(0, 4), NumberStyles.None, Inv, out _)
            && int.TryParse(win.AsSpan(6, 2), NumberStyles.None, Inv, out int w) && w is >= 1 and <= 53,
        Daily => DateOnly.TryParseExact(win, "yyyy-MM-dd", Inv, DateTimeStyles.None, out _),
        _ => win == AllTime,
    };

    /// <summary>The boards a checked run counts for, with the score it puts on each.</summary>
    public static List<(string board, string win, long score)> EntriesFor(RunRow run)
    {
        var received = DateTimeOffset.FromUnixTimeMilliseconds(run.ReceivedMs);
        return run.Kind switch
        {
            RunKind.Endless => [(Endless, AllTime, run.Claim), (EndlessWeek, Week(received), run.Claim)],
            RunKind.Daily => [(Daily, run.Day!, run.Claim)],
            // The level board shows the level reached: the one after the completed one, as the game keeps it.
            _ => [(Level, AllTime, run.Claim + 1)],
        };
    }
}
