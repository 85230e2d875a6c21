namespace Cheesefall.Game;

/// <summary>
/// The game's statics outlive screen reloads by design. Tests and the headless runner call this one entry
/// point so that one run can't leak into the next. The meshes, pictures and sounds made in code are not reset:
/// nothing changes them once they are made, so they are made once a process (drawing them again took most of a
/// test's time). Every other static goes back to its launch value; a test holds this list to that.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        Game_Controller.ResetStatics();
        AudioManager.ResetStatics();
        AdManager.ResetStatics();
        ShowToast.ResetStatics();
        GooglePlayGames2.ResetStatics();
        ServiceOverlays.ResetStatics();
        Shop.ResetStatics();
        PlayGradient.ResetStatics();
        BallColors.Reset();
        ShopScreen.Reset();
        Player_Controller.ResetStatics();
        Cheese_Spawner.ResetStatics();
        Camera_Behavior.ResetStatics();
        Perfect_Sounds_Manager.ResetStatics();
        GameAssets.Reset();
        GameStats.Reset();
        ScoreFeed.Reset();
        RunResult.Reset();
        GameMusic.Reset();
        PlayerSettings.Current = new PlayerSettings();
    }
}
