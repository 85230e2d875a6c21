using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Desktop manners for the shops: Esc (or a pad's B) leaves the shop that is open, and the ball shop panel never
/// stays over a run (Space starts one from the menu underneath it).
/// </summary>
public sealed class ShopKeys : Behaviour
{
    /// <summary>The ball shop panel (the controller's <c>shop</c>).</summary>
    public GameObject panel = null!;

    public override void Update()
    {
        var gc = Game_Controller.instance;
        if (!Obj.IsAlive(gc)) return;
        var state = Game_Controller.gameState;
        var t = panel.transform;
        bool panelShown = t.LocalScale.X > 0f;

        if (state == GameState.GAME && panelShown)
        {
            gc!.CloseBallShopNow();
            return;
        }
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetPadButtonDown(PadButton.B)) return;
        if (state == GameState.SHOP) gc!.SetMenuFromShop();
        else if (state == GameState.MENU && panelShown) gc!.SetMenuFromShop2();
    }
}
