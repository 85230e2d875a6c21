using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The kinds of run the online leaderboards rank, each on its own board.</summary>
public enum RankedKind
{
    /// <summary>An endless run: the all-time and the week's endless boards.</summary>
    Endless,
    /// <summary>A level completed: the level board.</summary>
    Level,
    /// <summary>Today's challenge: an endless run on the day's seed, the daily board.</summary>
    Daily,
}

/// <summary>
/// What a run that may count on an online board starts from. Such a run is a game of its own, started as the game
/// starts: from its ticket's seed, with nothing carried over, on a store that holds only the keys a run may start
/// with (the shop's choices and what they cost, the totals, the level and the mode; nothing, like the flag of a level
/// just completed, that could steer it), set for its board. The service checks the same list; anything else in the
/// player's store is left out of the run's and stays in the player's.
/// </summary>
public static class RankedRuns
{
    public const string EndlessBoard = "endless", LevelBoard = "level", DailyBoard = "daily";
    /// <summary>The level endless mode opens at, the least an endless run's store may hold.</summary>
    public const int EndlessFrom = 10;

    public static string BoardOf(RankedKind kind) => kind switch
    {
        RankedKind.Endless => EndlessBoard,
        RankedKind.Level => LevelBoard,
        _ => DailyBoard,
    };

    public static bool TryParseBoard(string? board, out RankedKind kind)
    {
        switch (board)
        {
            case EndlessBoard: kind = RankedKind.Endless; return true;
            case LevelBoard: kind = RankedKind.Level; return true;
            case DailyBoard: kind = RankedKind.Daily; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>Whether a run's store may start with <paramref name="key"/>.</summary>
    public static bool IsStartKey(string key)
    {
        switch (key)
        {
            case PrefKeys.level:
            case PrefKeys.mode:
            case PrefKeys.PlayedBefore:
            case PrefKeys.audio:
            case PrefKeys.SButton:
            case PrefKeys.CButton:
            case PrefKeys.COINS:
            case PrefKeys.BESTSCORE:
            case PrefKeys.OverTime:
            case PrefKeys.depth:
            case PrefKeys.rated2:
            case PrefKeys.FIRSTTIME:
                return true;
        }
        if (key.Length > PrefKeys.boughtPrefix.Length && key.StartsWith(PrefKeys.boughtPrefix, StringComparison.Ordinal)) return true;
        if (key.Length <= PrefKeys.shopPrefix.Length || !key.StartsWith(PrefKeys.shopPrefix, StringComparison.Ordinal)) return false;
        for (int i = PrefKeys.shopPrefix.Length; i < key.Length; i++)
            if (!char.IsAsciiDigit(key[i])) return false;
        return true;
    }

    /// <summary>The kind of run the menu of a game on <paramref name="prefs"/> would start now (null: none that counts).</summary>
    public static RankedKind? KindOnMenu(PreferenceStore prefs)
    {
        bool endless = prefs.GetString(PrefKeys.mode) == PrefKeys.modeEndless;
        if (!endless) return RankedKind.Level;
        return prefs.GetInt(PrefKeys.level) >= EndlessFrom ? RankedKind.Endless : null;
    }

    /// <summary>The level a level run on <paramref name="prefs"/> plays.</summary>
    public static int LevelOf(PreferenceStore prefs) => prefs.GetInt(PrefKeys.level);

    /// <summary>
    /// The store a run of <paramref name="kind"/> starts on: a branch of the player's (<see cref="PreferenceStore.Branch"/>)
    /// with its start keys, the mode its board plays and, for an endless run, a level endless mode is open at (for
    /// today's challenge, the level it opens at, whatever the player's). Every change the run makes reaches the player's
    /// store.
    /// </summary>
    public static PreferenceStore StoreFor(PreferenceStore player, RankedKind kind) => player.Branch(IsStartKey, start =>
    {
        if (kind == RankedKind.Level)
        {
            start.SetString(PrefKeys.mode, PrefKeys.modeLevel);
            return;
        }
        start.SetString(PrefKeys.mode, PrefKeys.modeEndless);
        // Today's challenge is the same tower for everyone: every player's starts where endless mode opens.
        if (kind == RankedKind.Daily || start.GetInt(PrefKeys.level) < EndlessFrom) start.SetInt(PrefKeys.level, EndlessFrom);
    });
}
