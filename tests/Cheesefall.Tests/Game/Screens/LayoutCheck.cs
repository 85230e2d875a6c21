using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Tests.Game.Screens;

/// <summary>
/// What a player would see covered on the window as it is laid out now: two visible texts whose letters overlap, or a
/// text over a button it doesn't belong to, or the focus ring's frame over a text of another button or of the screen.
/// Texts are measured in the face the window draws with, fitted as the renderer fits them (<see cref="TextFitter"/>),
/// from the top of their capitals to the bottom of their descenders.
/// </summary>
static class LayoutCheck
{
    /// <summary>Below this a text or a button is taken as not seen (a fade's first steps).</summary>
    const float Seen = 0.06f;
    /// <summary>Letters may come this close (pixels) to each other or to a button's edge.</summary>
    const float Slack = 0.5f;

    /// <summary>A box of letters or a button; <paramref name="Line"/> is the line of text drawn (a button: empty).</summary>
    public readonly record struct Box(string Name, ScreenRect Rect, GameObject Owner, int Index, string Line = "", float Size = 0);

    /// <summary>The letters of every visible text, a box a line; with <paramref name="throughShade"/>, also those seen
    /// through a shade (a picture over them, not opaque).</summary>
    public static List<Box> TextBoxes(World world, bool throughShade = false)
    {
        var items = new List<UiDrawItem>();
        world.Ui.CollectDrawItems(items);
        var boxes = new List<Box>();
        var fitted = new FittedText();
        for (int k = 0; k < items.Count; k++)
        {
            var it = items[k];
            if (it.Graphic is not Text t || t.Chars.IsEmpty || it.Alpha * t.color.a < Seen) continue;
            it.FitText(fitted);
            for (int i = 0; i < fitted.LineCount; i++)
            {
                if (fitted.Lines[i].Length == 0) continue;
                var r = fitted.LineBox(i, it.Rect, t.alignment);
                if (r.Width <= 0 || r.Height <= 0 || Hidden(items, k, r, throughShade ? 0.9f : 0.5f)) continue;
                string line = Line(t, fitted, i);
                boxes.Add(new Box(PathOf(t.gameObject) + " \"" + line + "\"", r, t.gameObject, k, line, fitted.Size));
            }
        }
        return boxes;
    }

    /// <summary>
    /// Whether a plain picture drawn after item <paramref name="k"/> covers all of <paramref name="r"/>, at least half
    /// opaque: a card in front, or the shade under a screen opened over another (what is under it is not that screen's).
    /// </summary>
    static bool Hidden(List<UiDrawItem> items, int k, ScreenRect r, float opaque = 0.5f)
    {
        for (int j = k + 1; j < items.Count; j++)
        {
            var it = items[j];
            if (it.Graphic is not Image img || img.sprite != null || it.Alpha * img.color.a < opaque) continue;
            var c = it.Rect;
            if (c.X <= r.X && c.Y <= r.Y && c.X + c.Width >= r.X + r.Width && c.Y + c.Height >= r.Y + r.Height) return true;
        }
        return false;
    }

    /// <summary>Every button a player sees: its face (what a pad's ring frames), or the button's own rectangle.</summary>
    public static List<Box> ButtonBoxes(World world)
    {
        var items = new List<UiDrawItem>();
        world.Ui.CollectDrawItems(items);
        var boxes = new List<Box>();
        var seen = new HashSet<Button>();
        for (int k = 0; k < items.Count; k++)
        {
            var it = items[k];
            var b = ButtonOf(it.Graphic.gameObject);
            if (b == null || seen.Contains(b) || it.Graphic is Text) continue;
            if (it.Alpha * it.Graphic.color.a < Seen) continue;
            var target = b.gameObject.GetComponent<PadFocusTarget>();
            if (target is { skip: true }) continue;
            seen.Add(b);
            var rt = target?.frame ?? b.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = world.Ui.GetScreenRect(rt);
            if (r.Width > 0 && r.Height > 0 && !Hidden(items, k, r)) boxes.Add(new Box(PathOf(b.gameObject), r, b.gameObject, k));
        }
        return boxes;
    }

    /// <summary>What covers what on the window now, one line each (none: nothing). With <paramref name="underShade"/>,
    /// also a text of the screen under a shade (which shows through it) half under a card in front of it.</summary>
    public static List<string> Faults(World world, bool ring = true, bool underShade = false)
    {
        var faults = new List<string>();
        var items = new List<UiDrawItem>();
        world.Ui.CollectDrawItems(items);
        var texts = TextBoxes(world);
        var buttons = ButtonBoxes(world);
        // Two things overlap where a player sees both: not where a card in front of the earlier one covers the overlap.
        bool Seen(Box a, Box b)
        {
            var (first, second) = a.Index <= b.Index ? (a, b) : (b, a);
            var o = Intersection(a.Rect, b.Rect);
            return !Covered(items, first.Index, o, second.Owner);
        }
        var size = world.Input.ScreenSize;
        for (int i = 0; i < texts.Count; i++)
        {
            var a = texts[i];
            if (a.Rect.X + a.Rect.Width < 0 || a.Rect.Y + a.Rect.Height < 0 || a.Rect.X > size.X || a.Rect.Y > size.Y) continue;
            // Cut short: it didn't fit its place, even at the least size.
            if (a.Name.EndsWith(FittedText.Ellipsis + "\"", StringComparison.Ordinal)) faults.Add("text " + a.Name + " cut short");
            // A text broken into lines leaves no dash hanging at a line's end or start.
            if (HangsOnADash(a.Line)) faults.Add("text " + a.Name + " hangs on a dash");
            // Cut off by the window's edge.
            if (a.Rect.X < -Slack || a.Rect.Y < -Slack || a.Rect.X + a.Rect.Width > size.X + Slack || a.Rect.Y + a.Rect.Height > size.Y + Slack)
                faults.Add("text " + a.Name + " runs off the window");
            for (int j = i + 1; j < texts.Count; j++)
            {
                var b = texts[j];
                if (a.Owner == b.Owner) continue;
                if (Overlap(a.Rect, b.Rect) && Seen(a, b)) faults.Add("text " + a.Name + " over text " + b.Name);
                else if (Touch(a, b) && Seen(a, b)) faults.Add("text " + a.Name + " touches text " + b.Name);
            }
            foreach (var b in buttons)
            {
                if (IsWithin(a.Owner, b.Owner)) continue;
                if (Overlap(a.Rect, b.Rect) && Seen(a, b)) faults.Add("text " + a.Name + " over button " + b.Name);
            }
        }
        if (!ring) return faults;
        // Once a screen has settled, no text peeks out half under a card in front of it.
        foreach (var t in TextBoxes(world, throughShade: underShade))
        {
            for (int j = t.Index + 1; j < items.Count; j++)
            {
                var it = items[j];
                if (it.Graphic is not Image img || img.sprite != null || it.Alpha * img.color.a < 0.9f || img.outlineWidth > 0) continue;
                var c = it.Rect;
                if (c.Width < 1 || c.Height < 1 || !Overlap(c, t.Rect)) continue;
                bool whole = c.X <= t.Rect.X && c.Y <= t.Rect.Y && c.X + c.Width >= t.Rect.X + t.Rect.Width && c.Y + c.Height >= t.Rect.Y + t.Rect.Height;
                if (!whole) faults.Add("text " + t.Name + " half under " + PathOf(img.gameObject));
            }
        }
        // The focus ring round any button a pad or the keys could walk to now: clear of every text that isn't the button's.
        var stops = new List<Button>();
        world.Ui.CollectTappable(stops);
        // It keeps a quarter of its weight clear of them: a ring touching a label reads as crossing it.
        float line = HelpScreen.RingShadowWidth * PadFocus.RingUnit(size) * 1.25f;
        foreach (var b in stops)
        {
            if (b.gameObject.GetComponent<PadFocusTarget>() is { skip: true }) continue;
            var r = PadFocus.RingRect(world.Ui, size, b, out _);
            var outer = new ScreenRect(r.X - line, r.Y - line, r.Width + 2 * line, r.Height + 2 * line);
            foreach (var t in texts)
                if (!IsWithin(t.Owner, b.gameObject) && Overlap(outer, t.Rect)) faults.Add("the ring round " + PathOf(b.gameObject) + " over text " + t.Name);
        }
        return faults;
    }

    static ScreenRect Intersection(ScreenRect a, ScreenRect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new ScreenRect(x, y, MathF.Min(a.X + a.Width, b.X + b.Width) - x, MathF.Min(a.Y + a.Height, b.Y + b.Height) - y);
    }

    /// <summary>Whether a plain picture drawn after item <paramref name="k"/>, at least half opaque and not <paramref name="not"/>'s own, covers <paramref name="r"/>.</summary>
    static bool Covered(List<UiDrawItem> items, int k, ScreenRect r, GameObject not)
    {
        for (int j = k + 1; j < items.Count; j++)
        {
            var it = items[j];
            if (it.Graphic is not Image img || img.sprite != null || it.Alpha * img.color.a < 0.5f || IsWithin(img.gameObject, not)) continue;
            var c = it.Rect;
            if (c.X <= r.X && c.Y <= r.Y && c.X + c.Width >= r.X + r.Width && c.Y + c.Height >= r.Y + r.Height) return true;
        }
        return false;
    }

    static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X + a.Width - Slack > b.X && b.X + b.Width - Slack > a.X && a.Y + a.Height - Slack > b.Y && b.Y + b.Height - Slack > a.Y;

    static bool IsWithin(GameObject go, GameObject ancestor)
    {
        for (var t = go.transform; t != null; t = t.Parent)
            if (t.gameObject == ancestor) return true;
        return false;
    }

    static Button? ButtonOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.Parent)
        {
            var b = t.gameObject.GetComponent<Button>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>
    /// Two texts one above the other, closer than the lines of one text stand: they read as one block. Each text's
    /// own lines leave a gap of about half their size between their letters; another text keeps at least a third.
    /// </summary>
    static bool Touch(Box a, Box b)
    {
        if (!(a.Rect.X + a.Rect.Width - Slack > b.Rect.X && b.Rect.X + b.Rect.Width - Slack > a.Rect.X)) return false;
        // The points rising beside the ball follow one another up the same way, a moment each.
        if (a.Owner.transform.Parent is { } pa && pa == b.Owner.transform.Parent && pa.gameObject.name == "Score Popups") return false;
        var (upper, lower) = a.Rect.Y <= b.Rect.Y ? (a, b) : (b, a);
        float gap = lower.Rect.Y - (upper.Rect.Y + upper.Rect.Height);
        return gap >= -Slack && gap < MathF.Min(a.Size, b.Size) / 3f;
    }

    static bool HangsOnADash(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        static bool Dash(string w) => w is "-" or "\u2013" or "\u2014";
        return words.Length > 1 && (Dash(words[0]) || Dash(words[^1]));
    }

    static string Line(Text t, FittedText f, int i)
    {
        var l = f.Lines[i];
        return new string(t.Chars.Slice(l.Start, l.Length)) + (l.Ellipsis ? FittedText.Ellipsis : "");
    }

    static string PathOf(GameObject go)
    {
        var t = go.transform;
        string s = go.name;
        if (t.Parent != null) s = t.Parent.gameObject.name + "/" + s;
        return s;
    }
}
