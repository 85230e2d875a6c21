using System.Collections;
using Cheesefall.Platform;

namespace Cheesefall.Game;

// Switching between level mode and endless mode.
public sealed partial class Game_Controller
{
    /// <summary>Set once the mode-change routine has begun: the reload it ends with brings a new controller.</summary>
    bool modeChanging;

    public void ClickChange()
    {
        if (!canClick) return;
        // The gate stays closed: the reload brings a new controller with its own.
        canClick = false;
        AudioManager.instance!.ChangeGameMode();
        // Without a routine to end in a reload, nothing else would open the gate again.
        if (!modeChanging) canClick = true;
    }

    public void ChangeMode() => StartCoroutine(ChangeModeCoroutine());

    internal IEnumerator ChangeModeCoroutine()
    {
        modeChanging = true;
        AdManager.instance?.HideBanner();
        var timeStep = new WaitForSeconds(FadeTimeStep);
        yield return FadeToBlack(timeStep);
        if (Prefs.GetInt(PrefKeys.level) >= 2) PickNewColours();
        SceneLoader.LoadScene(SceneLoader.ActiveIndex);
        yield return null;
    }
}
