namespace Cheesefall.Platform;

/// <summary>
/// The leaderboard service of a world that reaches none (a headless run, a world nobody set services up for): it
/// never signs in (a request to is never answered), turns every score away and opens no screen.
/// </summary>
public sealed class QuietGameServices : IGameServicesClient
{
    public void Initialize(GameServicesConfig config) { }
    public void Activate() { }
    public bool IsSignedIn => false;
    public void SignIn(Action<bool> onResult) { }
    public void ReportScore(long score, string leaderboardId, Action<bool> onResult) => onResult(false);
    public void ShowLeaderboardsUI() { }
    public bool LeaderboardsOpen => false;
    public void CloseLeaderboards() { }

    public bool TryGetBest(string leaderboardId, out long score)
    {
        score = 0;
        return false;
    }
}
