namespace Cheesefall.Platform;

/// <summary>
/// Signed distances to flat shapes, negative inside, for pictures drawn in code. A picture of several shapes is
/// their union (min), their overlap (max) or one cut out of another (max with the other's distance negated);
/// <see cref="Coverage"/> turns a distance at a pixel's centre into that pixel's alpha.
/// Shapes named by a centre are given the point relative to it.
/// </summary>
public static class DistanceField
{
    /// <summary>
    /// The coverage of a pixel whose centre is <paramref name="d"/> from an edge, in a picture
    /// <paramref name="size"/> pixels across whose coordinates run from 0 to 1: about one pixel of antialiasing.
    /// </summary>
    public static float Coverage(float d, int size) => Math.Clamp(0.5f - d * size, 0f, 1f);

    public static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>A box of half-width <paramref name="hx"/> and half-height <paramref name="hy"/>, exact inside and out.</summary>
    public static float Box(float x, float y, float hx, float hy)
    {
        float dx = MathF.Abs(x) - hx, dy = MathF.Abs(y) - hy;
        float outside = Length(MathF.Max(dx, 0), MathF.Max(dy, 0));
        return outside + MathF.Min(MathF.Max(dx, dy), 0);
    }

    /// <summary>A box whose corners are rounded by <paramref name="r"/> (the half sizes include the rounding).</summary>
    public static float RoundBox(float x, float y, float hx, float hy, float r)
    {
        float dx = MathF.Abs(x) - hx + r, dy = MathF.Abs(y) - hy + r;
        return Length(MathF.Max(dx, 0), MathF.Max(dy, 0)) + MathF.Min(MathF.Max(dx, dy), 0) - r;
    }

    /// <summary>An ellipse of radii <paramref name="rx"/>, <paramref name="ry"/>: zero on the outline and exact along the
    /// shorter axis, an underestimate elsewhere (good enough for soft shapes).</summary>
    public static float Ellipse(float x, float y, float rx, float ry) => (Length(x / rx, y / ry) - 1f) * MathF.Min(rx, ry);

    /// <summary>Distance from point p to the segment a-b (never negative: a line has no inside).</summary>
    public static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float abx = bx - ax, aby = by - ay;
        float len2 = abx * abx + aby * aby;
        // A segment of no length is its one point.
        float t = len2 > 0f ? Math.Clamp(((px - ax) * abx + (py - ay) * aby) / len2, 0f, 1f) : 0f;
        return Length(px - ax - abx * t, py - ay - aby * t);
    }

    /// <summary>The triangle a-b-c, its corners in either winding.</summary>
    public static float Triangle(float px, float py, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d = MathF.Min(Segment(px, py, ax, ay, bx, by), MathF.Min(Segment(px, py, bx, by, cx, cy), Segment(px, py, cx, cy, ax, ay)));
        float s1 = Cross(bx - ax, by - ay, px - ax, py - ay);
        float s2 = Cross(cx - bx, cy - by, px - bx, py - by);
        float s3 = Cross(ax - cx, ay - cy, px - cx, py - cy);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    static float Cross(float ax, float ay, float bx, float by) => ax * by - ay * bx;

    /// <summary>A hexagon of circumradius <paramref name="r"/> with corners up and down.</summary>
    public static float Hexagon(float x, float y, float r)
    {
        x = MathF.Abs(x); y = MathF.Abs(y);
        float k = 0.8660254f;
        return MathF.Max(x - r * k, (x * 0.5f + y * k) - r * k);
    }

    /// <summary>
    /// A five-pointed star, exact: points <paramref name="outer"/> from the centre, one of them along +y, and the
    /// corners between them <paramref name="innerRatio"/> times as far.
    /// </summary>
    public static float Star(float x, float y, float outer, float innerRatio)
    {
        // Fold the plane into the sector between a point and its neighbouring corner, then measure to that edge.
        const float k1x = 0.809016994f, k1y = -0.587785252f;
        const float k2x = -k1x, k2y = k1y;
        x = MathF.Abs(x);
        float d1 = MathF.Max(k1x * x + k1y * y, 0) * 2;
        x -= d1 * k1x; y -= d1 * k1y;
        float d2 = MathF.Max(k2x * x + k2y * y, 0) * 2;
        x -= d2 * k2x; y -= d2 * k2y;
        x = MathF.Abs(x);
        y -= outer;
        float bax = innerRatio * -k1y, bay = innerRatio * k1x - 1;
        float h = Math.Clamp((x * bax + y * bay) / (bax * bax + bay * bay), 0, outer);
        float qx = x - bax * h, qy = y - bay * h;
        return Length(qx, qy) * MathF.Sign(y * bax - x * bay);
    }
}
