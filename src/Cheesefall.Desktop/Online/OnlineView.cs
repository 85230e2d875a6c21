namespace Cheesefall.Desktop;

/// <summary>Where signing in to the service stands.</summary>
internal enum SignIn
{
    /// <summary>No player made yet: the first press of the leaderboard button makes one.</summary>
    NotYet,
    SigningIn,
    SignedIn,
    /// <summary>The service can't be reached (nothing answers, the name isn't found, no answer in time).</summary>
    Offline,
    /// <summary>The service answered "not now" (too many requests, a fault of its own): tried again later.</summary>
    Busy,
    /// <summary>The service said no (a banned player, a secret it won't take).</summary>
    Refused,
}

/// <summary>The boards the screen shows, each a board and a window of it.</summary>
internal enum BoardTab { Endless, Week, Level, Today }

/// <summary>One board as the screen shows it: a page of its top, and the player's own row with the rows around it.</summary>
internal sealed record BoardView(BoardTab Tab, int Page, BoardPage? Top, BoardPage? Around, bool Loading, string? Problem, bool HasNoEntry, long FetchedMs);

/// <summary>A replay asked for (to watch an entry): still coming, come (its bytes), or not to be had (why).</summary>
internal sealed record ReplayFetch(int Request, string Title, byte[]? File, string? Problem);

/// <summary>
/// What the network's thread knows, for the main thread to show: a new one is published whenever something changes
/// (the main thread reads the latest and allocates nothing for it).
/// </summary>
internal sealed record OnlineView(
    Uri Service,
    SignIn State,
    string Detail,
    long Player,
    string Name,
    BoardView? Board,
    int Waiting,
    int Checking,
    string[] MarkedBoards,
    string? LastRefusal,
    DailyChallenge? Daily,
    ReplayFetch? Replay,
    string? NameProblem,
    long RetryAtMs,
    int Stamp)
{
    /// <summary>Whether a run on <paramref name="board"/> is on its way or being checked (its board shows a mark).</summary>
    public bool Marked(string board) => Array.IndexOf(MarkedBoards, board) >= 0;
}
