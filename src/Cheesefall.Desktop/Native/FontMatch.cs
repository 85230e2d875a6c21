using System.Runtime.InteropServices;

namespace Cheesefall.Desktop;

/// <summary>
/// The system's choice of font file for a fontconfig pattern ("sans-serif:bold"), asked of fontconfig's own library
/// in this process: what <c>fc-match -f %{file} PATTERN</c> prints (the pattern parsed, the configuration's and the
/// default substitutions made, the best match's file), without starting a program for it, and with the configuration
/// loaded once for every pattern asked. Where the library can't be loaded, none is found (the caller asks fc-match).
/// </summary>
internal sealed unsafe class FontMatch : IDisposable
{
    const int MatchPattern = 0;   // FcMatchPattern
    const int ResultMatch = 0;    // FcResultMatch
    static readonly string[] Names = ["libfontconfig.so.1", "libfontconfig.1.dylib", "libfontconfig.dylib"];

    readonly IntPtr library;
    readonly IntPtr config;
    readonly delegate* unmanaged<byte*, IntPtr> nameParse;
    readonly delegate* unmanaged<IntPtr, IntPtr, int, int> configSubstitute;
    readonly delegate* unmanaged<IntPtr, void> defaultSubstitute;
    readonly delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr> fontMatch;
    readonly delegate* unmanaged<IntPtr, byte*, int, byte**, int> patternGetString;
    readonly delegate* unmanaged<IntPtr, void> patternDestroy;
    readonly delegate* unmanaged<IntPtr, void> configDestroy;

    FontMatch(IntPtr library, IntPtr config, IntPtr[] f)
    {
        this.library = library;
        this.config = config;
        nameParse = (delegate* unmanaged<byte*, IntPtr>)f[0];
        configSubstitute = (delegate* unmanaged<IntPtr, IntPtr, int, int>)f[1];
        defaultSubstitute = (delegate* unmanaged<IntPtr, void>)f[2];
        fontMatch = (delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr>)f[3];
        patternGetString = (delegate* unmanaged<IntPtr, byte*, int, byte**, int>)f[4];
        patternDestroy = (delegate* unmanaged<IntPtr, void>)f[5];
        configDestroy = (delegate* unmanaged<IntPtr, void>)f[6];
    }

    /// <summary>fontconfig with its configuration and fonts loaded, or null where its library isn't there (Windows, most Macs).</summary>
    public static FontMatch? Open()
    {
        if (OperatingSystem.IsWindows()) return null;
        IntPtr lib = IntPtr.Zero;
        foreach (var name in Names)
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == IntPtr.Zero) return null;
        string[] exports = ["FcNameParse", "FcConfigSubstitute", "FcDefaultSubstitute", "FcFontMatch", "FcPatternGetString", "FcPatternDestroy", "FcConfigDestroy"];
        var f = new IntPtr[exports.Length];
        for (int i = 0; i < exports.Length; i++)
            if (!NativeLibrary.TryGetExport(lib, exports[i], out f[i])) { NativeLibrary.Free(lib); return null; }
        if (!NativeLibrary.TryGetExport(lib, "FcInitLoadConfigAndFonts", out var init)) { NativeLibrary.Free(lib); return null; }
        IntPtr config = ((delegate* unmanaged<IntPtr>)init)();
        if (config == IntPtr.Zero) { NativeLibrary.Free(lib); return null; }
        return new FontMatch(lib, config, f);
    }

    /// <summary>The file of the best match for <paramref name="pattern"/>, or null when there is none.</summary>
    public string? File(string pattern)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(pattern + "\0");
        IntPtr parsed;
        fixed (byte* p = name) parsed = nameParse(p);
        if (parsed == IntPtr.Zero) return null;
        try
        {
            if (configSubstitute(config, parsed, MatchPattern) == 0) return null;
            defaultSubstitute(parsed);
            int result;
            IntPtr match = fontMatch(config, parsed, &result);
            if (match == IntPtr.Zero) return null;
            try
            {
                byte* file = null;
                ReadOnlySpan<byte> key = "file\0"u8;
                int got;
                fixed (byte* k = key) got = patternGetString(match, k, 0, &file);
                if (got != ResultMatch || file == null) return null;
                string? path = Marshal.PtrToStringUTF8((IntPtr)file);
                return string.IsNullOrEmpty(path) ? null : path;
            }
            finally { patternDestroy(match); }
        }
        finally { patternDestroy(parsed); }
    }

    public void Dispose()
    {
        configDestroy(config);
        NativeLibrary.Free(library);
    }
}
