using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// Feeds every pad the system sees into the world's one pad, once a frame: a button counts as held while any pad
/// holds it, the stick is the one leant furthest. A pad plugged in while the game runs counts from its first frame;
/// one pulled out lets go of what it held (the game sees the releases). With <see cref="PadEdges"/>, a button held at
/// any poll of the window's events since the last frame counts as pressed, even if it is up again by the frame.
/// </summary>
internal static class PadFeed
{
    internal static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();

    public static void Feed(InputState input, IPadSource pads, PadEdges? edges = null)
    {
        pads.Poll();
        bool any = false;
        for (int s = 0; s < pads.Slots; s++)
            if (pads.IsConnected(s)) { any = true; break; }
        input.PadConnected = any;
        if (!any)
        {
            edges?.Clear();
            input.ReleaseAllPadButtons();
            return;
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            var b = Buttons[i];
            bool down = AnyDown(pads, b);
            if (edges != null && edges.Ignores(b, down)) continue;
            bool tapped = edges != null && edges.SeenDown(b) && !down;
            if (down || tapped) input.PressPadButton(b);
            if (!down) input.ReleasePadButton(b);
        }
        edges?.Clear();
        var stick = Vector2.Zero;
        for (int s = 0; s < pads.Slots; s++)
        {
            if (!pads.IsConnected(s)) continue;
            var v = pads.LeftStick(s);
            if (v.LengthSquared() > stick.LengthSquared()) stick = v;
        }
        input.SetLeftStick(stick);
    }

    internal static bool AnyDown(IPadSource pads, PadButton b)
    {
        for (int s = 0; s < pads.Slots; s++)
            if (pads.IsConnected(s) && pads.IsDown(s, b)) return true;
        return false;
    }
}

/// <summary>
/// The pads between two frames: which buttons were down at some poll of the window's events (so a tap shorter than a
/// frame counts), and which the game lets be until they are let go of (held as it came back from a replay).
/// </summary>
internal sealed class PadEdges
{
    readonly bool[] seen = new bool[PadFeed.Buttons.Length];
    readonly bool[] ignored = new bool[PadFeed.Buttons.Length];

    /// <summary>After a poll: notes the buttons down now (raylib reads the pads as it polls the window's events).</summary>
    public void Sample(IPadSource pads)
    {
        for (int i = 0; i < seen.Length; i++)
            if (!seen[i] && PadFeed.AnyDown(pads, PadFeed.Buttons[i])) seen[i] = true;
    }

    /// <summary>
    /// The buttons down now that the game doesn't hold are not pressed for it; each counts again once let go of.
    /// (Those it holds go on as they are, and are released as ever.)
    /// </summary>
    public void IgnoreHeld(IPadSource pads, InputState input)
    {
        for (int i = 0; i < ignored.Length; i++)
        {
            var b = PadFeed.Buttons[i];
            ignored[i] = PadFeed.AnyDown(pads, b) && !input.GetPadButton(b);
            seen[i] = false;
        }
    }

    internal bool SeenDown(PadButton b) => seen[(int)b];

    internal bool Ignores(PadButton b, bool downNow)
    {
        if (!ignored[(int)b]) return false;
        if (!downNow) ignored[(int)b] = false;
        return true;
    }

    internal void Clear() => Array.Clear(seen);
}
