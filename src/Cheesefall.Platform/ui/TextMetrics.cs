using System.Buffers.Binary;

namespace Cheesefall.Platform;

/// <summary>
/// How wide text is, read from the TrueType file the window draws with, so the interface can be fitted and checked
/// without a window (a test lays out a screen and knows where every letter lands). Sizes are the window's: a text of
/// size S is S pixels from its face's ascender to its descender, as raylib loads a face, and each advance is cut to
/// whole pixels at the size the face was loaded at, as raylib keeps it. No kerning (raylib draws none).
/// Where no font file can be read, every character is taken as 0.6 of the size wide.
/// </summary>
public sealed class TextMetrics
{
    /// <summary>No text is drawn smaller than this, in window pixels, however small the window.</summary>
    public const float MinPixels = 12f;

    /// <summary>The faces tried, in order, when the window has not said which it loaded (the same the window tries).</summary>
    public static readonly string[] BoldFiles =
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

    public static readonly string[] RegularFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
    ];

    /// <summary>The size faces are loaded at when nobody says otherwise (the window's atlas on an ordinary display).</summary>
    public const int DefaultLoadSize = 96;

    static readonly object Gate = new();
    static TextMetrics? bold, regular;

    /// <summary>The face the text is drawn in, bold or regular.</summary>
    public static TextMetrics For(bool isBold)
    {
        lock (Gate)
        {
            if (isBold) return bold ??= FirstOf(BoldFiles, DefaultLoadSize);
            return regular ??= FirstOf(RegularFiles, DefaultLoadSize);
        }
    }

    /// <summary>The window loaded these files at this size (null: no file, its built-in font): text is measured as it draws.</summary>
    public static void Use(string? boldFile, string? regularFile, int loadSize)
    {
        var b = boldFile != null ? TryLoad(boldFile, loadSize) : null;
        var r = regularFile != null ? TryLoad(regularFile, loadSize) : null;
        lock (Gate)
        {
            bold = b ?? Fallback;
            regular = r ?? b ?? Fallback;
        }
    }

    static TextMetrics FirstOf(string[] files, int loadSize)
    {
        foreach (var f in files)
            if (File.Exists(f) && TryLoad(f, loadSize) is TextMetrics m) return m;
        return Fallback;
    }

    static readonly TextMetrics Fallback = new();

    // ------------------------------------------------------------------ one face

    readonly Dictionary<int, float> advances = new();
    readonly ushort[] glyphAdvance = [];
    readonly float scale; // pixels per font unit at the load size
    readonly int loadSize;
    readonly int ascender, descender, capHeight;
    readonly byte[] data = [];
    readonly int cmap;
    readonly bool fromFile;

    /// <summary>The file read (null: the 0.6-of-the-size stand-in).</summary>
    public string? FilePath { get; }

    TextMetrics()
    {
        ascender = 800;
        descender = -200;
        capHeight = 700;
        loadSize = DefaultLoadSize;
        scale = loadSize / 1000f;
    }

    TextMetrics(string path, byte[] data, int loadSize)
    {
        FilePath = path;
        this.data = data;
        this.loadSize = loadSize;
        fromFile = true;
        int numTables = U16(4);
        int head = 0, hhea = 0, hmtx = 0, os2 = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x4F532F32: os2 = offset; break;  // OS/2
            }
        }
        if (head == 0 || hhea == 0 || hmtx == 0 || cmap == 0) throw new InvalidDataException("not a TrueType face");
        ascender = S16(hhea + 4);
        descender = S16(hhea + 6);
        int metrics = U16(hhea + 34);
        glyphAdvance = new ushort[metrics];
        for (int i = 0; i < metrics; i++) glyphAdvance[i] = (ushort)U16(hmtx + 4 * i);
        capHeight = os2 != 0 && U16(os2) >= 2 ? S16(os2 + 88) : (int)(ascender * 0.72f);
        if (capHeight <= 0) capHeight = (int)(ascender * 0.72f);
        cmap = FindUnicodeMap(cmap);
        if (cmap == 0) throw new InvalidDataException("no Unicode map");
        // As stb_truetype scales a face for a pixel height: the ascender to the descender.
        scale = loadSize / (float)(ascender - descender);
    }

    static TextMetrics? TryLoad(string path, int loadSize)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            // A collection (.ttc): its first face.
            if (bytes.Length > 16 && BinaryPrimitives.ReadUInt32BigEndian(bytes) == 0x74746366)
            {
                int first = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12));
                bytes = bytes.AsSpan(first).ToArray();
            }
            return new TextMetrics(path, bytes, loadSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The top of capital letters, from the top of a line, as a fraction of the size.</summary>
    public float CapTop => (ascender - capHeight) / (float)(ascender - descender);

    /// <summary>The baseline, from the top of a line, as a fraction of the size.</summary>
    public float Baseline => ascender / (float)(ascender - descender);

    /// <summary>How wide <paramref name="line"/> is at a size of one pixel.</summary>
    public float Width(ReadOnlySpan<char> line)
    {
        float w = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length)
            {
                cp = char.ConvertToUtf32(line[i], line[i + 1]);
                i++;
            }
            w += Advance(cp);
        }
        return w;
    }

    /// <summary>The advance of one character at a size of one pixel.</summary>
    public float Advance(int codepoint)
    {
        if (!fromFile) return 0.6f;
        // A no-break space is drawn as a space (it only keeps words together on a line).
        if (codepoint == 0xA0) codepoint = ' ';
        lock (advances)
        {
            if (advances.TryGetValue(codepoint, out float a)) return a;
            int glyph = GlyphOf(codepoint);
            int units = glyphAdvance.Length == 0 ? 0 : glyphAdvance[Math.Min(glyph, glyphAdvance.Length - 1)];
            // Whole pixels at the size the face is loaded at.
            a = MathF.Floor(units * scale) / loadSize;
            advances[codepoint] = a;
            return a;
        }
    }

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));

    /// <summary>The format-4 (or 12) subtable of the Unicode map, as an offset into the file; 0 when there is none.</summary>
    int FindUnicodeMap(int table)
    {
        int n = U16(table + 2);
        int best = 0, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = table + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = table + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
            int format = U16(sub);
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : 0;
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        return best;
    }

    int GlyphOf(int cp)
    {
        int format = U16(cmap);
        if (format == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(cmap + 12));
            for (int g = 0; g < groups; g++)
            {
                int at = cmap + 16 + 12 * g;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
                uint end = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
                if (cp >= start && cp <= end) return (int)(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8)) + (cp - start));
            }
            return 0;
        }
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(cmap + 6);
        int ends = cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            int end = U16(ends + s);
            if (cp > end) continue;
            int start = U16(starts + s);
            if (cp < start) return 0;
            int delta = S16(deltas + s);
            int range = U16(ranges + s);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int g = U16(ranges + s + range + 2 * (cp - start));
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }
}
