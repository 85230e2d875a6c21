using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// Feeds every pad the system sees into the world's one pad, once a frame: a button counts as held while any pad
/// holds it, the stick is the one leant furthest. A pad plugged in while the game runs counts from its first frame;
/// one pulled out lets go of what it held (the game sees the releases).
/// </summary>
internal static class PadFeed
{
    static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();

    public static void Feed(InputState input, IPadSource pads)
    {
        pads.Poll();
        bool any = false;
        for (int s = 0; s < pads.Slots; s++)
            if (pads.IsConnected(s)) { any = true; break; }
        input.PadConnected = any;
        if (!any)
        {
            input.ReleaseAllPadButtons();
            return;
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            var b = Buttons[i];
            bool down = false;
            for (int s = 0; s < pads.Slots && !down; s++) down = pads.IsConnected(s) && pads.IsDown(s, b);
            if (down) input.PressPadButton(b);
            else input.ReleasePadButton(b);
        }
        var stick = Vector2.Zero;
        for (int s = 0; s < pads.Slots; s++)
        {
            if (!pads.IsConnected(s)) continue;
            var v = pads.LeftStick(s);
            if (v.LengthSquared() > stick.LengthSquared()) stick = v;
        }
        input.SetLeftStick(stick);
    }
}
