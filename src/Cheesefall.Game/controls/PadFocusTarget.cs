using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// How a button takes the pad's focus, where that differs from the plain case (any button a tap could press is a
/// stop, framed by its own rectangle).
/// </summary>
public sealed class PadFocusTarget : Component
{
    /// <summary>Where the focus goes first when this button's screen comes up.</summary>
    public bool preferred;
    /// <summary>Never a stop (a full-screen button that any tap presses: the confirm button does its job).</summary>
    public bool skip;
    /// <summary>What the ring frames instead of the button's own rectangle (the visible disc of a large, clear button).</summary>
    public RectTransform? frame;
    /// <summary>Left and right change this button's value (-1 or +1) instead of moving the focus.</summary>
    public Action<int>? adjust;

    protected override bool ResetForReuse()
    {
        preferred = false;
        skip = false;
        frame = null;
        adjust = null;
        return true;
    }

    /// <summary>Marks <paramref name="button"/> as the first stop of its screen.</summary>
    public static PadFocusTarget Prefer(GameObject button, RectTransform? frame = null) =>
        button.AddComponent<PadFocusTarget, RectTransform?>(frame, static (t, frame) => { t.preferred = true; t.frame = frame; });

    /// <summary>Keeps the focus off <paramref name="button"/>.</summary>
    public static PadFocusTarget Skip(GameObject button) => button.AddComponent<PadFocusTarget>(t => t.skip = true);
}
