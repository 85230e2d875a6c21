using System.Diagnostics;
using Cheesefall.Platform;
using Raylib_cs;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Desktop;

/// <summary>
/// The interface fonts: a bold and a regular TrueType face found on the system (fontconfig first, then known
/// paths), loaded once at a large size with mipmaps so scaled-down text stays sharp; raylib's built-in font when
/// none loads. Nothing is downloaded.
/// </summary>
internal sealed class FontSet : IDisposable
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

    static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
    ];

    static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
    ];

    public Font Bold { get; }
    public Font Regular { get; }
    /// <summary>True when raylib's built-in bitmap font stands in.</summary>
    public bool BuiltIn { get; }
    public string? BoldFile { get; }
    readonly bool ownsBold, ownsRegular;

    static Task<(string? bold, string? regular)>? lookup;

    /// <summary>Starts looking for the font files in the background (it runs a program); call before opening the window.</summary>
    public static void BeginLookup() =>
        lookup ??= Task.Run(static () => NoSystemFont ? ((string?)null, (string?)null) : (Candidates("sans-serif:bold", BoldPaths), Candidates("sans-serif", RegularPaths)));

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
        var (boldFile, regularFile) = lookup!.GetAwaiter().GetResult();
        BoldFile = boldFile;
        (Bold, ownsBold) = TryLoadFirst(BoldFile, BoldPaths, codepoints, Size);
        (Regular, ownsRegular) = TryLoadFirst(regularFile, RegularPaths, codepoints, Size);
        if (!ownsBold && ownsRegular) { Bold = Regular; }
        if (!ownsRegular && ownsBold) { Regular = Bold; }
        if (!ownsBold && !ownsRegular)
        {
            BuiltIn = true;
            Bold = Regular = Raylib.GetFontDefault();
            Debug.Log("no TrueType font could be loaded; using raylib's built-in font");
        }
    }

    public Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Extra space between letters: TrueType advances already include it; the built-in font needs some.</summary>
    public float Spacing(float pixelSize) => BuiltIn ? pixelSize / 10f : 0f;

    static string? Candidates(string pattern, string[] known)
    {
        string? found = FcMatch(pattern);
        if (found != null && File.Exists(found)) return found;
        foreach (var p in known) if (File.Exists(p)) return p;
        return null;
    }

    static (Font, bool) TryLoadFirst(string? first, string[] known, int[] codepoints, int size)
    {
        if (NoSystemFont) return (default, false);
        if (first != null && TryLoad(first, codepoints, size, out var f)) return (f, true);
        foreach (var p in known)
            if (p != first && File.Exists(p) && TryLoad(p, codepoints, size, out f)) return (f, true);
        return (default, false);
    }

    static bool TryLoad(string path, int[] codepoints, int size, out Font font)
    {
        // A file that is not a font makes raylib print warnings of its own; the fallback says it once, below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        // A file raylib cannot read gives the built-in font back silently (and zero-width measures): check.
        if (!Raylib.IsFontValid(font) || font.GlyphCount <= 0 || font.BaseSize != size || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            font = default;
            return false;
        }
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        font.Texture = tex;
        return true;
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
