namespace Cheesefall.Desktop;

/// <summary>
/// A font's distances to its letters, for drawing a text's outline or halo in one pass: for every texel round each
/// glyph, how far it is from the glyph's edge (where its coverage crosses one half), straight (for a round halo) and
/// along the axes, the larger of the two offsets (for the thin outline, whose copies sit on the diagonals). Each glyph
/// gets a cell of its own with <see cref="Pad"/> texels round it, so a glyph's quad grown by up to that much reads
/// only its own distances. Two bytes a texel: the straight distance, then the square one, each as a share of
/// <see cref="Pad"/> (inside the letter, 0). No GL here: it is built on a worker.
/// </summary>
internal sealed class HaloField
{
    public readonly int Width, Height, Pad;
    /// <summary>Two bytes a texel, rows from the top.</summary>
    public readonly byte[] Texels;
    /// <summary>Where each glyph's own pixels lie in the field (its cell less the pad), in the order given.</summary>
    public readonly (int X, int Y, int W, int H)[] Rects;

    HaloField(int width, int height, int pad, byte[] texels, (int, int, int, int)[] rects)
    {
        Width = width; Height = height; Pad = pad; Texels = texels; Rects = rects;
    }

    /// <summary>The straight and the square distance at a texel of the field, texels (to within a byte's step of <see cref="Pad"/>).</summary>
    public (float Round, float Square) At(int x, int y)
    {
        int i = (y * Width + x) * 2;
        return (Texels[i] * Pad / 255f, Texels[i + 1] * Pad / 255f);
    }

    /// <summary>
    /// Lays the glyphs (their coverage, a byte a pixel, rows from the top) out in rows no wider than
    /// <paramref name="maxWidth"/> and works out their distances, up to <paramref name="pad"/> texels away.
    /// </summary>
    public static HaloField Build(IReadOnlyList<(int W, int H, byte[] Coverage)> glyphs, int pad, int maxWidth = 2048)
    {
        var rects = new (int X, int Y, int W, int H)[glyphs.Count];
        int x = 0, y = 0, rowHeight = 0, width = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            int cw = glyphs[i].W + 2 * pad, ch = glyphs[i].H + 2 * pad;
            if (x > 0 && x + cw > maxWidth) { x = 0; y += rowHeight; rowHeight = 0; }
            rects[i] = (x + pad, y + pad, glyphs[i].W, glyphs[i].H);
            x += cw;
            width = Math.Max(width, x);
            rowHeight = Math.Max(rowHeight, ch);
        }
        int height = y + rowHeight;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var texels = new byte[width * height * 2];
        texels.AsSpan().Fill(255);
        var scratch = new Scratch();
        for (int i = 0; i < glyphs.Count; i++)
            Distances(glyphs[i], rects[i], pad, width, texels, scratch);
        return new HaloField(width, height, pad, texels, rects);
    }

    sealed class Scratch
    {
        public float[] Cover = [], Round = [], Square = [];
        public int[] ColumnGap = [], ColumnSource = [], Source = [];
        public float[] Envelope = [], Line = [];
        public int[] EnvelopeAt = [], Best = [];

        public void Ensure(int cells, int side)
        {
            if (Cover.Length < cells)
            {
                Cover = new float[cells]; Round = new float[cells]; Square = new float[cells];
                ColumnGap = new int[cells]; ColumnSource = new int[cells]; Source = new int[cells];
            }
            if (Line.Length < side + 1)
            {
                Line = new float[side + 1]; Envelope = new float[side + 1]; EnvelopeAt = new int[side + 1]; Best = new int[side + 1];
            }
        }
    }

    const int Far = 1 << 20;

    /// <summary>
    /// One glyph's cell. The nearest texel that holds any coverage is found for every texel (exactly, for the
    /// straight distance: the lower envelope of parabolas, column then row; for the square one a two-sweep chamfer
    /// with unit steps, exact for that measure); the edge lies half a texel less that texel's coverage beyond its
    /// centre, which puts it within a fraction of a texel of where the coverage crosses one half.
    /// </summary>
    static void Distances((int W, int H, byte[] Coverage) glyph, (int X, int Y, int W, int H) rect, int pad, int fieldWidth, byte[] texels, Scratch s)
    {
        int cw = glyph.W + 2 * pad, ch = glyph.H + 2 * pad, n = cw * ch;
        s.Ensure(n, Math.Max(cw, ch));
        var cover = s.Cover;
        Array.Clear(cover, 0, n);
        for (int gy = 0; gy < glyph.H; gy++)
            for (int gx = 0; gx < glyph.W; gx++)
                cover[(gy + pad) * cw + gx + pad] = glyph.Coverage[gy * glyph.W + gx] / 255f;

        // Down each column: the rows to the nearest covered texel above or below, and which.
        var gap = s.ColumnGap;
        var from = s.ColumnSource;
        for (int cx = 0; cx < cw; cx++)
        {
            int last = -Far;
            for (int cy = 0; cy < ch; cy++)
            {
                int i = cy * cw + cx;
                if (cover[i] > 0f) last = cy;
                gap[i] = cy - last;
                from[i] = last;
            }
            last = Far;
            for (int cy = ch - 1; cy >= 0; cy--)
            {
                int i = cy * cw + cx;
                if (cover[i] > 0f) last = cy;
                if (last - cy < gap[i]) { gap[i] = last - cy; from[i] = last; }
            }
        }

        // Along each row: the least of (x - x')^2 + gap(x')^2, and where (Felzenszwalb and Huttenlocher).
        var round = s.Round;
        var f = s.Line;
        var z = s.Envelope;
        var v = s.EnvelopeAt;
        for (int cy = 0; cy < ch; cy++)
        {
            int row = cy * cw;
            for (int cx = 0; cx < cw; cx++)
            {
                int g = gap[row + cx];
                f[cx] = g >= Far / 2 ? float.PositiveInfinity : (float)g * g;
            }
            int k = -1;
            for (int q = 0; q < cw; q++)
            {
                if (float.IsPositiveInfinity(f[q])) continue;
                while (k >= 0)
                {
                    float cross = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * (q - v[k]));
                    if (cross <= z[k]) k--;
                    else break;
                }
                k++;
                v[k] = q;
                z[k] = k == 0 ? float.NegativeInfinity : ((f[q] + q * q) - (f[v[k - 1]] + v[k - 1] * v[k - 1])) / (2f * (q - v[k - 1]));
            }
            int j = 0;
            for (int cx = 0; cx < cw; cx++)
            {
                if (k < 0) { round[row + cx] = float.PositiveInfinity; continue; }
                while (j < k && z[j + 1] < cx) j++;
                int sx = v[j];
                int sy = from[row + sx];
                float dx = cx - sx, dy = cy - sy;
                round[row + cx] = MathF.Sqrt(dx * dx + dy * dy) + 0.5f - cover[sy * cw + sx];
            }
        }

        // The square measure: two sweeps, each texel taking the nearest source of its eight neighbours seen so far.
        var src = s.Source;
        var square = s.Square;
        for (int i = 0; i < n; i++) src[i] = cover[i] > 0f ? i : -1;
        for (int cy = 0; cy < ch; cy++)
            for (int cx = 0; cx < cw; cx++)
            {
                Offer(cx, cy, cx - 1, cy); Offer(cx, cy, cx - 1, cy - 1); Offer(cx, cy, cx, cy - 1); Offer(cx, cy, cx + 1, cy - 1);
            }
        for (int cy = ch - 1; cy >= 0; cy--)
            for (int cx = cw - 1; cx >= 0; cx--)
            {
                Offer(cx, cy, cx + 1, cy); Offer(cx, cy, cx + 1, cy + 1); Offer(cx, cy, cx, cy + 1); Offer(cx, cy, cx - 1, cy + 1);
            }
        for (int i = 0; i < n; i++)
        {
            int q = src[i];
            if (q < 0) { square[i] = float.PositiveInfinity; continue; }
            int dx = Math.Abs(i % cw - q % cw), dy = Math.Abs(i / cw - q / cw);
            square[i] = Math.Max(dx, dy) + 0.5f - cover[q];
        }

        int ox = rect.X - pad, oy = rect.Y - pad;
        for (int cy = 0; cy < ch; cy++)
            for (int cx = 0; cx < cw; cx++)
            {
                int i = cy * cw + cx;
                int t = ((oy + cy) * fieldWidth + ox + cx) * 2;
                texels[t] = Encode(round[i], pad);
                texels[t + 1] = Encode(square[i], pad);
            }

        void Offer(int cx, int cy, int nx, int ny)
        {
            if (nx < 0 || ny < 0 || nx >= cw || ny >= ch) return;
            int q = src[ny * cw + nx];
            if (q < 0) return;
            int i = cy * cw + cx;
            int best = src[i];
            if (best == i) return;
            if (best < 0 || Chebyshev(i, q) < Chebyshev(i, best)) src[i] = q;
        }

        int Chebyshev(int a, int b) => Math.Max(Math.Abs(a % cw - b % cw), Math.Abs(a / cw - b / cw));
    }

    static byte Encode(float d, int pad)
    {
        if (!(d > 0f)) return 0;
        if (d >= pad) return 255;
        return (byte)MathF.Round(d / pad * 255f);
    }
}
