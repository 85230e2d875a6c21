using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// For the built-in player: closes whatever a service put over the game (an advert, the leaderboard screen, a
/// pop-up) the way a person would, by tapping its close control after a moment of looking at it.
/// </summary>
public sealed class OverlayDismisser
{
    /// <summary>Frames an overlay stays up before it is closed.</summary>
    public int LookFrames { get; set; } = 45;
    int looked;

    /// <summary>Call before every frame's step; true when it handled the pointer this frame (the player should wait).</summary>
    public bool BeforeFrame(World world)
    {
        GameObject? target = null;
        foreach (var name in ServicesScreen.CloseControls)
        {
            target = world.Find(name);
            if (target != null) break;
        }
        if (target == null) { looked = 0; return false; }
        if (++looked < LookFrames) return true;
        var rt = target.GetComponent<RectTransform>();
        if (rt == null) return true;
        var r = world.Ui.GetScreenRect(rt);
        var at = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // Down and up in one frame is a press.
        world.Input.PressPointer(at);
        world.Input.ReleasePointer(at);
        looked = 0;
        return true;
    }
}
