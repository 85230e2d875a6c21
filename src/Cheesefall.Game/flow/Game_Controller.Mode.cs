using System.Collections;
using Cheesefall.Platform;

namespace Cheesefall.Game;

// Switching between level mode and endless mode.
public sealed partial class Game_Controller
{
    public void ClickChange()
    {
        if (!canClick) return;
        // The gate stays closed: the reload brings a new controller with its own.
        canClick = false;
        AudioManager.instance!.ChangeGameMode();
    }

    public void ChangeMode() => StartCoroutine(ChangeModeCoroutine());

    internal IEnumerator ChangeModeCoroutine()
    {
        AdManager.instance?.HideBanner();
        var timeStep = new WaitForSeconds(FadeTimeStep);
        yield return FadeToBlack(timeStep);
        if (Prefs.GetInt(PrefKeys.level) >= 2) PickNewColours();
        SceneLoader.LoadScene(SceneLoader.ActiveIndex);
        yield return null;
    }
}
