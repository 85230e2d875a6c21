using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// What the two shops sell and show: the six ball meshes, the twelve ball colours, and the pictures of the
/// shop screens (item icons, ticks, padlock, the characters). All of it is made in code on first use and
/// kept for the launch, like the rest of <see cref="GameAssets"/>.
/// </summary>
public static partial class ShopArt
{
    internal static void Reset()
    {
        sphere = pyramid = cube = star = heart = diamond = null;
        red = orange = yellow = green = lightBlue = darkBlue = violet = pink = brown = white = grey = black = null;
        iconSphere = iconPyramid = iconCube = iconStar = iconHeart = tick = padlock = ring = glow = characterIcon = backArrow = null;
        characters = silhouettes = null;
    }

    // ---------------------------------------------------------------- drawing helpers

    /// <summary>Paints layers from the back forwards: each layer is a signed distance (negative inside) and a colour.</summary>
    sealed class Painter
    {
        public float r, g, b, a;
        public float Aa = 1f / 128f;

        public void Add(float distance, Color c)
        {
            float cover = Math.Clamp(0.5f - distance / Aa, 0f, 1f) * c.a;
            if (cover <= 0f) return;
            // Straight-alpha "over".
            float outA = cover + a * (1f - cover);
            if (outA <= 0f) return;
            r = (c.r * cover + r * a * (1f - cover)) / outA;
            g = (c.g * cover + g * a * (1f - cover)) / outA;
            b = (c.b * cover + b * a * (1f - cover)) / outA;
            a = outA;
        }
    }

    static Sprite Painted(string name, int size, Action<float, float, Painter> paint)
    {
        var s = new Sprite(name, size, size);
        var p = new Painter { Aa = 1f / size };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                p.r = p.g = p.b = p.a = 0;
                paint((x + 0.5f) / size, (y + 0.5f) / size, p);
                s.SetPixel(x, y, new Color(p.r, p.g, p.b, p.a));
            }
        s.MarkChanged();
        return s;
    }

    static float Fill(float d) => Math.Clamp(0.5f - d * IconSize, 0f, 1f);
    static float Fill192(float d) => Math.Clamp(0.5f - d * 192f, 0f, 1f);
    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    static float RoundBox(float x, float y, float hx, float hy, float r)
    {
        float dx = MathF.Abs(x) - hx + r, dy = MathF.Abs(y) - hy + r;
        return Len(MathF.Max(dx, 0), MathF.Max(dy, 0)) + MathF.Min(MathF.Max(dx, dy), 0) - r;
    }

    // Good enough for the soft shapes drawn here: exact on the axes, close elsewhere.
    static float Ellipse(float x, float y, float rx, float ry) => (Len(x / rx, y / ry) - 1f) * MathF.Min(rx, ry);

    static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float abx = bx - ax, aby = by - ay;
        float t = Math.Clamp(((px - ax) * abx + (py - ay) * aby) / (abx * abx + aby * aby), 0f, 1f);
        return Len(px - ax - abx * t, py - ay - aby * t);
    }

    static float Triangle(float px, float py, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d = MathF.Min(Segment(px, py, ax, ay, bx, by), MathF.Min(Segment(px, py, bx, by, cx, cy), Segment(px, py, cx, cy, ax, ay)));
        float s1 = Cross(bx - ax, by - ay, px - ax, py - ay);
        float s2 = Cross(cx - bx, cy - by, px - bx, py - by);
        float s3 = Cross(ax - cx, ay - cy, px - cx, py - cy);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    static float Cross(float ax, float ay, float bx, float by) => ax * by - ay * bx;

    static float Hexagon(float x, float y, float r)
    {
        // Pointy-top hexagon of circumradius r.
        x = MathF.Abs(x); y = MathF.Abs(y);
        float k = 0.8660254f;
        return MathF.Max(x * 1f - r * k, (x * 0.5f + y * k) - r * k);
    }

    static float StarSdf(float x, float y, float outer, float inner)
    {
        // Inside test and distance against the ten edges of the outline.
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            float ai = MathF.PI / 2f + i * MathF.PI / 5f, aj = MathF.PI / 2f + j * MathF.PI / 5f;
            float ri = (i & 1) == 0 ? outer : inner, rj = (j & 1) == 0 ? outer : inner;
            float xi = MathF.Cos(ai) * ri, yi = MathF.Sin(ai) * ri, xj = MathF.Cos(aj) * rj, yj = MathF.Sin(aj) * rj;
            best = MathF.Min(best, Segment(x, y, xi, yi, xj, yj));
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside ? -best : best;
    }

    static float HeartSdf(float x, float y)
    {
        // Two discs over a point: the usual icon heart.
        float lobes = MathF.Min(Len(x - 0.34f, y - 0.38f) - 0.19f, Len(x - 0.66f, y - 0.38f) - 0.19f);
        float point = Triangle(x, y, 0.16f, 0.45f, 0.84f, 0.45f, 0.5f, 0.86f);
        return MathF.Min(lobes, point);
    }
}
