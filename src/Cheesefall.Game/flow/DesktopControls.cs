using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Keys a desktop player expects, mapped onto the same operations the buttons call (so the input gate still
/// decides): Space or Enter plays, continues or resumes; Esc or P pauses and resumes; M switches the sound.
/// Turning the tower by keys lives with the drag, in the tower.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    Vector2 windowSize;

    public override void Start() => windowSize = Input.ScreenSize;

    public override void Update()
    {
        var gc = Game_Controller.instance;
        if (!Obj.IsAlive(gc)) return;
        // The settings manager fits the screen scaler to the window's shape when the screen loads; a window
        // resized since (portrait to landscape, say) gets the same fit at once, not at the next reload.
        var size = Input.ScreenSize;
        if (size != windowSize)
        {
            windowSize = size;
            AudioManager.instance?.StartStep();
        }
        var state = Game_Controller.gameState;
        // An advert or the leaderboard screen in front takes the keys (it closes on Esc itself).
        if (ServiceOverlays.ModalOpen) return;
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))
        {
            if (state == GameState.MENU) gc!.SetGame();
            else if (state == GameState.GAMEOVER) gc!.ClickedContinueRetry();
            else if (state == GameState.PAUSE) gc!.SetGameFromPause();
        }
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P))
        {
            if (state == GameState.GAME) gc!.SetPause();
            else if (state == GameState.PAUSE) gc!.SetGameFromPause();
        }
        if (Input.GetKeyDown(Key.M)) AudioManager.instance?.Click();
    }

    /// <summary>The window lost focus: a run in progress pauses, as the pause button would.</summary>
    public static void OnFocusLost()
    {
        if (Game_Controller.gameState == GameState.GAME && Obj.IsAlive(Game_Controller.instance)) Game_Controller.instance!.SetPause();
    }
}
