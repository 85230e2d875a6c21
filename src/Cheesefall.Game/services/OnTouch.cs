using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Sits on each of the menu's touch buttons and acts the moment the finger goes down, not on release, by the
/// name of its own object: the two sound buttons, the leaderboard button and the play button.
/// </summary>
public sealed class OnTouch : Behaviour
{
    public const string SoundButton = "B_Sound";
    public const string MuteButton = "Mute Button";
    public const string LeaderboardButton = "B_Leaderboard";
    public const string PlayButton = "B_Play";
    public const string NoConnection = "Check your internet connection";

    public override void Awake()
    {
        GetComponent<Button>()?.AddPointerDownListener(OnPointerDown);
    }

    /// <summary>The pointer-down handler of this object's button.</summary>
    public void OnPointerDown()
    {
        string name = gameObject.name;
        if (name == SoundButton || name == MuteButton)
        {
            AudioManager.instance?.Click();
        }
        else if (name == LeaderboardButton)
        {
            var games = GooglePlayGames2.instance;
            if (Obj.IsAlive(games))
            {
                games!.Authenticate();
                games.ShowLeaderboardsUI();
            }
            var gc = Game_Controller.instance;
            if (Obj.IsAlive(gc) && !gc!.isInternetAvailable()) ShowToast.Instance?.showToastOnUiThread(NoConnection);
        }
        else if (name == PlayButton)
        {
            Game_Controller.instance?.SetGame();
        }
    }
}
