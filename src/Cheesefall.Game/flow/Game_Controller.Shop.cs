using System.Collections;
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

// The two ways into the shops: a fade through black that swaps the menu for the shop content (and changes the
// state), and a quick scale of the shop panel over whatever is shown (which does not).
public sealed partial class Game_Controller
{
    public void SetShop()
    {
        if (!canClick) return;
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
        yield return null;
    }

    IEnumerator BackToMenuFromShopCoroutine()
    {
        canClick = false;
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
        yield return null;
    }

    /// <summary>Grows the shop panel in over 0.4 s; no gate, no change of state. The item lists go back to their start at once.</summary>
    public void SetShop2()
    {
        Tween.Scale(shop.transform, Vector3.One, 0.4f);
        Shop.instance?.FixPosition();
    }

    /// <summary>Shrinks the shop panel away over 0.4 s; no gate, no change of state.</summary>
    public void SetMenuFromShop2() => Tween.Scale(shop.transform, Vector3.Zero, 0.4f);
}
