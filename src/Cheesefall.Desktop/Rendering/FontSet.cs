using System.Diagnostics;
using Debug = Cheesefall.Platform.Debug;
using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// The interface fonts: a bold and a regular TrueType face found on the system (fontconfig first, then known
/// paths), loaded once at a large size with mipmaps so scaled-down text stays sharp; raylib's built-in font when
/// none loads. Nothing is downloaded.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int LoadSize = 96;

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
        lookup ??= Task.Run(static () => (Candidates("sans-serif:bold", BoldPaths), Candidates("sans-serif", RegularPaths)));

    public FontSet()
    {
        var codepoints = Codepoints();
        BeginLookup();
        var (boldFile, regularFile) = lookup!.GetAwaiter().GetResult();
        BoldFile = boldFile;
        (Bold, ownsBold) = TryLoadFirst(BoldFile, BoldPaths, codepoints);
        (Regular, ownsRegular) = TryLoadFirst(regularFile, RegularPaths, codepoints);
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

    static (Font, bool) TryLoadFirst(string? first, string[] known, int[] codepoints)
    {
        if (first != null && TryLoad(first, codepoints, out var f)) return (f, true);
        foreach (var p in known)
            if (p != first && File.Exists(p) && TryLoad(p, codepoints, out f)) return (f, true);
        return (default, false);
    }

    static bool TryLoad(string path, int[] codepoints, out Font font)
    {
        font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
        // A file raylib cannot read gives the built-in font back silently (and zero-width measures): check.
        if (!Raylib.IsFontValid(font) || font.GlyphCount <= 0 || font.BaseSize != LoadSize || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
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
