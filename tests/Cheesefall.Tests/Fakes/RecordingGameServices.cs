using Cheesefall.Platform;

namespace Cheesefall.Tests.Fakes;

/// <summary>
/// Records every call, for tests. Sign-in completes only when the test says so (<see cref="CompleteSignIn"/>),
/// or at once when <see cref="SignedIn"/> is set beforehand. Reports are kept while signed in.
/// </summary>
public sealed class RecordingGameServices : IGameServicesClient
{
    public readonly List<string> Calls = new();
    public readonly List<(string leaderboardId, long score)> Reports = new();
    readonly List<Action<bool>> waiting = new();
    public bool SignedIn { get; set; }
    public int Initializations { get; private set; }
    public int SignInRequests { get; private set; }
    public int ScreenOpenings { get; private set; }

    public void Initialize(GameServicesConfig config) { Initializations++; Calls.Add("initialize"); }
    public void Activate() => Calls.Add("activate");
    public bool IsSignedIn => SignedIn;

    public void SignIn(Action<bool> onResult)
    {
        SignInRequests++;
        Calls.Add("sign in");
        if (SignedIn) onResult(true);
        else waiting.Add(onResult);
    }

    /// <summary>The service finishes signing in (or fails to), answering every waiting request.</summary>
    public void CompleteSignIn(bool success = true)
    {
        SignedIn = success;
        var w = waiting.ToArray();
        waiting.Clear();
        foreach (var a in w) a(success);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onResult)
    {
        Calls.Add("report " + leaderboardId + " " + score);
        if (SignedIn) Reports.Add((leaderboardId, score));
        onResult(SignedIn);
    }

    public void ShowLeaderboardsUI()
    {
        ScreenOpenings++;
        Calls.Add("show leaderboards");
        if (SignedIn) LeaderboardsOpen = true;
    }

    public bool LeaderboardsOpen { get; private set; }
    public void CloseLeaderboards() => LeaderboardsOpen = false;

    public bool TryGetBest(string leaderboardId, out long score)
    {
        bool found = false;
        score = 0;
        foreach (var (id, s) in Reports)
            if (id == leaderboardId && (!found || s > score)) { score = s; found = true; }
        return found;
    }
}
