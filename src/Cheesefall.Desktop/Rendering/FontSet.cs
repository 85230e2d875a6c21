using System.Diagnostics;
using Cheesefall.Platform;
using Raylib_cs;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Desktop;

/// <summary>
/// The interface fonts: a bold and a regular TrueType face found on the system (fontconfig first, then known
/// paths), loaded once at a large size with mipmaps so scaled-down text stays sharp; raylib's built-in font when
/// none loads. Nothing is downloaded. fontconfig is asked in this process (<see cref="FontMatch"/>), its fc-match
/// program only where its library can't be loaded. Finding the files and rasterising the glyphs (most of the start-up cost of
/// text) run on a worker while the window opens; only the atlas upload waits for the window.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Glyph size of the atlas on an ordinary display: sharp up to the interface's big numbers at the
    /// default window size.</summary>
    public const int LoadSize = 96;
    /// <summary>The atlas grows with the display's pixel density up to this (a 2x display: the same text, twice
    /// the pixels); past it the atlas and its mipmaps cost more start-up time than they give.</summary>
    public const int MaxLoadSize = 192;

    /// <summary>Atlas glyph size for a display scale (1 ordinary, 2 for a 2x high-density display).</summary>
    public static int LoadSizeFor(float displayScale)
    {
        if (!float.IsFinite(displayScale) || displayScale <= 1f) return LoadSize;
        return Math.Min(MaxLoadSize, (int)MathF.Ceiling(LoadSize * displayScale / 8f) * 8);
    }

    static readonly string[] BoldPaths = TextMetrics.BoldFiles;
    static readonly string[] RegularPaths = TextMetrics.RegularFiles;

    public Font Bold { get; }
    public Font Regular { get; }
    /// <summary>True when raylib's built-in bitmap font stands in.</summary>
    public bool BuiltIn { get; }
    public string? BoldFile { get; }
    readonly bool ownsBold, ownsRegular;

    /// <summary>A face rasterised off the main thread: its glyphs and their atlas, waiting for a GL context.</summary>
    sealed class Prepared
    {
        public string Path = "";
        public int Size;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Raylib_cs.Image Atlas;
    }

    static Task<(string? bold, string? regular, Prepared? boldFace, Prepared? regularFace)>? lookup;

    /// <summary>
    /// Starts finding the font files (asking fontconfig) and rasterising them at the ordinary size, in the
    /// background; call before opening the window.
    /// </summary>
    public static void BeginLookup() => lookup ??= Task.Run(static () =>
    {
        if (NoSystemFont) return ((string?)null, (string?)null, (Prepared?)null, (Prepared?)null);
        string? bold, regular;
        // fontconfig's library when it is there, its fc-match program otherwise.
        using (var fc = FontMatch.Open())
        {
            bold = Candidates("sans-serif:bold", BoldPaths, fc);
            regular = Candidates("sans-serif", RegularPaths, fc);
        }
        var codepoints = Codepoints();
        var boldFace = bold != null ? Prepare(bold, codepoints, LoadSize) : null;
        var regularFace = regular != null && regular != bold ? Prepare(regular, codepoints, LoadSize) : null;
        return (bold, regular, boldFace, regularFace);
    });

    /// <summary>CHEESEFALL_NO_SYSTEM_FONT=1 acts as if the machine had no font at all, so the built-in fallback
    /// can be tried on a machine that has fonts. Not in the usage: it is for tests.</summary>
    static bool NoSystemFont => Environment.GetEnvironmentVariable("CHEESEFALL_NO_SYSTEM_FONT") == "1";

    /// <summary>The glyph size the faces were loaded at.</summary>
    public int Size { get; }

    /// <summary>Loads the faces for a display of the given scale (after the window is open).</summary>
    public FontSet(float displayScale = 1f)
    {
        Size = LoadSizeFor(displayScale);
        var codepoints = Codepoints();
        BeginLookup();
        var (boldFile, regularFile, boldFace, regularFace) = lookup!.GetAwaiter().GetResult();
        BoldFile = boldFile;
        string? boldLoaded, regularLoaded;
        (Bold, ownsBold, boldLoaded) = TryLoadFirst(BoldFile, BoldPaths, codepoints, Size, boldFace);
        (Regular, ownsRegular, regularLoaded) = regularFile == boldFile && ownsBold ? (Bold, false, boldLoaded)
            : TryLoadFirst(regularFile, RegularPaths, codepoints, Size, regularFace);
        if (!ownsBold && ownsRegular) { Bold = Regular; }
        if (!ownsRegular && ownsBold) { Regular = Bold; }
        if (!ownsBold && !ownsRegular)
        {
            BuiltIn = true;
            Bold = Regular = Raylib.GetFontDefault();
            Debug.LogWarning("no TrueType font could be loaded; using raylib's built-in font");
        }
        // The interface fits its texts by the faces drawn with.
        TextMetrics.Use(boldLoaded ?? regularLoaded, regularLoaded ?? boldLoaded, Size);
    }

    /// <summary>Reads and rasterises a face (no GL needed); null when the file is no font raylib can read.</summary>
    static Prepared? Prepare(string path, int[] codepoints, int size)
    {
        int length = 0;
        byte* data;
        var utf8 = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = utf8) data = Raylib.LoadFileData((sbyte*)p, &length);
        if (data == null || length <= 0) return null;
        try
        {
            GlyphInfo* glyphs;
            fixed (int* cp = codepoints) glyphs = Raylib.LoadFontData(data, length, size, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            // The padding raylib's own loader gives TrueType glyphs.
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                return null;
            }
            // Scaled-down text stays sharp through mipmaps; made here, on the worker, not by the GPU.
            MipmappedTexture.AddMipmaps(ref atlas);
            return new Prepared { Path = path, Size = size, Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
        }
        finally { Raylib.UnloadFileData(data); }
    }

    const int GlyphPadding = 4;

    /// <summary>Uploads a prepared face's atlas: the font, or false (the prepared data is freed either way on failure).</summary>
    static bool Upload(Prepared face, out Font font)
    {
        var tex = Raylib.LoadTextureFromImage(face.Atlas);
        Raylib.UnloadImage(face.Atlas);
        if (tex.Id == 0)
        {
            Raylib.UnloadFontData(face.Glyphs, face.Count);
            Raylib.MemFree(face.Recs);
            font = default;
            return false;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        font = new Font { BaseSize = face.Size, GlyphCount = face.Count, GlyphPadding = GlyphPadding, Texture = tex, Recs = face.Recs, Glyphs = face.Glyphs };
        return true;
    }

    /// <summary>A prepared face that is not used after all is freed.</summary>
    static void Discard(Prepared? face)
    {
        if (face == null) return;
        Raylib.UnloadImage(face.Atlas);
        Raylib.UnloadFontData(face.Glyphs, face.Count);
        Raylib.MemFree(face.Recs);
    }

    public Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Extra space between letters: TrueType advances already include it; the built-in font needs some.</summary>
    public float Spacing(float pixelSize) => BuiltIn ? pixelSize / 10f : 0f;

    static string? Candidates(string pattern, string[] known, FontMatch? fc)
    {
        string? found = fc != null ? fc.File(pattern) : FcMatch(pattern);
        if (found != null && File.Exists(found)) return found;
        foreach (var p in known) if (File.Exists(p)) return p;
        return null;
    }

    static (Font, bool, string?) TryLoadFirst(string? first, string[] known, int[] codepoints, int size, Prepared? prepared)
    {
        if (NoSystemFont) { Discard(prepared); return (default, false, null); }
        if (prepared != null && (prepared.Path != first || prepared.Size != size)) { Discard(prepared); prepared = null; }
        Font f;
        if (prepared != null && Upload(prepared, out f)) return (f, true, prepared.Path);
        if (first != null && prepared == null && TryLoad(first, codepoints, size, out f)) return (f, true, first);
        foreach (var p in known)
            if (p != first && File.Exists(p) && TryLoad(p, codepoints, size, out f)) return (f, true, p);
        return (default, false, null);
    }

    static bool TryLoad(string path, int[] codepoints, int size, out Font font)
    {
        // A file that is not a font makes raylib print warnings of its own; the fallback says it once, below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Prepared? face;
        try { face = Prepare(path, codepoints, size); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (face != null && Upload(face, out font)) return true;
        font = default;
        return false;
    }

    static string? FcMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            output = output.Trim();
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    static int[] Codepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c < 127; c++) list.Add(c);
        // A few symbols beyond ASCII (copyright, degree, times, dashes, quotes, bullet, ellipsis, arrows, check,
        // play, star, heart, note). Not all of Latin-1: every glyph grows the atlas, and its mipmaps cost start-up time.
        int[] extra = [0xA9, 0xB0, 0xD7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x25B6, 0x2605, 0x2665, 0x266A];
        list.AddRange(extra);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (ownsBold) Raylib.UnloadFont(Bold);
        if (ownsRegular && (!ownsBold || Regular.Texture.Id != Bold.Texture.Id)) Raylib.UnloadFont(Regular);
    }
}
