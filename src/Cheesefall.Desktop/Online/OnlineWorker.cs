using Cheesefall.Game;
using Cheesefall.Platform;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Cheesefall.Desktop;

/// <summary>
/// Everything the game does with a leaderboard service, on a thread of its own: signing in (a player is made at
/// the first press of the leaderboard button, then signed in again at every start), sending the runs in the outbox,
/// keeping tickets for the runs to come, reading the board on show, fetching a replay to watch, setting the name.
/// The main thread asks (a few fields under a lock, and a wake-up) and reads <see cref="View"/>, the latest of what is
/// known: nothing on the main thread ever waits on the network. A call that finds no answer or a busy service is tried
/// again after a wait that doubles with each failure, up to five minutes, give or take half (so many games don't come
/// back at once), and never sooner than the service's Retry-After.
/// </summary>
internal sealed class OnlineWorker : IDisposable
{
    /// <summary>Rows in a page of a board's top, and on each side of the player's own row.</summary>
    public const int PageRows = 10, AroundRows = 2;
    public const int EndlessTickets = 2;
    const double MaxBackoffSeconds = 300;

    readonly BoardsApi api;
    readonly OnlineFolder files;
    readonly Func<long> nowMs;
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim wake = new(0, int.MaxValue);
    readonly Random jitter = new();
    readonly Task loop;

    // What the main thread asks for, under the lock.
    readonly object asks = new();
    bool signInAsked, open, refreshAsked;
    BoardTab tab;
    readonly List<string?> cursors = new() { null };
    int page, pageAsked = -1;
    string? nameAsked;
    (int id, string board, string? window, long player, string title)? replayAsked;
    int levelWanted;
    bool endlessWanted, dailyWanted;

    // The thread's own.
    string? token;
    Account.State account = new(null, 0, null, false);
    int failures;
    long retryAtMs;
    SignIn state = SignIn.NotYet;
    string detail = "";
    BoardView? board;
    readonly List<(long id, string board, long nextPollMs, int polls)> checking = new();
    string? lastRefusal, nameProblem;
    DailyChallenge? daily;
    ReplayFetch? replay;
    int stamp;
    SignIn logged;
    volatile OnlineView? view;

    /// <param name="nowMs">The time, Unix milliseconds (tests give their own).</param>
    public OnlineWorker(OnlineFolder files, BoardsApi api, Func<long>? nowMs = null)
    {
        this.files = files;
        this.api = api;
        this.nowMs = nowMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        view = Publish();
        loop = Task.Run(RunAsync);
    }

    public OnlineFolder Files => files;
    public Uri Service => files.Service;

    /// <summary>The latest of what is known (replaced, never changed: read it once a frame at most).</summary>
    public OnlineView View => view!;

    // ------------------------------------------------------------ asked by the main thread

    /// <summary>The player pressed the leaderboard button: a player is made now if there is none, and the screen's board read.</summary>
    public void Open(BoardTab show)
    {
        lock (asks)
        {
            signInAsked = true;
            open = true;
            if (show != tab || board == null) { tab = show; cursors.Clear(); cursors.Add(null); page = 0; }
            refreshAsked = true;
        }
        wake.Release();
    }

    public void Close()
    {
        lock (asks) open = false;
    }

    /// <summary>Shows another board (its first page).</summary>
    public void Show(BoardTab show)
    {
        lock (asks)
        {
            tab = show;
            cursors.Clear();
            cursors.Add(null);
            page = 0;
            refreshAsked = true;
        }
        wake.Release();
    }

    /// <summary>The next (+1) or the previous (-1) page of the board's top.</summary>
    public void Turn(int by)
    {
        lock (asks)
        {
            int to = page + by;
            if (to < 0 || to >= cursors.Count) return;
            page = to;
            pageAsked = to;
            refreshAsked = true;
        }
        wake.Release();
    }

    /// <summary>Try again now (the player asked), whatever the wait.</summary>
    public void Retry()
    {
        lock (asks)
        {
            refreshAsked = true;
            signInAsked |= account.Secret != null || open;
            retryAtMs = 0;
        }
        wake.Release();
    }

    /// <summary>The player chose a name (checked as the service checks it first).</summary>
    public void SetName(string name)
    {
        lock (asks) nameAsked = name;
        wake.Release();
    }

    /// <summary>Fetches the replay behind a row, to watch it; <see cref="OnlineView.Replay"/> says when it is here.</summary>
    public void FetchReplay(int request, string boardName, string? window, long player, string title)
    {
        lock (asks) replayAsked = (request, boardName, window, player, title);
        wake.Release();
    }

    /// <summary>What runs are to come, for the tickets kept: the level played next, whether endless mode is open.</summary>
    public void Want(int level, bool endless)
    {
        lock (asks)
        {
            if (levelWanted == level && endlessWanted == endless && dailyWanted) return;
            levelWanted = level;
            endlessWanted = endless;
            dailyWanted = true;
        }
        wake.Release();
    }

    /// <summary>A run went into the outbox: send it now.</summary>
    public void Kick() => wake.Release();

    public void Dispose()
    {
        stop.Cancel();
        wake.Release();
        try { loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        api.Dispose();
    }

    /// <summary>Waits (tests) until the outbox is empty and nothing is being checked, or the time is up.</summary>
    internal bool WaitIdle(TimeSpan within)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < within)
        {
            var v = View;
            if (files.Outbox.List().Count == 0 && v.Checking == 0 && v.State == SignIn.SignedIn) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    // ------------------------------------------------------------ the thread

    async Task RunAsync()
    {
        var ct = stop.Token;
        account = files.Account.Read();
        files.Tickets.Prune(nowMs());
        Publish();
        while (!ct.IsCancellationRequested)
        {
            try { await RoundAsync(ct); }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { break; }
            catch (Exception e) { Debug.LogError("online: " + e); }
            Publish();
            long wait = NextWakeMs() - nowMs();
            try { await wake.WaitAsync(TimeSpan.FromMilliseconds(Math.Clamp(wait, 10, 60_000)), ct); }
            catch (OperationCanceledException) { break; }
        }
    }

    long NextWakeMs()
    {
        long now = nowMs();
        long next = now + 60_000;
        if (retryAtMs > now) next = Math.Min(next, retryAtMs);
        foreach (var c in checking) next = Math.Min(next, c.nextPollMs);
        // The board on show is read again now and then (others' runs come in too).
        bool shown;
        lock (asks) shown = open;
        // (Not before a wait after failures is over: a board that couldn't be read is read again then, not sooner.)
        if (shown && board != null) next = Math.Min(next, Math.Max(board.FetchedMs + StaleMs, retryAtMs));
        return next;
    }

    bool Waiting => nowMs() < retryAtMs;

    async Task RoundAsync(CancellationToken ct)
    {
        bool asked, isOpen, refresh;
        string? name;
        (int id, string board, string? window, long player, string title)? replayWant;
        lock (asks)
        {
            asked = signInAsked;
            isOpen = open;
            refresh = refreshAsked;
            refreshAsked = false;
            name = nameAsked;
            replayWant = replayAsked;
            replayAsked = null;
        }
        // The player asked for something now: a wait after earlier failures doesn't hold it back.
        bool urgent = refresh || replayWant != null || name != null;

        if (token == null && (asked || account.Secret != null) && (urgent || !Waiting))
        {
            await SignInAsync(asked, ct);
        }
        // What the player waits for first, each shown as soon as it is here; then the work in the background.
        if (name != null && token != null) await SetNameAsync(name, ct);
        else if (token != null && account.Name != null && !account.NameSent && !Waiting) await SetNameAsync(account.Name, ct);
        if (replayWant is { } r) { await FetchReplayAsync(r, ct); Publish(); }
        lock (asks) isOpen = open;
        if (isOpen && (refresh || Stale())) { await ReadBoardAsync(ct); Publish(); }
        if (token != null && !Waiting) await SendOutboxAsync(ct);
        if (Asked()) return;
        if (token != null && !Waiting) await KeepTicketsAsync(ct);
        if (Asked()) return;
        if (token != null) await PollChecksAsync(ct);
    }

    const long StaleMs = 20_000;

    /// <summary>The player asked for something since the round began (another board, a replay, a name): the round makes way.</summary>
    bool Asked()
    {
        lock (asks) return refreshAsked || replayAsked != null || nameAsked != null;
    }

    /// <summary>The board on show is to be read again (unasked): none read yet, or an old one, or one that failed; never while waiting after failures.</summary>
    bool Stale() => board == null || (!Waiting && (board.Problem != null || nowMs() - board.FetchedMs >= StaleMs));

    void Failed<T>(Answer<T> a)
    {
        failures++;
        double seconds = Math.Min(MaxBackoffSeconds, Math.Pow(2, Math.Min(failures, 9)));
        seconds *= 0.5 + jitter.NextDouble();
        bool asked = a.RetryAfter is TimeSpan after && after.TotalSeconds > seconds;
        if (asked) seconds = Math.Min(a.RetryAfter!.Value.TotalSeconds, 3600);
        retryAtMs = nowMs() + (long)(seconds * 1000);
        if (asked) askedWaitMs = retryAtMs;
        if (a.Outcome == CallOutcome.Unreachable) { state = token == null ? SignIn.Offline : state; detail = a.Detail; }
        else if (a.Outcome == CallOutcome.Busy) { state = token == null ? SignIn.Busy : state; detail = a.Detail; }
        Offline = a.Outcome == CallOutcome.Unreachable;
        Busy = a.Outcome == CallOutcome.Busy;
    }

    void Answered()
    {
        failures = 0;
        // A wait the service asked for (Retry-After) holds though another call answered meanwhile.
        retryAtMs = askedWaitMs > nowMs() ? askedWaitMs : 0;
        Offline = Busy = false;
    }

    // Until when the service asked to be left alone (its last Retry-After).
    long askedWaitMs;

    /// <summary>The last call found no answer (shown as offline even while signed in).</summary>
    bool Offline;
    bool Busy;

    async Task SignInAsync(bool makeIfNone, CancellationToken ct)
    {
        string? secret = account.Secret;
        if (secret == null)
        {
            if (!makeIfNone) return;
            secret = files.Account.SecretMadeIfNone();
            if (secret == null)
            {
                state = SignIn.Refused;
                detail = "The online account can't be kept beside your save (the log says why)";
                return;
            }
            account = files.Account.Read();
        }
        state = SignIn.SigningIn;
        Publish();
        var a = await api.RegisterAsync(secret, ct);
        if (!a.Ok)
        {
            if (a.Outcome == CallOutcome.Refused)
            {
                state = SignIn.Refused;
                detail = a.Detail;
                retryAtMs = nowMs() + 600_000;
            }
            else Failed(a);
            return;
        }
        Answered();
        token = a.Value!.Token;
        state = SignIn.SignedIn;
        detail = "";
        // The service's name is the player's once theirs was sent (it may have been changed from elsewhere since); one
        // typed here and not sent yet is still to be sent.
        string serverName = a.Value.Name;
        bool theirs = account.Name == null || account.NameSent;
        if (account.Player != a.Value.PlayerId || (theirs && serverName.Length > 0 && account.Name != serverName))
            account = files.Account.Change(s => s with { Player = a.Value.PlayerId, Name = s.Name == null || s.NameSent ? serverName : s.Name, NameSent = s.NameSent || s.Name == null }) ?? account;
        Debug.Log("online: signed in to " + ServiceAddress.Show(files.Service) + " as player " + a.Value.PlayerId);
    }

    async Task SetNameAsync(string name, CancellationToken ct)
    {
        if (DisplayName.Problem(name) is string why) { nameProblem = why; return; }
        lock (asks) if (nameAsked == name) nameAsked = null;
        account = files.Account.Change(s => s with { Name = name, NameSent = false }) ?? account with { Name = name, NameSent = false };
        var a = await api.SetNameAsync(token!, name, ct);
        if (a.Ok)
        {
            Answered();
            nameProblem = null;
            account = files.Account.Change(s => s.Name == name ? s with { NameSent = true } : s) ?? account;
            if (board != null) ReadAgain();
        }
        else if (a.Outcome == CallOutcome.Refused)
        {
            if (a.Status == 401) { token = null; return; }
            nameProblem = a.Detail;
            account = files.Account.Change(s => s with { NameSent = true }) ?? account;
        }
        else Failed(a);
    }

    static (string board, string? window) Of(BoardTab t) => t switch
    {
        BoardTab.Endless => ("endless", null),
        BoardTab.Week => ("endless-week", null),
        BoardTab.Level => ("level", null),
        _ => ("daily", null),
    };

    async Task ReadBoardAsync(CancellationToken ct)
    {
        BoardTab t;
        int p;
        string? cursor;
        lock (asks)
        {
            t = tab;
            p = page;
            cursor = cursors[Math.Min(p, cursors.Count - 1)];
        }
        var (name, window) = Of(t);
        var was = board != null && board.Tab == t ? board : null;
        board = new BoardView(t, p, was?.Page == p ? was.Top : null, was?.Around, Loading: true, null, was?.HasNoEntry ?? false, was?.FetchedMs ?? 0);
        Publish();
        // The day's challenge, the top and the player's own rows are asked at once: a slow service keeps the player
        // waiting one answer, not three.
        long me = account.Player;
        var dailyCall = t == BoardTab.Today && daily == null ? api.DailyAsync(ct) : null;
        var topCall = api.TopAsync(name, window, PageRows, cursor, ct);
        var aroundCall = me > 0 ? api.AroundAsync(name, window, me, AroundRows, ct) : null;
        var top = await topCall;
        var a = aroundCall != null ? await aroundCall : default;
        if (dailyCall != null && await dailyCall is { Ok: true } d) daily = d.Value;
        if (!top.Ok)
        {
            if (top.Outcome != CallOutcome.Refused) Failed(top);
            board = board with { Loading = false, Problem = top.Outcome == CallOutcome.Refused ? top.Detail : Say(top) };
            return;
        }
        Answered();
        lock (asks)
        {
            if (tab == t && p + 1 == cursors.Count && top.Value!.Next != null) cursors.Add(top.Value.Next);
        }
        BoardPage? around = aroundCall != null && a.Ok ? a.Value : null;
        bool none = aroundCall != null && !a.Ok && a.Status == 404;
        board = new BoardView(t, p, top.Value, around, Loading: false, null, none, nowMs());
    }

    /// <summary>What the player is told of a call that found no answer or a busy service.</summary>
    static string Say<T>(Answer<T> a) => a.Outcome switch
    {
        CallOutcome.Unreachable => "Can't reach the leaderboards: " + a.Detail,
        CallOutcome.Busy => a.Status == 429 ? "The leaderboards are busy: trying again shortly" : "The leaderboards have a problem: trying again shortly",
        _ => a.Detail,
    };

    async Task FetchReplayAsync((int id, string board, string? window, long player, string title) r, CancellationToken ct)
    {
        replay = new ReplayFetch(r.id, r.title, null, null);
        Publish();
        var a = await api.ReplayAsync(r.board, r.window, r.player, (int)ReplayLimits.MaxFileBytes, ct);
        if (a.Ok) Answered();
        else if (a.Outcome != CallOutcome.Refused) Failed(a);
        replay = new ReplayFetch(r.id, r.title, a.Value, a.Ok ? null : a.Outcome == CallOutcome.Refused ? a.Detail : Say(a));
    }

    async Task SendOutboxAsync(CancellationToken ct)
    {
        foreach (var listed in files.Outbox.List())
        {
            if (ct.IsCancellationRequested || token == null) return;
            var e = files.Outbox.Read(listed.Path);
            if (e == null) continue;
            var a = await api.SubmitAsync(token, e.Key, e.Ticket, e.IsLevel ? null : e.Claim, e.IsLevel ? e.Claim : null, e.GzippedReplay, ct);
            if (a.Ok)
            {
                Answered();
                var run = a.Value!;
                if (run.Pending) checking.Add((run.Id, e.Board, nowMs() + 1000, 0));
                else Settled(run);
                // Shown as being checked before it leaves the outbox: it is never shown as neither.
                Publish();
                files.Outbox.Remove(listed.Path);
                Debug.Log("online: the " + e.Board + " run (" + e.Claim + ") was sent as run " + run.Id);
                continue;
            }
            if (a.Outcome == CallOutcome.Refused)
            {
                if (a.Status == 401) { token = null; return; }
                if (a.Status == 403) { state = SignIn.Refused; detail = a.Detail; return; }
                // Refused for good (its reason kept by the service and told here), or a ticket another copy sent a run on.
                files.Outbox.Remove(listed.Path);
                lastRefusal = "Your " + e.Board + " run wasn't taken: " + a.Detail;
                Debug.LogWarning("online: the service refused a " + e.Board + " run (" + e.Claim + "): " + a.Code + ": " + a.Detail);
                continue;
            }
            Failed(a);
            return;
        }
    }

    void Settled(RunStatus run)
    {
        if (run.Status == "refused")
        {
            lastRefusal = "Your " + run.Board + " run wasn't taken: " + (run.Reason ?? run.Code ?? "no reason given");
            Debug.LogWarning("online: run " + run.Id + " was refused after its check: " + run.Reason);
        }
        else if (board != null) ReadAgain();
    }

    /// <summary>The board on show changed on the service: read it again at once.</summary>
    void ReadAgain()
    {
        lock (asks) refreshAsked = true;
        wake.Release();
    }

    async Task PollChecksAsync(CancellationToken ct)
    {
        long now = nowMs();
        for (int i = checking.Count - 1; i >= 0; i--)
        {
            var c = checking[i];
            if (c.nextPollMs > now) continue;
            var a = await api.RunAsync(token!, c.id, ct);
            if (a.Ok && !a.Value!.Pending)
            {
                checking.RemoveAt(i);
                Settled(a.Value);
                continue;
            }
            if (a.Outcome == CallOutcome.Refused) { checking.RemoveAt(i); continue; }
            // Every second for the first ten, then less often (a check waits its turn behind others').
            long delay = c.polls < 10 ? 1000 : Math.Min(30_000, 1000L << Math.Min(5, c.polls - 9));
            checking[i] = (c.id, c.board, now + delay, c.polls + 1);
        }
    }

    async Task KeepTicketsAsync(CancellationToken ct)
    {
        int level;
        bool endless, isDaily;
        lock (asks)
        {
            level = levelWanted;
            endless = endlessWanted;
            isDaily = dailyWanted;
        }
        long now = nowMs();
        var stock = files.Tickets;
        if (endless && !await FillAsync("endless", null, EndlessTickets, ct)) return;
        if (level > 0 && !await FillAsync("level", level, 1, ct)) return;
        if (level > 0 && !await FillAsync("level", level + 1, 1, ct)) return;
        if (isDaily) await FillAsync("daily", null, 1, ct);

        async Task<bool> FillAsync(string boardName, int? lv, int want, CancellationToken c)
        {
            for (int have = stock.Count(boardName, lv, now); have < want; have++)
            {
                var t = await api.TicketAsync(token!, boardName, lv, c);
                if (!t.Ok)
                {
                    if (t.Status == 401) token = null;
                    else if (t.Outcome != CallOutcome.Refused) Failed(t);
                    return false;
                }
                Answered();
                // A daily ticket near the day's end is no good to keep: a run on it wouldn't be played in time.
                if (t.Value!.ExpiresMs - nowMs() < 15 * 60_000) return true;
                stock.Put(t.Value);
            }
            return true;
        }
    }

    OnlineView Publish()
    {
        var marks = new HashSet<string>(StringComparer.Ordinal);
        int waiting = 0;
        foreach (var l in files.Outbox.List())
        {
            waiting++;
            marks.Add(l.Board);
        }
        foreach (var c in checking) marks.Add(c.board);
        var s = state;
        if (s == SignIn.SignedIn && Offline) s = SignIn.Offline;
        else if (s == SignIn.SignedIn && Busy) s = SignIn.Busy;
        if (s == SignIn.SignedIn && !Offline && !Busy) detail = "";
        if (s != logged && s is SignIn.Offline or SignIn.Busy or SignIn.Refused)
            Debug.Log("online: " + ServiceAddress.Show(files.Service) + (s == SignIn.Offline ? " can't be reached: " : s == SignIn.Busy ? " is busy: " : " refused: ") + detail);
        logged = s;
        var was = view;
        // Published only when something changed: the screen makes its strings again for every new one.
        if (was != null && was.State == s && was.Detail == detail && was.Player == account.Player && was.Name == (account.Name ?? "")
            && ReferenceEquals(was.Board, board) && was.Waiting == waiting && was.Checking == checking.Count && was.MarkedBoards.Length == marks.Count
            && marks.SetEquals(was.MarkedBoards) && was.LastRefusal == lastRefusal && ReferenceEquals(was.Daily, daily) && ReferenceEquals(was.Replay, replay)
            && was.NameProblem == nameProblem && was.RetryAtMs == retryAtMs)
            return was;
        var v = new OnlineView(files.Service, s, detail, account.Player, account.Name ?? "", board, waiting, checking.Count, [.. marks], lastRefusal, daily,
            replay, nameProblem, retryAtMs, ++stamp);
        view = v;
        return v;
    }
}
