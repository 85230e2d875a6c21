namespace Cheesefall.Game;

/// <summary>Identifiers and links that name the game at outside services. Values of the game's accounts.</summary>
public static class GameSettings
{
    public static readonly string RateLink = "market://details?id=com.cheesefall.game";
    public static readonly string FacebookLink = "https://www.facebook.com/cheesefallgame";
}
