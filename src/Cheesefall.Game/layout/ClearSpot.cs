using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Finds where on the window something laid over the screen (a notice) covers nothing a player reads or presses: no
/// visible text and no button of the canvases under it. What a card or a shade in front hides doesn't count, nor do
/// pictures that are no button (a backdrop, a card, a character). Used when the notice comes and now and then while it
/// shows, not every frame.
/// </summary>
internal sealed class ClearSpot
{
    readonly List<UiDrawItem> items = new(256);
    readonly List<ScreenRect> taken = new(64);
    readonly FittedText fitted = new();

    /// <summary>
    /// The top (window pixels) nearest <paramref name="preferredTop"/> at which a box <paramref name="height"/> high,
    /// spanning <paramref name="left"/> to <paramref name="right"/>, overlaps none of it; <paramref name="preferredTop"/>
    /// when no such place is on the window. Only canvases drawn before <paramref name="belowOrder"/> count.
    /// </summary>
    public float Find(UiSystem ui, float windowHeight, float left, float right, float height, float preferredTop, int belowOrder)
    {
        Collect(ui, belowOrder);
        float step = MathF.Max(2f, height * 0.125f);
        for (int n = 0; n * step <= windowHeight; n++)
        {
            // Nearest first: below the preferred place, then above it, a step further each time.
            for (int side = 0; side < 2; side++)
            {
                float top = preferredTop + (side == 0 ? n : -n) * step;
                if (top < 0 || top + height > windowHeight) continue;
                if (Clear(left, right, top, top + height)) return top;
                if (n == 0) break;
            }
        }
        return preferredTop;
    }

    bool Clear(float left, float right, float top, float bottom)
    {
        for (int i = 0; i < taken.Count; i++)
        {
            var r = taken[i];
            if (r.X < right && r.X + r.Width > left && r.Y < bottom && r.Y + r.Height > top) return false;
        }
        return true;
    }

    void Collect(UiSystem ui, int belowOrder)
    {
        ui.CollectDrawItems(items);
        taken.Clear();
        for (int k = 0; k < items.Count; k++)
        {
            var it = items[k];
            if (it.Canvas.sortingOrder >= belowOrder) continue;
            var g = it.Graphic;
            if (it.Alpha * g.color.a < 0.06f) continue;
            if (g is Text t)
            {
                if (t.Chars.IsEmpty) continue;
                it.FitText(fitted);
                for (int i = 0; i < fitted.LineCount; i++)
                {
                    var box = fitted.LineBox(i, it.Rect, t.alignment);
                    if (!Hidden(k, box)) taken.Add(box);
                }
            }
            else if (IsButtonFace(g.gameObject) && !Hidden(k, it.Rect)) taken.Add(it.Rect);
        }
    }

    /// <summary>A picture that is, or is on, a button: not a full-window one (the result label, a shade).</summary>
    static bool IsButtonFace(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.Parent)
        {
            var b = t.gameObject.GetComponent<Button>();
            if (b == null) continue;
            return t.gameObject.GetComponent<PadFocusTarget>() is not { skip: true };
        }
        // An icon button's face sits beside it, named after it.
        return go.name.EndsWith(" Face", StringComparison.Ordinal);
    }

    /// <summary>Whether a plain picture drawn after item <paramref name="k"/>, at least half opaque, covers all of <paramref name="r"/>.</summary>
    bool Hidden(int k, ScreenRect r)
    {
        for (int j = k + 1; j < items.Count; j++)
        {
            var it = items[j];
            if (it.Graphic is not Image img || img.sprite != null || it.Alpha * img.color.a < 0.5f) continue;
            var c = it.Rect;
            if (c.X <= r.X && c.Y <= r.Y && c.X + c.Width >= r.X + r.Width && c.Y + c.Height >= r.Y + r.Height) return true;
        }
        return false;
    }
}
