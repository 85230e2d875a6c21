using System.Collections;
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

// The two ways into the shops: a fade through black that swaps the menu for the shop content (and changes the
// state), and a quick scale of the shop panel over whatever is shown (which does not). One shop is open at a time,
// and a shop takes presses only while it is open and fully shown: each shop's group is interactable just then.
public sealed partial class Game_Controller
{
    /// <summary>Between <see cref="SetShop2"/> and <see cref="SetMenuFromShop2"/>: the ball shop panel is (coming) up.</summary>
    bool ballShopOpen;
    /// <summary>While one of the full transitions runs, from its first step to its last.</summary>
    bool shopFadeRunning;

    /// <summary>Made once: the end of the ball shop's growth lets its items take presses (unless it was closed meanwhile).</summary>
    Action? ballShopGrown;

    /// <summary>Any part of a shop is showing or on its way: the ball shop panel not fully away, or a shop state or fade.</summary>
    internal bool AnyShopShowing => ballShopOpen || shop.transform.LocalScale.X > 0f || gameState == GameState.SHOP || shopFadeRunning;

    public void SetShop()
    {
        if (!canClick) return;
        // Not over the ball shop, nor while it is still on its way out.
        if (ballShopOpen || shop.transform.LocalScale.X > 0f) return;
        StartCoroutine(GoToShopCoroutine());
    }

    public void SetMenuFromShop()
    {
        if (!canClick) return;
        StartCoroutine(BackToMenuFromShopCoroutine());
    }

    IEnumerator GoToShopCoroutine()
    {
        canClick = false;
        shopFadeRunning = true;
        TakePresses(shopPrefab, false);
        var timeStep = new WaitForSeconds(FadeTimeStep);
        yield return FadeToBlack(timeStep);

        // Swapped while the screen is black. The shop content stands on its own: the SHOP group stays off.
        gameState = GameState.SHOP;
        shopPrefab.SetActive(true);
        DisableCG(GAME);
        DisableCG(GAMEOVER);
        DisableCG(PAUSE);
        DisableCG(MENU);

        yield return FadeFromBlack(timeStep);
        canClick = true;
        shopFadeRunning = false;
        TakePresses(shopPrefab, true);
        yield return null;
    }

    IEnumerator BackToMenuFromShopCoroutine()
    {
        canClick = false;
        shopFadeRunning = true;
        TakePresses(shopPrefab, false);
        var timeStep = new WaitForSeconds(FadeTimeStep);
        yield return FadeToBlack(timeStep);

        gameState = GameState.MENU;
        shopPrefab.SetActive(false);
        EnableCG(MENU);
        DisableCG(GAME);
        DisableCG(GAMEOVER);
        DisableCG(PAUSE);
        DisableCG(SHOP);

        yield return FadeFromBlack(timeStep);
        canClick = true;
        shopFadeRunning = false;
        yield return null;
    }

    /// <summary>
    /// Grows the shop panel in over 0.4 s; no change of state. The item lists go back to their start and the
    /// balance is read again at once. Only from the menu, and not while the character shop comes or goes.
    /// </summary>
    public void SetShop2()
    {
        if (gameState != GameState.MENU || shopFadeRunning) return;
        ballShopOpen = true;
        TakePresses(shop, false);
        ballShopGrown ??= () => { if (ballShopOpen) TakePresses(shop, true); };
        Tween.Scale(shop.transform, Vector3.One, 0.4f).OnComplete(ballShopGrown);
        Shop.instance?.FixPosition();
        Shop.instance?.RefreshBalance();
    }

    /// <summary>Shrinks the shop panel away over 0.4 s; no gate, no change of state. Its items take no press from now on.</summary>
    public void SetMenuFromShop2()
    {
        ballShopOpen = false;
        TakePresses(shop, false);
        Tween.Scale(shop.transform, Vector3.Zero, 0.4f);
    }

    /// <summary>Takes the ball shop panel away at once (a run started from under it).</summary>
    internal void CloseBallShopNow()
    {
        ballShopOpen = false;
        TakePresses(shop, false);
        Tween.Kill(shop.transform);
        shop.transform.LocalScale = Vector3.Zero;
    }

    /// <summary>
    /// Lets a shop's buttons take presses, or not. The shop's group still catches a press either way, so nothing
    /// under a shop on its way in or out is pressed instead.
    /// </summary>
    static void TakePresses(GameObject shopRoot, bool on)
    {
        var group = shopRoot.GetComponent<CanvasGroup>();
        if (group != null) group.interactable = on;
    }
}
