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
        float fadeStep = FadeStep;
        var timeStep = new WaitForSeconds(FadeTimeStep);
        while (fadeImage.color.a < 1)
        {
            var c = fadeImage.color;
            c.a += fadeStep;
            fadeImage.color = c;
            yield return timeStep;
        }
        if (Prefs.GetInt(PrefKeys.level) >= 2)
        {
            var am = AudioManager.instance!;
            am.enemy = RandomColor();
            am.friend = RandomColor();
            enemy.color = am.enemy;
            friend.color = am.friend;
        }
        SceneLoader.LoadScene(SceneLoader.ActiveIndex);
        yield return null;
    }
}
