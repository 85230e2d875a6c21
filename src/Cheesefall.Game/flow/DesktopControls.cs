using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Keys and pad buttons a desktop player expects, mapped onto the same operations the buttons call (so the input gate
/// still decides): Space, Enter or a pad's A plays, continues or resumes (A, and Space or Enter once the keys walk the
/// ring, press the focused button instead when the focus ring shows, see <see cref="PadFocus"/>); Esc, P or Start pauses and resumes; B backs out of the pause
/// screen; S or the pad's Back opens the settings from the menu or the pause screen; M switches the sound.
/// Turning the tower by keys, stick and d-pad lives with the drag, in the tower; leaving the shops and closing the
/// overlays with Esc or B lives with them.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    Vector2 windowSize;

    // Its world's input, read as the frame goes (through the world it is in, not the one current on the thread).
    InputState input => gameObject.World.Input;

    public override void Start() => windowSize = input.ScreenSize;

    public override void Update()
    {
        var gc = Game_Controller.instance;
        if (!Obj.IsAlive(gc)) return;
        // The settings manager fits the screen scaler to the window's shape when the screen loads; a window
        // resized since (portrait to landscape, say) gets the same fit at once, not at the next reload.
        var size = input.ScreenSize;
        if (size != windowSize)
        {
            windowSize = size;
            AudioManager.instance?.StartStep();
        }
        // A on the button the focus ring shows presses that button, whatever screen it is on.
        bool padConfirm = input.GetPadButtonDown(PadButton.A);
        if (padConfirm && PadFocus.TrySubmit()) return;
        // So do Enter and Space while the keys walk the ring.
        bool keyConfirm = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        if (keyConfirm && PadFocus.KeysWalking && PadFocus.TrySubmit()) return;
        // The settings screen has the keys while it is up (it closes on Esc and B itself).
        if (SettingsPanel.TakesInput) return;
        // So has the question whether to quit (Esc on the menu asks it, see QuitDialog).
        if (QuitDialog.TakesInput) return;
        var state = Game_Controller.gameState;
        // An advert or the leaderboard screen in front takes the keys (it closes on Esc itself).
        if (ServiceOverlays.ModalOpen) return;
        // On the menu, Start plays as well.
        bool padStart = input.GetPadButtonDown(PadButton.Start);
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || padConfirm || (padStart && state == GameState.MENU))
        {
            if (state == GameState.MENU) gc!.SetGame();
            else if (state == GameState.GAMEOVER) gc!.ClickedContinueRetry();
            else if (state == GameState.PAUSE) gc!.SetGameFromPause();
        }
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || padStart)
        {
            if (state == GameState.GAME) gc!.SetPause();
            else if (state == GameState.PAUSE) gc!.SetGameFromPause();
        }
        else if (input.GetPadButtonDown(PadButton.B) && state == GameState.PAUSE) gc!.SetGameFromPause();
        if (input.GetKeyDown(Key.S) || input.GetPadButtonDown(PadButton.Back)) SettingsPanel.TryOpen();
        if (input.GetKeyDown(Key.M)) AudioManager.instance?.Click();
    }

    /// <summary>The window lost focus: a run in progress pauses, as the pause button would.</summary>
    public static void OnFocusLost()
    {
        if (Game_Controller.gameState == GameState.GAME && Obj.IsAlive(Game_Controller.instance)) Game_Controller.instance!.SetPause();
    }
}
