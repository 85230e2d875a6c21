using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// How the game a window starts (or goes on to) is made: the player's store and a seed from the clock, as ever; or,
/// for a run that may count online, a game started as the game starts, from a ticket's seed, on a branch of the
/// player's store holding only the keys a run starts with (<see cref="RankedRuns.StoreFor"/>).
/// </summary>
internal sealed record GamePlan(PreferenceStore Store, int? Seed, RankedGame? Ranked)
{
    public static GamePlan Plain(PreferenceStore player, int? seed) => new(player, seed, null);
}

/// <summary>A game started from a ticket: the run it may count for, and how many runs it has started.</summary>
internal sealed class RankedGame(RankedKind kind, TicketStock.Taken ticket)
{
    public RankedKind Kind { get; } = kind;
    public TicketStock.Taken Ticket { get; } = ticket;
    public int RunsStarted { get; set; }
    /// <summary>Its one run was put in the outbox (or was not one that counts): the ticket is spent.</summary>
    public bool Done { get; set; }
}

/// <summary>
/// The window's game with a leaderboard service set: the network's thread (<see cref="OnlineWorker"/>), the games
/// that start from its tickets, their runs into the outbox, and when the window goes on to a fresh game.
/// <para>A run counts only if its replay is the service's to check: a fresh game from the ticket's seed, nothing
/// carried over, its frames within the service's range. So whenever the game loads its screen anew (the black
/// between a run's result and the menu, a change of mode) and a ticket is kept for the run the menu would start,
/// the window goes on to a fresh game from that ticket; the player sees the menu fade in as after every run. Its
/// first run, when it ends, goes into the outbox with the whole game's replay. With no ticket (offline, say) the game
/// goes on as it is and its runs stay on this computer's boards, as with no service.</para>
/// <para>Main thread, but for <see cref="Plan"/> of the first game, which may run on the worker that builds it.</para>
/// </summary>
internal sealed class OnlineSession : IDisposable
{
    /// <summary>A ranked game's steps last from 1/240 s to 1/30 s (the service's range). A shorter frame is lengthened
    /// (the window draws at most 240 frames a second then, so they are rare); a longer one (a slow machine, a stall,
    /// the unfocused rate) is stepped in equal parts, so a slow machine plays the game at its true speed rather than in
    /// slow motion, and no run is refused for it. A stall past <see cref="MaxSteps"/> steps of 1/30 s is played as
    /// that much: the game stops for the rest, as it never runs ahead of the clock.</summary>
    public const float MinFrame = 1f / 240f, MaxFrame = 1f / 30f;
    public const int MaxSteps = 8;
    public const int MaxFramesPerSecond = 240;

    readonly PreferenceStore player;
    readonly Func<long> nowMs;
    RankedGame? current;
    RankedGame? pendingDaily;
    int askedSeen = -1;

    OnlineSession(OnlineWorker worker, PreferenceStore player, Func<long>? nowMs = null)
    {
        Worker = worker;
        this.player = player;
        this.nowMs = nowMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    public OnlineWorker Worker { get; }

    bool boardsAsked;

    /// <summary>Whether the player pressed the leaderboard button since the last look (the boards' screen opens).</summary>
    public bool TakeBoardsAsked()
    {
        bool asked = boardsAsked;
        boardsAsked = false;
        return asked;
    }

    /// <summary>The ranked game on show (null: a game whose runs stay on this computer).</summary>
    public RankedGame? Current => current;

    /// <summary>Whether the game on show is ranked: its frames are held to the service's range.</summary>
    public bool Ranked => current != null;

    /// <summary>
    /// The online side of the window's game, when a service is set (<paramref name="address"/>) and the run keeps
    /// files beside its save; null otherwise, and the game is what it is with none. Not for the built-in player: the
    /// boards are the players'.
    /// </summary>
    public static OnlineSession? Open(string? address, PreferenceStore prefs, Options options)
    {
        if (string.IsNullOrWhiteSpace(address) || options.Headless || options.ReplayPath != null || options.BenchRenderFrames != null) return null;
        if (prefs.FilePath == null || prefs.SavingOff || SaveFile.KindOf(prefs.FilePath) == PathKind.CharacterDevice) return null;
        var service = ServiceAddress.TryParse(address, out string problem);
        if (service == null)
        {
            Debug.LogWarning("online: the leaderboards' address \"" + address + "\" can't be used (" + problem + "); the boards are this computer's");
            return null;
        }
        var files = OnlineFolder.Beside(prefs.FilePath, service);
        var session = new OnlineSession(new OnlineWorker(files, new BoardsApi(service)), prefs) { Autoplay = options.Autoplay, FixedSeed = options.Seed != null };
        Debug.Log("online: the leaderboards are at " + ServiceAddress.Show(service));
        return session;
    }

    /// <summary>The built-in player plays: no run counts (the boards are for people).</summary>
    bool Autoplay { get; init; }
    /// <summary>--seed chose the game: no run counts (its tower is known beforehand).</summary>
    bool FixedSeed { get; init; }

    bool MayRank => !Autoplay && !FixedSeed;

    /// <summary>
    /// The game to start: from a ticket kept for the run the menu would start (today's challenge, when
    /// <paramref name="daily"/>), or the player's store as it is (null seed: the clock's) when there is none.
    /// </summary>
    public GamePlan Plan(int? seed, bool daily = false)
    {
        TellWorker();
        if (!MayRank) return GamePlan.Plain(player, seed);
        RankedKind? kind = daily ? RankedKind.Daily : RankedRuns.KindOnMenu(player);
        if (kind is not RankedKind k) return GamePlan.Plain(player, seed);
        int? level = k == RankedKind.Level ? RankedRuns.LevelOf(player) : null;
        var taken = Worker.Files.Tickets.TryTake(RankedRuns.BoardOf(k), level, nowMs());
        if (taken == null) return GamePlan.Plain(player, seed);
        var ranked = new RankedGame(k, taken);
        return new GamePlan(RankedRuns.StoreFor(player, k), taken.Ticket.Seed, ranked);
    }

    void TellWorker()
    {
        int level = RankedRuns.LevelOf(player);
        Worker.Want(level, endless: level >= RankedRuns.EndlessFrom);
    }

    /// <summary>The window now shows the game made from <paramref name="plan"/>.</summary>
    public void Began(GamePlan plan)
    {
        // A game left with its run unfinished (it never came back to the menu): its ticket served that run, which doesn't count.
        if (current is { Done: false } left)
        {
            Worker.Files.Tickets.Spend(left.Ticket);
            left.Done = true;
        }
        current = plan.Ranked;
        askedSeen = -1;
        if (current != null) Debug.Log("online: the next " + RankedRuns.BoardOf(current.Kind) + " run may count: the game starts from its ticket's seed");
    }

    /// <summary>
    /// After every frame of the window's game (and of a game finished unseen): a run that starts in a ranked game is
    /// counted; its first, when it ends, goes into the outbox with the game's replay.
    /// </summary>
    public void AfterFrame(World world, RunEdge edge, ReplayRecorder? recorder)
    {
        if (world.Services.GameServices is DesktopGameServices services)
        {
            int asked = services.Asked;
            if (askedSeen >= 0 && asked > askedSeen) boardsAsked = true;
            askedSeen = asked;
        }
        var r = current;
        if (r == null || r.Done) return;
        if (edge.Kind == RunEdgeKind.Started) r.RunsStarted++;
        if (edge.Kind != RunEdgeKind.Ended) return;
        r.Done = true;
        Worker.Files.Tickets.Spend(r.Ticket);
        if (r.RunsStarted != 1 || recorder == null || !recorder.KeepAll || edge.Result is not ReplayResult result) return;
        bool endlessTicket = r.Kind != RankedKind.Level;
        var t = r.Ticket.Ticket;
        bool counts = result.Endless == endlessTicket && (endlessTicket ? result.Value > 0 : result.Value == t.Level);
        if (!counts) return;
        var replay = recorder.Session();
        if (Worker.Files.Outbox.Add(t.Board, t.Ticket, result.Value, t.ExpiresMs, replay, nowMs(), out _))
        {
            Debug.Log("online: the " + t.Board + " run (" + result.Value + ") is kept to be sent (" + replay.Frames + " frames)");
            Worker.Kick();
        }
    }

    /// <summary>
    /// Whether the window should go on to a fresh game now, at the screen load <paramref name="world"/> asked for: the
    /// ranked game's run is over, or the menu's mode changed under it, or today's challenge is over; or the game's
    /// runs would stay on this computer and a ticket is kept for the next. Today's challenge, asked for, goes at once.
    /// </summary>
    public GamePlan? NextGame(World world, int? seed)
    {
        if (pendingDaily == null && !world.ReloadPending) return null;
        if (pendingDaily is RankedGame daily)
        {
            pendingDaily = null;
            GiveBackUnused();
            return new GamePlan(RankedRuns.StoreFor(player, RankedKind.Daily), daily.Ticket.Ticket.Seed, daily);
        }
        var r = current;
        if (r != null)
        {
            // A reload after its run started is the one its result ends with (its replay is whole once the menu is back).
            bool kindChanged = RankedRuns.KindOnMenu(world.Prefs) != r.Kind;
            if (r.Kind != RankedKind.Daily && r.RunsStarted == 0 && !kindChanged) return null;
            GiveBackUnused();
            var next = Plan(seed);
            // Today's challenge is a game of its own: after it, the player's own game, ranked or not.
            if (next.Ranked != null || r.Kind == RankedKind.Daily) return next;
            // No ticket for another (offline, say): the game goes on as it is, its run on its way to the outbox as
            // it ends, the runs after it this computer's.
            return null;
        }
        if (!MayRank) return null;
        var plan = Plan(seed);
        return plan.Ranked != null ? plan : null;
    }

    /// <summary>The player asked for today's challenge (the menu's TODAY, or its board): false when no ticket for it is kept.</summary>
    public bool PlayDaily()
    {
        if (!MayRank || pendingDaily != null || current?.Kind == RankedKind.Daily && !current.Done) return false;
        var taken = Worker.Files.Tickets.TryTake(RankedRuns.DailyBoard, null, nowMs());
        if (taken == null) return false;
        pendingDaily = new RankedGame(RankedKind.Daily, taken);
        return true;
    }

    /// <summary>A ranked game left before its run: its ticket goes back to the stock (one whose run started is spent when the run ends).</summary>
    void GiveBackUnused()
    {
        var r = current;
        if (r == null || r.Done || r.RunsStarted > 0) return;
        Worker.Files.Tickets.GiveBack(r.Ticket);
        r.Done = true;
    }

    /// <summary>The game ends: an unused ticket goes back; the network's thread stops (what waits in the outbox stays on disk).</summary>
    public void Dispose()
    {
        GiveBackUnused();
        if (current is { Done: false } left) Worker.Files.Tickets.Spend(left.Ticket);
        if (pendingDaily != null) Worker.Files.Tickets.GiveBack(pendingDaily.Ticket);
        Worker.Dispose();
    }

    /// <summary>A ranked game's frame length: at least a step's shortest, at most <see cref="MaxSteps"/> of its longest.</summary>
    public float FrameLength(float dt) => current == null ? dt : Math.Clamp(dt, MinFrame, MaxSteps * MaxFrame);

    /// <summary>The steps a ranked game's frame of <paramref name="dt"/> is played in: each 1/30 s at most.</summary>
    public int StepsOf(float dt) => current == null || dt <= MaxFrame ? 1 : Math.Min(MaxSteps, (int)MathF.Ceiling(dt / MaxFrame));

    /// <summary>The frame cap for the pacer: at most 240 frames a second while the game is ranked.</summary>
    public int FrameCap(int cap) => current == null ? cap : cap <= 0 ? MaxFramesPerSecond : Math.Min(cap, MaxFramesPerSecond);
}
