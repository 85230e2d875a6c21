/*
 * Ends a run and carries its outcome over the reload that follows. SetGameover stops play and
 * saves, then starts a routine that fades to black, waits for the static continue flag in
 * AudioManager, and reloads the active scene. The canClick gate closes for the fade and opens
 * again for the wait, so a press counts only once the screen is black. The stored levelCompleted
 * flag picks the label's wording, and must stay set until the reloaded screen has shown the label
 * again.
 */
using System.Collections;
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

// Game over, level completion, continue and retry.
public sealed partial class Game_Controller
{
    public void SetGameover()
    {
        if (!canClick) return;
        gameState = GameState.GAMEOVER;
        Physics.SimulationOn = false;
        SaveBestScore();
        SaveCoins();
        StartCoroutine(GameoverCoroutine());
    }

    IEnumerator GameoverCoroutine()
    {
        float fadeStep = FadeStep;
        var timeStep = new WaitForSeconds(FadeTimeStep);

        canClick = false;
        GameStats.RunsEnded++;
        AdManager.instance?.HideBanner();
        Prefs.SetInt(PrefKeys.OverTime, Prefs.GetInt(PrefKeys.OverTime) + 1);

        // After a mode change there is no result to announce, so the button keeps its scale and
        // the label its text.
        if (!AudioManager.clickedPause)
        {
            Tween.Scale(GameOverButton.transform, Vector3.One, 0.4f);
            WriteResultLabel();
        }

        while (fadeImage.color.a < 1)
        {
            var c = fadeImage.color;
            c.a += fadeStep;
            fadeImage.color = c;
            // The play screen fades out as the exact complement of the black: at 0.25 black it
            // stands at 0.75.
            GAME.alpha = 1 - c.a;
            yield return timeStep;
        }

        DisableCG(PAUSE);
        AdManager.instance?.ShowInterstitial();
        canClick = true;
        // With no prompt shown in this case, the routine raises the flag itself and the wait below
        // ends without a press.
        if (AudioManager.clickedPause) AudioManager.ClickedGameOVerContinueRetry = true;

        while (!AudioManager.ClickedGameOVerContinueRetry) yield return null;
        yield return null;

        // SetGameover switched this static off; left so, the next run would have no physics.
        Physics.SimulationOn = true;

        // In level mode only a completed level brings new colours, so a retry keeps the ones it
        // had; endless changes them after every run from stored level 2 up.
        if (!AudioManager.clickedPause && Prefs.GetInt(PrefKeys.level) >= 2
            && (AudioManager.isInfinity || Prefs.GetInt(PrefKeys.levelCompleted) == 1))
            PickNewColours();

        SceneLoader.LoadScene(SceneLoader.ActiveIndex);

        Tween.Scale(GameOverButton.transform, Vector3.Zero, 0.5f);
        SetMenu();
        PlayGradient.instance?.StartStep();
        SCORE = 0;
        Player_Controller.resetTrigger = true;
        Camera_Behavior.resetCamera = true;
        Cheese_Spawner.resetTrigger = true;
        Cheese_Spawner.resetTrigger2 = true;

        {
            var c = fadeImage.color;
            c.a -= fadeStep;
            fadeImage.color = c;
        }
        yield return timeStep;
    }

    /// <summary>Writes the result label: "Game Over" or the completed level, by mode and the stored flag.</summary>
    void WriteResultLabel()
    {
        var title = GameOverText.GetComponent<Text>()!;
        var prompt = GameOverReson.GetComponent<Text>()!;
        int completed = Prefs.GetInt(PrefKeys.levelCompleted);
        if (AudioManager.isInfinity || completed == 0)
        {
            title.text = "Game Over";
            title.color = new Color(1, 0, 0, 1);
            Tween.Scale(GameOverText.transform, new Vector3(0.39f), 0f);
            Tween.MoveLocalY(GameOverText.transform, 100f, 0f);
            prompt.text = "Tap To Retry";
            Tween.Scale(GameOverReson.transform, new Vector3(0.39f), 0f);
            Tween.MoveLocalY(GameOverReson.transform, -100f, 0f);
        }
        else if (completed == 1)
        {
            // The stored level is already the next one here: a stored 5 reads "Level 4".
            title.text = "Level " + NumberText.Of(Prefs.GetInt(PrefKeys.level) - 1) + "\nCompleted!";
            title.color = new Color(0, 1, 0, 1);
            Tween.Scale(GameOverText.transform, new Vector3(0.33f), 0f);
            Tween.MoveLocalY(GameOverText.transform, 90f, 0f);
            prompt.text = "Tap To Continue";
            Tween.Scale(GameOverReson.transform, new Vector3(0.32f), 0f);
            Tween.MoveLocalY(GameOverReson.transform, -150f, 0f);
        }
    }

    /// <summary>The result-label step of the entry fade on a reloaded screen.</summary>
    void ShowResultLabelAfterReload()
    {
        WriteResultLabel();
        Tween.Scale(GameOverButton.transform, Vector3.One, 0f);
        Tween.Scale(GameOverButton.transform, Vector3.Zero, 0.5f);
        // Cleared only after the label is written, since WriteResultLabel reads it; cleared
        // earlier, a completed level would read "Game Over".
        if (Prefs.GetInt(PrefKeys.levelCompleted) == 1) Prefs.SetInt(PrefKeys.levelCompleted, 0);
    }

    /// <summary>The result label on screen now ("Game Over", "Level 4\nCompleted!"), or "" while none shows.</summary>
    public string ResultLabelShowing =>
        GameOverButton.transform.LocalScale.X > 0 ? GameOverText.GetComponent<Text>()?.text ?? "" : "";

    public void ClickedContinueRetry()
    {
        // Only raises the flag; GameoverCoroutine polls it each frame and does the reload.
        if (canClick) AudioManager.ClickedGameOVerContinueRetry = true;
    }

    void PlayGameoverSound()
    {
        if (gameoverSound != null) gameoverSound.Play();
    }

    void OnButtonShareIsShareWindow() => windowed = true;

    void OnButtonShareIsClosed() => Debug.Log("Share button closed");
}
