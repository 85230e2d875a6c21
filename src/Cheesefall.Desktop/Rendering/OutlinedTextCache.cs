using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cheesefall.Desktop;

/// <summary>
/// Outlined lines of text kept as textures. An outlined line is four offset copies of its text and the fill: five
/// passes over its pixels on every frame, though most outlined labels (a title, a best score, the diamonds) stay the
/// same for seconds. Such a line (see <see cref="CachedLine"/> for when) is drawn once into a texture of its own,
/// before a frame's drawing begins (a texture can't be drawn into in the middle of another target), and from then on
/// copied to the screen in one pass, texel for pixel. The texture holds the five passes composited with premultiplied
/// colour and is laid on premultiplied, which lands as the five passes themselves would (to the rounding of 8-bit
/// colour). Textures not used for a while are let go.
/// </summary>
internal sealed unsafe class OutlinedTextCache : IDisposable
{
    const int SweepEvery = 300, UnusedFrames = 600, SizeStep = 32;

    sealed class Entry
    {
        public readonly CachedLine State = new();
        public TextLayout Layout = null!;
        public int Line;
        public Texture2D Texture;
        public bool HasTexture;
        public int Width, Height, Pad;
    }

    readonly FontSet fonts;
    readonly TextHalo halo;
    readonly Dictionary<(TextLayout, int), Entry> entries = new();
    readonly List<Entry> all = new(32);
    readonly Stack<Entry> spareEntries = new(32);
    /// <summary>Where lines are drawn before they are copied into their own textures; grown as lines need.</summary>
    RenderTexture2D scratch;
    int scratchWidth, scratchHeight;
    long frame;

    public OutlinedTextCache(FontSet fonts, TextHalo halo)
    {
        this.fonts = fonts;
        this.halo = halo;
    }

    /// <summary>Textures held now.</summary>
    public int Count => all.Count;

    /// <summary>
    /// Draws line <paramref name="line"/> of <paramref name="layout"/> at <paramref name="pos"/> (whole pixels) from its
    /// texture and returns true, or returns false when it is to be drawn directly this frame.
    /// </summary>
    public bool TryDraw(TextLayout layout, int line, Vector2 pos, float pixelSize, RlColor fill, RlColor outline, float outlineWidth = 0f)
    {
        if (!entries.TryGetValue((layout, line), out var e))
        {
            // A line let go earlier comes back in an entry let go earlier: a label shown again now and then allocates nothing.
            e = spareEntries.Count > 0 ? spareEntries.Pop() : new Entry();
            e.Layout = layout;
            e.Line = line;
            entries.Add((layout, line), e);
            all.Add(e);
        }
        var look = new LineLook(layout.Stamp, pixelSize, layout.Bold, Pack(fill), Pack(outline), outlineWidth);
        if (e.State.Ask(look, frame) != LineDraw.FromTexture) return false;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(e.Texture, new Rectangle(0, 0, e.Width, e.Height),
            new Rectangle(pos.X - e.Pad, pos.Y - e.Pad, e.Width, e.Height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndBlendMode();
        return true;
    }

    /// <summary>The outline's offset for a size of text, pixels (a halo's width, given in sizes of the text, or the thin default).</summary>
    public static float OutlineOffset(float pixelSize, float width = 0f) =>
        width > 0f ? MathF.Max(1.5f, pixelSize * width) : MathF.Max(1f, pixelSize / 22f);

    static readonly Vector2[] Diagonals = [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)];
    static readonly Vector2[] Round8 = Circle(8), Round12 = Circle(12);

    static Vector2[] Circle(int n)
    {
        var v = new Vector2[n];
        for (int i = 0; i < n; i++) v[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return v;
    }

    /// <summary>
    /// Draws the outline copies and the fill of a line with its top left at <paramref name="pos"/>, in the current
    /// blending: four diagonal copies for the thin outline; for a halo, copies all round the letters (twelve once it is
    /// wider than a few pixels, so its curves stay smooth).
    /// </summary>
    public static void DrawOutlined(Font font, byte* text, Vector2 pos, float pixelSize, float spacing, RlColor fill, RlColor outline, float width = 0f)
    {
        float o = OutlineOffset(pixelSize, width);
        var around = width <= 0f ? Diagonals : o > 3f ? Round12 : Round8;
        for (int i = 0; i < around.Length; i++) Raylib.DrawTextEx(font, (sbyte*)text, pos + around[i] * o, pixelSize, spacing, outline);
        Raylib.DrawTextEx(font, (sbyte*)text, pos, pixelSize, spacing, fill);
    }

    /// <summary>
    /// Called before a frame's drawing begins: draws the lines that asked for a texture into theirs, and lets go of
    /// textures no frame has used for a while.
    /// </summary>
    public void BeginFrame()
    {
        frame++;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            if (e.State.Pending) Build(e);
        }
        if (frame % SweepEvery == 0) Sweep();
    }

    void Build(Entry e)
    {
        var look = e.State.Wanted;
        var layout = e.Layout;
        // The text changed since it was asked for: it will ask again.
        if (layout.Stamp != look.Stamp || e.Line >= layout.LineCount)
        {
            e.State.Forget();
            return;
        }
        var font = fonts.Get(look.Bold);
        float size = look.PixelSize;
        float scale = font.BaseSize > 0 ? size / font.BaseSize : 1f;
        // Room for the outline and for what a glyph's quad holds beyond its advance (its padding, a little overhang).
        int pad = (int)MathF.Ceiling(OutlineOffset(size, look.OutlineWidth) + (font.GlyphPadding + 2) * scale) + 2;
        int w = (int)MathF.Ceiling(layout.Widths[e.Line] * size) + 2 * pad;
        int h = (int)MathF.Ceiling(size) + 2 * pad;
        if (!EnsureScratch(w, h))
        {
            e.State.Forget();
            return;
        }
        Raylib.BeginTextureMode(scratch);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blended as on the screen (so it comes out premultiplied), coverage added up the same way.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        fixed (byte* p = layout.Lines[e.Line])
            halo.Draw(font, p, new Vector2(pad, pad), size, fonts.Spacing(size), Unpack(look.Fill), Unpack(look.Outline), look.OutlineWidth);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // The line is copied into a plain texture of its own: software GL holds back every frame that samples a
        // texture once drawn into until what it has drawn so far is finished (two or three waits a frame).
        var img = Raylib.LoadImageFromTexture(scratch.Texture);
        Raylib.ImageFlipVertical(ref img); // a drawn-into texture is stored upside down
        Raylib.ImageCrop(ref img, new Rectangle(0, 0, w, h));
        if (e.HasTexture && (e.Width != w || e.Height != h))
        {
            Raylib.UnloadTexture(e.Texture);
            e.HasTexture = false;
        }
        if (e.HasTexture) Raylib.UpdateTexture(e.Texture, img.Data);
        else
        {
            e.Texture = Raylib.LoadTextureFromImage(img);
            e.HasTexture = Raylib.IsTextureValid(e.Texture);
            if (e.HasTexture) Raylib.SetTextureFilter(e.Texture, TextureFilter.Point);
        }
        Raylib.UnloadImage(img);
        if (!e.HasTexture)
        {
            e.State.Forget();
            return;
        }
        e.Width = w;
        e.Height = h;
        e.Pad = pad;
        e.State.Done(look);
    }

    /// <summary>A scratch target at least w by h (grown in steps); false when none could be made.</summary>
    bool EnsureScratch(int w, int h)
    {
        if (w <= scratchWidth && h <= scratchHeight) return true;
        if (scratchWidth != 0) Raylib.UnloadRenderTexture(scratch);
        scratchWidth = Math.Max(scratchWidth, (w + SizeStep - 1) / SizeStep * SizeStep);
        scratchHeight = Math.Max(scratchHeight, (h + SizeStep - 1) / SizeStep * SizeStep);
        scratch = Raylib.LoadRenderTexture(scratchWidth, scratchHeight);
        if (Raylib.IsRenderTextureValid(scratch)) return true;
        scratchWidth = scratchHeight = 0;
        return false;
    }

    void Sweep()
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var e = all[i];
            if (frame - e.State.LastAsked < UnusedFrames) continue;
            if (e.HasTexture) Raylib.UnloadTexture(e.Texture);
            entries.Remove((e.Layout, e.Line));
            all.RemoveAt(i);
            e.HasTexture = false;
            e.State.Forget();
            e.Layout = null!;
            spareEntries.Push(e);
        }
    }

    static uint Pack(RlColor c) => RlMath.Pack(c);

    static RlColor Unpack(uint v) => new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    public void Dispose()
    {
        for (int i = 0; i < all.Count; i++)
            if (all[i].HasTexture) Raylib.UnloadTexture(all[i].Texture);
        all.Clear();
        if (scratchWidth != 0) Raylib.UnloadRenderTexture(scratch);
        scratchWidth = scratchHeight = 0;
        entries.Clear();
    }
}
