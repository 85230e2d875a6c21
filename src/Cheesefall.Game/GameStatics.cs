namespace Cheesefall.Game;

/// <summary>
/// The game's statics outlive screen reloads by design. Tests and the headless runner call this one entry
/// point so that one run can't leak into the next.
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
        BallMeshes.Reset();
        BallColors.Reset();
        ShopIcons.Reset();
        CharacterArt.Reset();
        ShopScreen.Reset();
        MenuDecor.Reset();
        Player_Controller.ResetStatics();
        Cheese_Spawner.ResetStatics();
        Camera_Behavior.ResetStatics();
        Perfect_Sounds_Manager.ResetStatics();
        GameAssets.Reset();
        GameStats.Reset();
    }
}
