using System.Numerics;
using System.Text;
using Cheesefall.Platform;
using Raylib_cs;
using Color = Cheesefall.Platform.Color;

namespace Cheesefall.Desktop;

/// <summary>
/// A text split into lines as zero-terminated UTF-8 with each line's width per pixel of font size. Rebuilt only when
/// the text changes, into buffers it keeps: a label whose number changes every second allocates nothing here.
/// </summary>
internal sealed class TextLayout
{
    public string Source = "";
    public bool Bold;
    public byte[][] Lines = [];
    public float[] Widths = [];
    public int LineCount;
    /// <summary>Changes whenever the lines are built again.</summary>
    public int Stamp;
    bool built;
    int builtVersion;
    Text? builtFrom;

    /// <summary>The layout of a loose string (cached by value by the painter).</summary>
    public void Ensure(string text, bool bold, FontSet fonts)
    {
        if (built && bold == Bold && builtFrom == null && (ReferenceEquals(text, Source) || string.Equals(text, Source, StringComparison.Ordinal))) { Source = text; return; }
        Source = text;
        builtFrom = null;
        Build(text, bold, fonts);
    }

    /// <summary>The layout of a label, rebuilt when the label's text changed since the last call.</summary>
    public void Ensure(Text label, bool bold, FontSet fonts)
    {
        if (built && bold == Bold && builtFrom == label && builtVersion == label.Version) return;
        builtFrom = label;
        builtVersion = label.Version;
        Build(label.Chars, bold, fonts);
    }

    unsafe void Build(ReadOnlySpan<char> text, bool bold, FontSet fonts)
    {
        built = true;
        Stamp++;
        Bold = bold;
        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        if (Lines.Length < lines)
        {
            Array.Resize(ref Lines, lines);
            Array.Resize(ref Widths, lines);
        }
        LineCount = lines;
        var font = fonts.Get(bold);
        float size = font.BaseSize > 0 ? font.BaseSize : 10;
        int start = 0;
        for (int i = 0; i < lines; i++)
        {
            int end = text[start..].IndexOf('\n');
            var line = end < 0 ? text[start..] : text.Slice(start, end);
            start += line.Length + 1;
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            int count = Encoding.UTF8.GetByteCount(line);
            var bytes = Lines[i];
            if (bytes == null || bytes.Length < count + 1) Lines[i] = bytes = new byte[Math.Max(16, count + 1)];
            Encoding.UTF8.GetBytes(line, bytes);
            bytes[count] = 0;
            fixed (byte* p = bytes) Widths[i] = Raylib.MeasureTextEx(font, (sbyte*)p, size, fonts.Spacing(size)).X / size;
        }
    }
}

/// <summary>
/// Draws interface shapes in window pixels (origin top left): rectangles with optional round corners, sprites,
/// and aligned multi-line text. The interface renderer uses it, and so can overlays.
/// </summary>
public sealed unsafe class UiPainter
{
    const float LineHeight = 1.2f;

    internal readonly FontSet Fonts;
    readonly GpuResources gpu;
    readonly Dictionary<string, TextLayout> looseText = new(StringComparer.Ordinal);

    internal UiPainter(FontSet fonts, GpuResources gpu)
    {
        Fonts = fonts;
        this.gpu = gpu;
        Outlined = new OutlinedTextCache(fonts);
    }

    /// <summary>Outlined lines kept as textures; the renderer calls its <see cref="OutlinedTextCache.BeginFrame"/> before each frame.</summary>
    internal OutlinedTextCache Outlined { get; }

    /// <summary>Size of the target being drawn, pixels.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }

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
        layout.Ensure(text, bold, Fonts);
        DrawText(layout, r, pixelSize, color, alignment, outline);
    }

    internal void DrawText(TextLayout layout, ScreenRect r, float pixelSize, Color color, TextAnchor alignment, Color outline)
    {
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
            if (outline.a > 0 && Outlined.TryDraw(layout, i, pos, pixelSize, c, oc)) continue;
            fixed (byte* p = layout.Lines[i])
            {
                if (outline.a > 0) OutlinedTextCache.DrawOutlined(font, p, pos, pixelSize, spacing, c, oc);
                else Raylib.DrawTextEx(font, (sbyte*)p, pos, pixelSize, spacing, c);
            }
        }
    }
}
