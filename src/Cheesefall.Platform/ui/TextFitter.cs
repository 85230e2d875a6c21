namespace Cheesefall.Platform;

/// <summary>How a label's text is made to fit its rectangle.</summary>
public enum TextFit
{
    /// <summary>Drawn at its size, one line per '\n', whatever its rectangle (a label sized for its text).</summary>
    None,
    /// <summary>Made smaller until every line fits the rectangle, never below <see cref="TextMetrics.MinPixels"/>;
    /// a line still too wide then is cut short with "…".</summary>
    Shrink,
    /// <summary>Made a little smaller (to <see cref="TextFitter.WrapShrink"/> of its size) if that keeps its lines whole,
    /// else broken into lines at spaces to fit the rectangle's width, made smaller while the lines don't fit its height
    /// (never below <see cref="TextMetrics.MinPixels"/>); what still doesn't fit is cut short with "…".</summary>
    Wrap,
}

/// <summary>One line of a fitted text: a stretch of the text's characters, perhaps cut short with "…".</summary>
public struct FittedLine
{
    public int Start, Length;
    public bool Ellipsis;
    /// <summary>Width at a size of one pixel (with the "…" if any).</summary>
    public float Width;
}

/// <summary>
/// A text as it is drawn: its size in window pixels and its lines. The renderer draws it, and a test lays a screen out
/// with it, so both agree on where every line goes. Kept and filled again (no allocation once its lines have room).
/// </summary>
public sealed class FittedText
{
    public const float LineHeight = 1.2f;
    public const string Ellipsis = "\u2026";

    /// <summary>Size of the text in window pixels, local scales included.</summary>
    public float Size;
    public int LineCount;
    public FittedLine[] Lines = new FittedLine[4];
    /// <summary>The face it was measured in.</summary>
    public TextMetrics Metrics = null!;

    /// <summary>Height of the block of lines, window pixels.</summary>
    public float BlockHeight => LineCount == 0 ? 0 : Size + (LineCount - 1) * Size * LineHeight;

    /// <summary>The widest line, window pixels.</summary>
    public float BlockWidth
    {
        get
        {
            float w = 0;
            for (int i = 0; i < LineCount; i++) w = MathF.Max(w, Lines[i].Width);
            return w * Size;
        }
    }

    internal void Add(int start, int length, float width, bool ellipsis = false)
    {
        if (LineCount == Lines.Length) Array.Resize(ref Lines, Lines.Length * 2);
        Lines[LineCount++] = new FittedLine { Start = start, Length = length, Width = width, Ellipsis = ellipsis };
    }

    /// <summary>
    /// Where each line's ink lies in <paramref name="rect"/> for an alignment: from the top of its capitals to the
    /// bottom of its descenders, as wide as it measures. For checks of a layout.
    /// </summary>
    public ScreenRect LineBox(int i, ScreenRect rect, TextAnchor alignment)
    {
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float block = BlockHeight;
        float top = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - block) * 0.5f, _ => rect.Y + rect.Height - block };
        float y = top + i * Size * LineHeight;
        float w = Lines[i].Width * Size;
        float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) * 0.5f, _ => rect.X + rect.Width - w };
        float capTop = Metrics.CapTop * Size;
        return new ScreenRect(x, y + capTop, w, Size - capTop);
    }
}

/// <summary>Fits texts to their rectangles (see <see cref="TextFit"/>), in window pixels.</summary>
public static class TextFitter
{
    /// <summary>How much smaller a wrapped text may be made to keep its lines whole, before it is broken.</summary>
    public const float WrapShrink = 0.85f;

    /// <summary>
    /// Fits <paramref name="text"/> into a rectangle of <paramref name="width"/> by <paramref name="height"/> window
    /// pixels. <paramref name="size"/> is the size the text is made for on this window (its size in canvas units times
    /// the canvas's pixels), <paramref name="scale"/> the local scale it is drawn at (an animation, a pulse): the least
    /// size applies before the scale, so a label growing in grows from nothing.
    /// </summary>
    public static void Fit(ReadOnlySpan<char> text, bool bold, TextFit fit, float size, float scale, float width, float height, FittedText into)
    {
        var m = TextMetrics.For(bold);
        into.Metrics = m;
        into.LineCount = 0;
        if (!(scale > 0) || !float.IsFinite(scale) || !float.IsFinite(size)) { into.Size = 0; return; }
        float s = MathF.Max(size, TextMetrics.MinPixels);
        // The rectangle as the text sees it before its scale.
        float w = width / scale, h = height / scale;
        switch (fit)
        {
            case TextFit.None:
                Explicit(text, m, into);
                break;
            case TextFit.Shrink:
                Explicit(text, m, into);
                float widest = 0;
                for (int i = 0; i < into.LineCount; i++) widest = MathF.Max(widest, into.Lines[i].Width);
                if (widest * s > w && widest > 0) s = MathF.Max(TextMetrics.MinPixels, w / widest);
                float tall = 1 + (into.LineCount - 1) * FittedText.LineHeight;
                if (tall * s > h && h > 0) s = MathF.Max(TextMetrics.MinPixels, h / tall);
                CutShort(text, m, w / s, into);
                break;
            case TextFit.Wrap:
                // A line a little too long is made a little smaller rather than broken.
                Explicit(text, m, into);
                float whole = Widest(into);
                float tallest = 1 + (into.LineCount - 1) * FittedText.LineHeight;
                if (whole * s > w && whole * MathF.Max(TextMetrics.MinPixels, s * WrapShrink) <= w && tallest * (w / whole) <= h)
                {
                    s = w / whole;
                    break;
                }
                while (true)
                {
                    Wrap(text, m, w / s, into);
                    float block = s * (1 + (into.LineCount - 1) * FittedText.LineHeight);
                    if ((block <= h && Widest(into) * s <= w) || s <= TextMetrics.MinPixels) break;
                    s = MathF.Max(TextMetrics.MinPixels, s * 0.92f);
                }
                // Lines that don't fit the height at the least size go; the last one kept says there was more.
                float room = MathF.Floor((h / s - 1) / FittedText.LineHeight) + 1;
                int fits = room >= into.LineCount ? into.LineCount : Math.Max(1, (int)room);
                if (into.LineCount > fits)
                {
                    into.LineCount = fits;
                    ref var last = ref into.Lines[fits - 1];
                    last.Ellipsis = true;
                }
                CutShort(text, m, w / s, into);
                break;
        }
        into.Size = s * scale;
    }

    static float Widest(FittedText t)
    {
        float w = 0;
        for (int i = 0; i < t.LineCount; i++) w = MathF.Max(w, t.Lines[i].Width);
        return w;
    }

    static void Explicit(ReadOnlySpan<char> text, TextMetrics m, FittedText into)
    {
        int start = 0;
        while (true)
        {
            int end = text[start..].IndexOf('\n');
            int len = end < 0 ? text.Length - start : end;
            int shown = len > 0 && text[start + len - 1] == '\r' ? len - 1 : len;
            into.Add(start, shown, m.Width(text.Slice(start, shown)));
            if (end < 0) break;
            start += len + 1;
        }
    }

    /// <summary>Greedy breaking at spaces (and at every '\n') into lines no wider than <paramref name="max"/> (at one pixel).</summary>
    static void Wrap(ReadOnlySpan<char> text, TextMetrics m, float max, FittedText into)
    {
        into.LineCount = 0;
        int start = 0;
        while (true)
        {
            int end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            WrapParagraph(text, start, end, m, max, into);
            if (end == text.Length) break;
            start = end + 1;
        }
    }

    // A dash standing alone between spaces (a separator: "turn  -  Esc pause") is left out where the line breaks
    // beside it: the break separates as well, and a line never ends or starts with a dash hanging on its own.
    static void WrapParagraph(ReadOnlySpan<char> text, int start, int end, TextMetrics m, float max, FittedText into)
    {
        // keptEnd: the line's end without the lone dashes at its end (-1 while it holds nothing else).
        int lineStart = -1, lineEnd = -1, keptEnd = -1, i = start;
        bool broken = false;
        while (i < end)
        {
            while (i < end && (text[i] == ' ' || text[i] == '\r')) i++;
            if (i >= end) break;
            int wordEnd = i;
            while (wordEnd < end && text[wordEnd] != ' ' && text[wordEnd] != '\r') wordEnd++;
            bool dash = IsLoneDash(text[i..wordEnd]);
            if (lineStart < 0)
            {
                // Just after a break, a lone dash goes.
                if (!(dash && broken)) (lineStart, lineEnd, keptEnd) = (i, wordEnd, dash ? -1 : wordEnd);
            }
            else if (m.Width(text[lineStart..wordEnd]) > max)
            {
                int e = keptEnd >= 0 ? keptEnd : lineEnd;
                into.Add(lineStart, e - lineStart, m.Width(text[lineStart..e]));
                broken = true;
                if (dash) lineStart = -1;
                else (lineStart, lineEnd, keptEnd) = (i, wordEnd, wordEnd);
            }
            else
            {
                lineEnd = wordEnd;
                if (!dash) keptEnd = wordEnd;
            }
            i = wordEnd;
        }
        if (lineStart >= 0) into.Add(lineStart, lineEnd - lineStart, m.Width(text[lineStart..lineEnd]));
        else if (!broken) into.Add(start, 0, 0);
    }

    static bool IsLoneDash(ReadOnlySpan<char> word) =>
        word.Length == 1 && (word[0] == '-' || word[0] == '\u2013' || word[0] == '\u2014');

    /// <summary>Every line wider than <paramref name="max"/> (at one pixel) is cut at a character and ends in "…".</summary>
    static void CutShort(ReadOnlySpan<char> text, TextMetrics m, float max, FittedText into)
    {
        float dots = m.Width(FittedText.Ellipsis);
        for (int l = 0; l < into.LineCount; l++)
        {
            ref var line = ref into.Lines[l];
            var span = text.Slice(line.Start, line.Length);
            float full = m.Width(span) + (line.Ellipsis ? dots : 0);
            if (full <= max + 0.001f)
            {
                line.Width = full;
                continue;
            }
            int n = span.Length;
            float wd = m.Width(span);
            while (n > 0 && wd + dots > max)
            {
                n--;
                wd -= m.Advance(span[n]);
            }
            while (n > 0 && span[n - 1] == ' ') { n--; wd -= m.Advance(' '); }
            line.Length = n;
            line.Ellipsis = true;
            line.Width = wd + dots;
        }
    }
}
