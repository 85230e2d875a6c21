using System.Numerics;
using System.Text;
using Cheesefall.Platform;
using Raylib_cs;
using Color = Cheesefall.Platform.Color;

namespace Cheesefall.Desktop;

/// <summary>
/// A text as drawn: fitted to its rectangle (<see cref="TextFitter"/>: its size, its lines) and each line as
/// zero-terminated UTF-8 with its width per pixel of font size. The lines are built again only when the text or how it
/// fits changes, into buffers it keeps: a label whose number changes every second allocates nothing here.
/// </summary>
internal sealed class TextLayout
{
    public bool Bold;
    public byte[][] Lines = [];
    public float[] Widths = [];
    public int LineCount;
    /// <summary>The size to draw at, window pixels (the least size and the fit applied).</summary>
    public float Size;
    /// <summary>Changes whenever the lines are built again.</summary>
    public int Stamp;
    readonly FittedText fitted = new();
    FittedLine[] builtLines = new FittedLine[4];
    int builtCount = -1, builtVersion;
    object? builtFrom;
    bool builtBold;
    // What the fit was worked out from.
    TextFit fitAs;
    float fitSize, fitScale, fitWidth, fitHeight;
    int fitVersion = -1;
    object? fitFrom;

    /// <summary>A loose string drawn at <paramref name="pixelSize"/> (at least the least size).</summary>
    public void Ensure(string text, bool bold, float pixelSize, FontSet fonts) =>
        Ensure(text, text.AsSpan(), 0, bold, TextFit.None, pixelSize, 1f, 0f, 0f, fonts);

    /// <summary>A loose string fitted to a rectangle of <paramref name="width"/> by <paramref name="height"/> pixels as <paramref name="fit"/> says.</summary>
    public void Ensure(string text, bool bold, float pixelSize, TextFit fit, float width, float height, FontSet fonts) =>
        Ensure(text, text.AsSpan(), 0, bold, fit, pixelSize, 1f, width, height, fonts);

    /// <summary>A label as the interface lays it out.</summary>
    public void Ensure(Text label, in UiDrawItem item, FontSet fonts) =>
        Ensure(label, label.Chars, label.Version, label.bold, label.fit, label.fontSize * item.CanvasPixels, item.LocalScale, item.Rect.Width, item.Rect.Height, fonts);

    unsafe void Ensure(object from, ReadOnlySpan<char> text, int version, bool bold, TextFit fit, float size, float scale, float width, float height, FontSet fonts)
    {
        bool same = ReferenceEquals(from, fitFrom) && version == fitVersion && fit == fitAs && size == fitSize && scale == fitScale
            && (fit == TextFit.None || (width == fitWidth && height == fitHeight)) && bold == Bold;
        if (from is string str && fitFrom is string was && !same && str == was && bold == Bold && size == fitSize) same = true;
        if (same) return;
        fitFrom = from; fitVersion = version; fitAs = fit; fitSize = size; fitScale = scale; fitWidth = width; fitHeight = height;
        Bold = bold;
        TextFitter.Fit(text, bold, fit, size, scale, width, height, fitted);
        Size = fitted.Size;
        if (LinesUnchanged(from, version, bold)) return;

        // The lines changed: built again.
        Stamp++;
        builtFrom = from; builtVersion = version; builtBold = bold; builtCount = fitted.LineCount;
        if (builtLines.Length < fitted.LineCount) builtLines = new FittedLine[fitted.Lines.Length];
        Array.Copy(fitted.Lines, builtLines, fitted.LineCount);
        int lines = fitted.LineCount;
        if (Lines.Length < lines)
        {
            Array.Resize(ref Lines, lines);
            Array.Resize(ref Widths, lines);
        }
        LineCount = lines;
        var font = fonts.Get(bold);
        float baseSize = font.BaseSize > 0 ? font.BaseSize : 10;
        Span<byte> dots = stackalloc byte[3];
        Encoding.UTF8.GetBytes(FittedText.Ellipsis, dots);
        if (spaced.Length < text.Length) spaced = new char[Math.Max(64, text.Length)];
        for (int i = 0; i < lines; i++)
        {
            var f = fitted.Lines[i];
            var line = NoBreakAsSpace(text.Slice(f.Start, f.Length), spaced);
            int count = Encoding.UTF8.GetByteCount(line) + (f.Ellipsis ? 3 : 0);
            var bytes = Lines[i];
            if (bytes == null || bytes.Length < count + 1) Lines[i] = bytes = new byte[Math.Max(16, count + 1)];
            int n = Encoding.UTF8.GetBytes(line, bytes);
            if (f.Ellipsis) { dots.CopyTo(bytes.AsSpan(n)); n += 3; }
            bytes[n] = 0;
            fixed (byte* p = bytes) Widths[i] = Raylib.MeasureTextEx(font, (sbyte*)p, baseSize, fonts.Spacing(baseSize)).X / baseSize;
        }
    }

    char[] spaced = new char[64];

    /// <summary>
    /// The line with its no-break spaces (which only keep words together on a line) as plain spaces: the font's
    /// no-break space draws as nothing.
    /// </summary>
    static ReadOnlySpan<char> NoBreakAsSpace(ReadOnlySpan<char> line, char[] into)
    {
        if (line.IndexOf('\u00a0') < 0) return line;
        var span = into.AsSpan(0, line.Length);
        line.CopyTo(span);
        span.Replace('\u00a0', ' ');
        return span;
    }

    bool LinesUnchanged(object from, int version, bool bold)
    {
        if (builtCount != fitted.LineCount || bold != builtBold) return false;
        if (!(ReferenceEquals(from, builtFrom) && version == builtVersion) && !(from is string a && builtFrom is string b && a == b)) return false;
        for (int i = 0; i < builtCount; i++)
        {
            var x = builtLines[i];
            var y = fitted.Lines[i];
            if (x.Start != y.Start || x.Length != y.Length || x.Ellipsis != y.Ellipsis) return false;
        }
        return true;
    }
}

/// <summary>
/// Draws interface shapes in window pixels (origin top left): rectangles with optional round corners, sprites,
/// and aligned multi-line text. The interface renderer uses it, and so can overlays.
/// </summary>
public sealed unsafe class UiPainter
{
    const float LineHeight = FittedText.LineHeight;

    internal readonly FontSet Fonts;
    readonly GpuResources gpu;
    readonly Dictionary<string, TextLayout> looseText = new(StringComparer.Ordinal);

    internal UiPainter(FontSet fonts, GpuResources gpu)
    {
        Fonts = fonts;
        this.gpu = gpu;
        Halo = new TextHalo(fonts);
        Outlined = new OutlinedTextCache(fonts, Halo);
    }

    /// <summary>Outlines and halos in one pass; the renderer starts it after the first frame and calls its <see cref="TextHalo.BeginFrame"/> before each.</summary>
    internal TextHalo Halo { get; }

    /// <summary>Outlined lines kept as textures; the renderer calls its <see cref="OutlinedTextCache.BeginFrame"/> before each frame.</summary>
    internal OutlinedTextCache Outlined { get; }

    /// <summary>Size of the target being drawn, pixels.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>Window pixels a pixel of the target becomes when it is shown (a replay fitted into another window: its scale; else 1).</summary>
    public float ShownScale { get; internal set; } = 1f;

    public void FillRect(ScreenRect r, Color color, float cornerRadius = 0f)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.a <= 0) return;
        var c = RlMath.ToRl(color);
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float shortSide = MathF.Min(r.Width, r.Height);
        if (cornerRadius > 0.5f && shortSide > 1f)
        {
            float roundness = MathF.Min(1f, 2f * cornerRadius / shortSide);
            int segments = Math.Clamp((int)(cornerRadius / 2f), 4, 16);
            Raylib.DrawRectangleRounded(rect, roundness, segments, c);
        }
        else Raylib.DrawRectangleRec(rect, c);
    }

    /// <summary>
    /// A line <paramref name="width"/> pixels thick round the outside of <paramref name="r"/>, its corners rounded by
    /// <paramref name="cornerRadius"/>: a ring when that is half the short side of a square, or more.
    /// </summary>
    public void StrokeRect(ScreenRect r, Color color, float cornerRadius, float width)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.a <= 0 || width <= 0) return;
        var c = RlMath.ToRl(color);
        float shortSide = MathF.Min(r.Width, r.Height);
        if (cornerRadius >= shortSide * 0.5f - 0.5f && MathF.Abs(r.Width - r.Height) < 1f)
        {
            float inner = shortSide * 0.5f;
            Raylib.DrawRing(r.Center, inner, inner + width, 0f, 360f, Math.Clamp((int)(inner / 2f), 24, 96), c);
            return;
        }
        float radius = MathF.Min(cornerRadius, shortSide * 0.5f);
        float roundness = shortSide > 1f ? MathF.Min(1f, 2f * radius / shortSide) : 0f;
        int segments = Math.Clamp((int)(radius / 2f), 6, 24);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), roundness, segments, width, c);
    }

    public void DrawSprite(Sprite sprite, ScreenRect r, Color tint, bool preserveAspect = false)
    {
        if (r.Width <= 0 || r.Height <= 0 || tint.a <= 0) return;
        var tex = gpu.Get(sprite);
        if (tex == null) return;
        if (preserveAspect && sprite.height > 0 && r.Height > 0)
        {
            float aspect = sprite.width / (float)sprite.height;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                r = new ScreenRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            else
            {
                float h = r.Width / aspect;
                r = new ScreenRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
        }
        Raylib.DrawTexturePro(tex.Texture, new Rectangle(0, 0, sprite.width, sprite.height),
            new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, RlMath.ToRl(tint));
    }

    /// <summary>Text in a rectangle; strings are cached by value, so pass the same strings frame after frame.</summary>
    public void DrawText(string text, ScreenRect r, float pixelSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter,
        bool bold = true, Color outline = default)
    {
        if (!looseText.TryGetValue(text, out var layout))
        {
            if (looseText.Count >= 256) looseText.Clear();
            layout = new TextLayout();
            looseText[text] = layout;
        }
        layout.Ensure(text, bold, pixelSize, Fonts);
        DrawText(layout, r, color, alignment, outline);
    }

    /// <summary>
    /// Text fitted to its rectangle as <paramref name="fit"/> says (broken into the lines its width needs, or shrunk to
    /// it); strings are cached by value, as for the other overload.
    /// </summary>
    public void DrawText(string text, ScreenRect r, float pixelSize, Color color, TextFit fit, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        if (!fittedText.TryGetValue(text, out var layout))
        {
            if (fittedText.Count >= 64) fittedText.Clear();
            layout = new TextLayout();
            fittedText[text] = layout;
        }
        layout.Ensure(text, bold, pixelSize, fit, r.Width, r.Height, Fonts);
        DrawText(layout, r, color, alignment, default);
    }

    readonly Dictionary<string, TextLayout> fittedText = new(StringComparer.Ordinal);

    internal void DrawText(TextLayout layout, ScreenRect r, Color color, TextAnchor alignment, Color outline, float outlineWidth = 0f)
    {
        float pixelSize = layout.Size;
        if (pixelSize < 1f || color.a <= 0 || layout.LineCount == 0) return;
        var font = Fonts.Get(layout.Bold);
        float spacing = Fonts.Spacing(pixelSize);
        float lineStep = pixelSize * LineHeight;
        float block = pixelSize + (layout.LineCount - 1) * lineStep;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - block) * 0.5f,
            _ => r.Y + r.Height - block,
        };
        var c = RlMath.ToRl(color);
        var oc = RlMath.ToRl(outline, color.a);
        for (int i = 0; i < layout.LineCount; i++, y += lineStep)
        {
            float w = layout.Widths[i] * pixelSize;
            float x = col switch
            {
                0 => r.X,
                1 => r.X + (r.Width - w) * 0.5f,
                _ => r.X + r.Width - w,
            };
            // Whole pixels keep glyph edges crisp.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline.a > 0 && Outlined.TryDraw(layout, i, pos, pixelSize, c, oc, outlineWidth)) continue;
            fixed (byte* p = layout.Lines[i])
            {
                if (outline.a > 0) Halo.Draw(font, p, pos, pixelSize, spacing, c, oc, outlineWidth);
                else Raylib.DrawTextEx(font, (sbyte*)p, pos, pixelSize, spacing, c);
            }
        }
    }
}
