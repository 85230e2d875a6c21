namespace Cheesefall.Game;

/// <summary>
/// Identifiers that name this game at its outside services. They are values of the game's own accounts there,
/// in each service's form; a build for other accounts changes them here and nowhere else.
/// </summary>
public static class ServiceSettings
{
    /// <summary>Leaderboard of the best endless score (18 letters and digits, as the game-services console issues them).</summary>
    public const string EndlessLeaderboardId = "CgkIu5e0q9MREAIQAQ";
    /// <summary>Leaderboard of the level reached.</summary>
    public const string LevelLeaderboardId = "CgkIu5e0q9MREAIQAg";

    /// <summary>Ad service application: publisher prefix and number, "~", application number (38 characters).</summary>
    public const string AdAppId = "ca-app-pub-7312950486213370~5930412786";
    /// <summary>Ad units: publisher prefix and number, "/", unit number (38 characters).</summary>
    public const string BannerAdUnitId = "ca-app-pub-7312950486213370/4821093756";
    public const string InterstitialAdUnitId = "ca-app-pub-7312950486213370/1607348295";
    /// <summary>The game at the video-ad network (7 digits).</summary>
    public const string VideoGameId = "4718263";
}
