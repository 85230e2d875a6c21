using System.Text.Json;

namespace Cheesefall.Platform;

/// <summary>How the game-services client is set up. The game asks for nothing beyond the defaults.</summary>
public sealed class GameServicesConfig
{
    public bool RequestEmail { get; private init; }
    public bool RequestServerAuthCode { get; private init; }
    public bool EnableSavedGames { get; private init; }

    /// <summary>Builds a configuration; a fresh builder gives every default.</summary>
    public sealed class Builder
    {
        bool email, serverAuthCode, savedGames;
        public Builder RequestEmail() { email = true; return this; }
        public Builder RequestServerAuthCode() { serverAuthCode = true; return this; }
        public Builder EnableSavedGames() { savedGames = true; return this; }
        public GameServicesConfig Build() => new() { RequestEmail = email, RequestServerAuthCode = serverAuthCode, EnableSavedGames = savedGames };
    }
}

/// <summary>
/// The leaderboard service: sign-in, score reports and its own leaderboard screen. Results come back through
/// callbacks, on the main thread, later. The screen is the service's, but the game draws it: it asks
/// <see cref="LeaderboardsOpen"/> every frame and closes it with <see cref="CloseLeaderboards"/>.
/// </summary>
public interface IGameServicesClient
{
    void Initialize(GameServicesConfig config);
    /// <summary>Makes this client the one the game's social calls go to.</summary>
    void Activate();
    bool IsSignedIn { get; }
    void SignIn(Action<bool> onResult);
    void ReportScore(long score, string leaderboardId, Action<bool> onResult);
    void ShowLeaderboardsUI();

    bool LeaderboardsOpen { get; }
    void CloseLeaderboards();
    /// <summary>The player's best score on a leaderboard, if one was ever accepted.</summary>
    bool TryGetBest(string leaderboardId, out long score);
}

/// <summary>
/// The desktop's leaderboard service. Sign-in takes a moment (never completes during the call that asks for it)
/// and needs a network connection; accepted scores are kept per leaderboard, best only, in a small JSON file
/// (<c>leaderboards.json</c> beside the preferences), written through the same <see cref="SaveFile"/> as the
/// preferences: whole to a temporary file of this process and then moved over the old one (a crash mid-write
/// leaves the previous scores), through links, never into a special file, not at all while the run plays without
/// saving. A write that fails is reported once and tried again at the next accepted score. Sign-in lasts for the
/// session.
/// </summary>
public sealed class DesktopGameServices : IGameServicesClient
{
    public const string FileName = "leaderboards.json";
    /// <summary>Seconds from a sign-in request to its completion.</summary>
    public const double SignInSeconds = 1.0;

    readonly SaveFile? file;
    readonly Action<Stream> writeBody;
    bool unsaved;
    readonly Func<double> now;
    readonly IReachability reachability;
    readonly Dictionary<string, long> best = new(StringComparer.Ordinal);
    readonly List<Action<bool>> waitingForSignIn = new();
    // Requests waiting for the sign-in that came from before a replay's cut: answered into the void, only counted.
    int waitingElsewhere;
    bool initialized, active, signedIn, open;
    double signInDueAt = -1;
    bool signInWillSucceed;

    /// <param name="path">The scores file, or null to keep scores in memory only.</param>
    /// <param name="now">Real time in seconds (the world clock, so a stepped run is repeatable).</param>
    /// <param name="reachability">Sign-in fails when this reports no connection.</param>
    /// <param name="report">How saving goes for the run (shared with the preferences); a fresh one when null.</param>
    public DesktopGameServices(string? path, Func<double> now, IReachability reachability, SaveReport? report = null)
    {
        this.now = now;
        this.reachability = reachability;
        writeBody = WriteBody;
        if (path == null) return;
        file = new SaveFile(path, "leaderboards", report ?? new SaveReport());
        Load(file);
    }

    /// <summary>True while an accepted score is not on disk yet (the last write failed or saving is off).</summary>
    public bool HasUnsavedScores => unsaved;

    /// <summary>The scores file beside a preferences file.</summary>
    public static string PathBeside(string prefsPath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath))!, FileName);

    public void Initialize(GameServicesConfig config)
    {
        initialized = true;
        Asked++;
    }

    /// <summary>
    /// Rises whenever the game asks for the leaderboards (it starts the client, signed out, or opens the screen,
    /// signed in): every press of the leaderboard button does one or the other. Read by the host, which shows an
    /// online service's boards then; the game reads nothing of it.
    /// </summary>
    public int Asked { get; private set; }

    public void Activate() => active = true;

    public bool IsSignedIn
    {
        get { Settle(); return signedIn; }
    }

    public void SignIn(Action<bool> onResult)
    {
        Settle();
        if (signedIn) { onResult(true); return; }
        if (!initialized || !active) { onResult(false); return; }
        waitingForSignIn.Add(onResult);
        // Several requests while one is under way join it rather than push it back.
        if (signInDueAt < 0)
        {
            signInDueAt = now() + SignInSeconds;
            signInWillSucceed = reachability.Current != NetworkReachability.NotReachable;
        }
    }

    /// <summary>Completes a sign-in whose time has come and answers everyone who asked for it.</summary>
    void Settle()
    {
        if (signInDueAt < 0 || now() < signInDueAt) return;
        signInDueAt = -1;
        signedIn = signInWillSucceed;
        if (!signedIn) Debug.Log("game services: sign-in failed (no connection)");
        var waiting = waitingForSignIn.ToArray();
        waitingForSignIn.Clear();
        waitingElsewhere = 0;
        foreach (var answer in waiting) answer(signedIn);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onResult)
    {
        Settle();
        if (!signedIn || string.IsNullOrEmpty(leaderboardId)) { onResult(false); return; }
        if (!best.TryGetValue(leaderboardId, out long old) || score > old)
        {
            best[leaderboardId] = score;
            unsaved = true;
        }
        // A write that failed before is tried again with every report.
        if (unsaved) Save();
        onResult(true);
    }

    public void ShowLeaderboardsUI()
    {
        Settle();
        Asked++;
        if (signedIn) open = true;
    }

    public bool LeaderboardsOpen => open;

    public void CloseLeaderboards() => open = false;

    public bool TryGetBest(string leaderboardId, out long score) => best.TryGetValue(leaderboardId, out score);

    /// <summary>Writes what a replay starting now needs: started, signed in or signing in, the screen, the scores shown on it.</summary>
    internal void WriteState(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteBoolean("initialized", initialized);
        w.WriteBoolean("active", active);
        w.WriteBoolean("signedIn", signedIn);
        w.WriteBoolean("open", open);
        w.WriteNumber("signInDueAt", signInDueAt);
        w.WriteBoolean("signInWillSucceed", signInWillSucceed);
        w.WriteNumber("waiting", waitingForSignIn.Count + waitingElsewhere);
        w.WriteStartObject("best");
        foreach (var pair in best) w.WriteNumber(pair.Key, pair.Value);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Puts back what <see cref="WriteState"/> wrote, each value checked first (throws <see cref="FormatException"/>
    /// saying which). Requests still waiting for a sign-in are answered into the void: they belonged to the screen
    /// before the cut, gone since, and the game ignores every answer anyway; only how many there are is kept.
    /// </summary>
    internal void ReadState(JsonElement e)
    {
        bool wasInitialized = e.Flag("initialized"), wasActive = e.Flag("active"), wasSignedIn = e.Flag("signedIn"), wasOpen = e.Flag("open");
        double dueAt = e.Time("signInDueAt");
        bool willSucceed = e.Flag("signInWillSucceed");
        int waiting = e.Count("waiting");
        var scores = e.Part("best");
        if (scores.ValueKind != JsonValueKind.Object) throw new FormatException("\"best\" is not the scores by leaderboard");
        var restored = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var p in scores.EnumerateObject()) restored[p.Name] = scores.Whole(p.Name, 0, long.MaxValue);

        initialized = wasInitialized;
        active = wasActive;
        signedIn = wasSignedIn;
        open = wasOpen;
        signInDueAt = dueAt;
        signInWillSucceed = willSucceed;
        waitingForSignIn.Clear();
        waitingElsewhere = waiting;
        best.Clear();
        foreach (var pair in restored) best[pair.Key] = pair.Value;
    }

    void Load(SaveFile f)
    {
        switch (f.Read(out byte[] bytes))
        {
            case SaveFile.ReadOutcome.Missing:
                return;
            case SaveFile.ReadOutcome.Read:
                break;
            case SaveFile.ReadOutcome.TooLarge:
                SetAside(f, "is too large: " + f.Detail);
                return;
            default:
                // Never written over: the scores in it are the player's.
                f.Refuse();
                Debug.LogWarning("leaderboards: cannot read " + f.Path + ": " + f.Detail + " (scores are kept for this session only; the file is left as it is)");
                return;
        }
        if (!TryReadScores(bytes, best, out string why))
        {
            best.Clear();
            SetAside(f, "is unreadable (" + why + ")");
        }
    }

    static void SetAside(SaveFile f, string what)
    {
        string? aside = f.SetAside();
        if (aside != null)
        {
            Debug.LogWarning("leaderboards: " + f.Path + " " + what + "; set aside as " + aside);
            return;
        }
        f.Refuse();
        Debug.LogWarning("leaderboards: " + f.Path + " " + what + " and could not be set aside: " + f.Detail
            + " (scores are kept for this session only; the file is left as it is)");
    }

    /// <summary>The scores in a file's bytes, each board's into <paramref name="into"/> (a higher one already there stays).</summary>
    static bool TryReadScores(byte[] bytes, Dictionary<string, long> into, out string why)
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long v) && (!into.TryGetValue(p.Name, out long had) || v > had))
                    into[p.Name] = v;
            return true;
        }
        catch (JsonException e)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Writes the scores merged with the file as it is now: another copy of the game on a save in the same folder may
    /// have written a board's best meanwhile, and a best only rises, so each board keeps the higher of the two.
    /// </summary>
    void Save()
    {
        if (file == null) { unsaved = false; return; }
        if (file.Read(out byte[] bytes) == SaveFile.ReadOutcome.Read) TryReadScores(bytes, best, out _);
        if (file.Write(writeBody)) unsaved = false;
    }

    void WriteBody(Stream stream)
    {
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var pair in best) w.WriteNumber(pair.Key, pair.Value);
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
    }
}
