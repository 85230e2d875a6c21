using System.Collections;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The two online leaderboards: best endless score and level reached. Signs in only when the player asks (the
/// leaderboard button); every result of the service is ignored, nothing is retried.
/// </summary>
public sealed class GooglePlayGames2 : Behaviour
{
    public static GooglePlayGames2? instance { get => GameSession.Current.leaderboards; set => GameSession.Current.leaderboards = value; }

    public const string EndlessLeaderboard = ServiceSettings.EndlessLeaderboardId;
    public const string LevelLeaderboard = ServiceSettings.LevelLeaderboardId;

    static readonly Action<bool> Ignore = static _ => { };

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
    }

    IGameServicesClient Client => gameObject.World.Services.GameServices;

    /// <summary>Starts the service and signs in, unless already signed in; scores follow 5 s later.</summary>
    public void Authenticate()
    {
        var client = Client;
        if (client.IsSignedIn) return;
        var config = new GameServicesConfig.Builder().Build();
        client.Initialize(config);
        client.Activate();
        SignIn();
        StartCoroutine(UploadScores());
    }

    public void SignIn() => Client.SignIn(Ignore);

    /// <summary>Reports one score, or starts a sign-in instead (the score is then dropped).</summary>
    public void AddScoreToLeaderboard(string leaderboardId, long score)
    {
        if (!Client.IsSignedIn)
        {
            Authenticate();
            SignIn();
            return;
        }
        Client.ReportScore(score, leaderboardId, Ignore);
    }

    /// <summary>Reports the stored values now, or starts a sign-in. Not called by the game itself.</summary>
    public void UploadScoresToLeaderboards()
    {
        if (Client.IsSignedIn) ReportStored();
        if (!Client.IsSignedIn)
        {
            Authenticate();
            SignIn();
        }
    }

    /// <summary>Reports both stored values and opens the leaderboard screen, or starts a sign-in instead.</summary>
    public void ShowLeaderboardsUI()
    {
        var client = Client;
        if (!client.IsSignedIn)
        {
            Authenticate();
            SignIn();
            return;
        }
        client.ReportScore(Prefs.GetInt(PrefKeys.BESTSCORE), EndlessLeaderboard, Ignore);
        client.ReportScore(Prefs.GetInt(PrefKeys.level), LevelLeaderboard, Ignore);
        client.ShowLeaderboardsUI();
    }

    /// <summary>After a sign-in had time to finish: reports the stored values if it did.</summary>
    public IEnumerator UploadScores()
    {
        yield return new WaitForSeconds(5f);
        if (Client.IsSignedIn) ReportStored();
    }

    // The endless score only counts once endless mode is open and being played.
    void ReportStored()
    {
        var client = Client;
        int level = Prefs.GetInt(PrefKeys.level);
        if (level >= 10 && AudioManager.isInfinity) client.ReportScore(Prefs.GetInt(PrefKeys.BESTSCORE), EndlessLeaderboard, Ignore);
        client.ReportScore(level, LevelLeaderboard, Ignore);
    }
}
