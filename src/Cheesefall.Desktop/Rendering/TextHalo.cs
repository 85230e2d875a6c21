using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Debug = Cheesefall.Platform.Debug;
using RlColor = Raylib_cs.Color;

namespace Cheesefall.Desktop;

/// <summary>
/// Outlined and haloed text in two passes, the outline and then the fill, instead of a copy of the text for every
/// step round the letters (five passes for the thin outline, nine or thirteen for a halo), each of which software GL
/// shades and blends over the whole line. The outline pass draws each glyph's quad, grown by the outline's width, from
/// the font's <see cref="HaloField"/>: its distance to the letter, read through a small shader that covers what lies
/// within the width (round for a halo, square for the thin outline, as the copies were placed) with a pixel's soft
/// edge. The fields are worked out on a worker after the first frame; until they are there, and for the built-in
/// font, the text is drawn with the copies as before.
/// </summary>
internal sealed unsafe class TextHalo : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 pick;
        uniform float radius;
        uniform float sharp;
        uniform float span;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            float d = dot(vec2(t.r, t.a), pick) * span;
            float cover = clamp((radius - d) * sharp + 0.5, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, fragColor.a * colDiffuse.a * cover);
        }
        """;

    sealed class Face
    {
        public Font Font;
        public Task<HaloField?>? Building;
        public Font Halo;
        public bool Ready, Failed;
    }

    readonly FontSet fonts;
    readonly Face bold = new(), regular = new();
    Shader shader;
    bool started, shaderTried, shaderOk;
    long startedAt;
    int pickLoc, radiusLoc, sharpLoc, spanLoc;

    public TextHalo(FontSet fonts)
    {
        this.fonts = fonts;
        bold.Font = fonts.Bold;
        regular.Font = fonts.Regular;
    }

    /// <summary>Whether both faces draw their outlines in one pass (the fields are up).</summary>
    public bool Ready => bold.Ready && (regular.Ready || SameFace);

    bool SameFace => regular.Font.Texture.Id == bold.Font.Texture.Id;

    /// <summary>
    /// Starts working out the fields on a worker (after the first frame: the window's start doesn't wait for them);
    /// with <paramref name="wait"/>, waits for them, so the next frame draws with them.
    /// </summary>
    public void Start(bool wait = false)
    {
        if (started)
        {
            if (wait) Wait();
            return;
        }
        started = true;
        startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        if (fonts.BuiltIn) return;
        bold.Building = Task.Run(() => Field(bold.Font));
        if (!SameFace) regular.Building = Task.Run(() => Field(regular.Font));
        if (wait) Wait();
    }

    void Wait()
    {
        try { bold.Building?.Wait(); regular.Building?.Wait(); }
        catch (AggregateException) { }
    }

    /// <summary>The pad a face's field needs: the widest outline asked (the least halo on the least text) and its soft edge.</summary>
    static int PadFor(Font font) => Math.Max(8, (font.BaseSize + 3) / 4);

    static HaloField? Field(Font font)
    {
        try
        {
            var glyphs = new (int W, int H, byte[] Coverage)[font.GlyphCount];
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var img = font.Glyphs[i].Image;
                int w = Math.Max(0, img.Width), h = Math.Max(0, img.Height);
                var cover = new byte[w * h];
                if (img.Data != null && w * h > 0)
                {
                    if (img.Format == PixelFormat.UncompressedGrayscale) new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(cover);
                    else if (img.Format == PixelFormat.UncompressedGrayAlpha)
                        for (int p = 0; p < w * h; p++) cover[p] = ((byte*)img.Data)[p * 2 + 1];
                    else return null;
                }
                // A glyph's own pixels are where the font's atlas has them: the field's rectangle is made the same size.
                if (w != (int)font.Recs[i].Width || h != (int)font.Recs[i].Height) return null;
                glyphs[i] = (w, h, cover);
            }
            return HaloField.Build(glyphs, PadFor(font));
        }
        catch (Exception e) when (e is OutOfMemoryException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Before a frame's drawing: puts up the fields the workers have finished.</summary>
    public void BeginFrame()
    {
        if (Ready || !started) return;
        Upload(bold);
        if (!SameFace) Upload(regular);
        if (Ready)
            Debug.Log("window: outlines drawn in one pass from " + (int)System.Diagnostics.Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds + " ms after the first frame");
    }

    void Upload(Face face)
    {
        if (face.Ready || face.Failed || face.Building == null || !face.Building.IsCompleted) return;
        var field = face.Building.IsCompletedSuccessfully ? face.Building.Result : null;
        face.Building = null;
        if (field == null || !EnsureShader()) { face.Failed = true; return; }
        var img = new Image
        {
            Width = field.Width,
            Height = field.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
            Data = Raylib.MemAlloc((uint)field.Texels.Length),
        };
        field.Texels.CopyTo(new Span<byte>(img.Data, field.Texels.Length));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (!Raylib.IsTextureValid(tex)) { face.Failed = true; return; }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var recs = (Rectangle*)NativeMemory.Alloc((nuint)field.Rects.Length, (nuint)sizeof(Rectangle));
        for (int i = 0; i < field.Rects.Length; i++)
        {
            var r = field.Rects[i];
            recs[i] = new Rectangle(r.X, r.Y, r.W, r.H);
        }
        face.Halo = face.Font;
        face.Halo.Texture = tex;
        face.Halo.Recs = recs;
        face.Halo.GlyphPadding = field.Pad;
        face.Ready = true;
    }

    bool EnsureShader()
    {
        if (shaderTried) return shaderOk;
        shaderTried = true;
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        shaderOk = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!shaderOk) { Debug.LogWarning("the text outline shader failed to compile; outlines are drawn as copies"); return false; }
        pickLoc = Raylib.GetShaderLocation(shader, "pick");
        radiusLoc = Raylib.GetShaderLocation(shader, "radius");
        sharpLoc = Raylib.GetShaderLocation(shader, "sharp");
        spanLoc = Raylib.GetShaderLocation(shader, "span");
        return true;
    }

    /// <summary>
    /// Draws a line's outline (or halo, with a <paramref name="width"/> in sizes of the text) and its fill with its top
    /// left at <paramref name="pos"/>, in the current blending.
    /// </summary>
    public void Draw(Font font, byte* text, Vector2 pos, float pixelSize, float spacing, RlColor fill, RlColor outline, float width = 0f)
    {
        var face = font.Texture.Id == bold.Font.Texture.Id ? bold : font.Texture.Id == regular.Font.Texture.Id ? regular : null;
        float scale = font.BaseSize > 0 ? pixelSize / font.BaseSize : 0f;
        if (face == null || !face.Ready || scale <= 0f)
        {
            OutlinedTextCache.DrawOutlined(font, text, pos, pixelSize, spacing, fill, outline, width);
            return;
        }
        // The copies sat this far out: on the diagonals for the thin outline (a square's corners), round for a halo.
        float o = OutlinedTextCache.OutlineOffset(pixelSize, width);
        float radius = o / scale;
        int grow = (int)MathF.Ceiling(radius + 1.5f / scale);
        if (grow > face.Halo.GlyphPadding)
        {
            // Wider than the field reaches (a halo on tiny text): as copies.
            OutlinedTextCache.DrawOutlined(font, text, pos, pixelSize, spacing, fill, outline, width);
            return;
        }
        var halo = face.Halo;
        halo.GlyphPadding = grow;
        Raylib.BeginShaderMode(shader);
        var pick = width <= 0f ? new Vector2(0, 1) : new Vector2(1, 0);
        float sharp = scale, span = face.Halo.GlyphPadding;
        Raylib.SetShaderValue(shader, pickLoc, pick, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, radiusLoc, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, sharpLoc, sharp, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, spanLoc, span, ShaderUniformDataType.Float);
        Raylib.DrawTextEx(halo, (sbyte*)text, pos, pixelSize, spacing, outline);
        Raylib.EndShaderMode();
        Raylib.DrawTextEx(font, (sbyte*)text, pos, pixelSize, spacing, fill);
    }

    public void Dispose()
    {
        foreach (var face in new[] { bold, regular })
        {
            try { face.Building?.Wait(); }
            catch (AggregateException) { }
            if (!face.Ready) continue;
            Raylib.UnloadTexture(face.Halo.Texture);
            NativeMemory.Free(face.Halo.Recs);
            face.Ready = false;
        }
        if (shaderOk) Raylib.UnloadShader(shader);
    }
}
