using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The services' own icons, drawn in code like the rest (white on transparent, tinted by the image).</summary>
internal static class ServiceIcons
{
    const int Size = 128;
    static Sprite? star, close;

    public static Sprite Star => star ??= Sprite.FromCoverage("star", Size, (x, y) => Fill(Star5(x - 0.5f, 0.54f - y, 0.47f, 0.46f)));
    public static Sprite Close => close ??= Sprite.FromCoverage("close", Size, (x, y) => Fill(Cross(x - 0.5f, y - 0.5f)));

    static float Fill(float d) => Math.Clamp(0.5f - d * Size, 0f, 1f);

    // Signed distance to a five-pointed star of outer radius r, inner radius r * rf, one point up.
    static float Star5(float px, float py, float r, float rf)
    {
        const float k1x = 0.809016994f, k1y = -0.587785252f;
        const float k2x = -k1x, k2y = k1y;
        px = MathF.Abs(px);
        float d1 = MathF.Max(k1x * px + k1y * py, 0) * 2;
        px -= d1 * k1x; py -= d1 * k1y;
        float d2 = MathF.Max(k2x * px + k2y * py, 0) * 2;
        px -= d2 * k2x; py -= d2 * k2y;
        px = MathF.Abs(px);
        py -= r;
        float bax = rf * -k1y, bay = rf * k1x - 1;
        float h = Math.Clamp((px * bax + py * bay) / (bax * bax + bay * bay), 0, r);
        float qx = px - bax * h, qy = py - bay * h;
        float len = MathF.Sqrt(qx * qx + qy * qy);
        return len * MathF.Sign(py * bax - px * bay);
    }

    static float Cross(float u, float v)
    {
        float a = MathF.Abs(u + v) / 1.4142f - 0.05f;
        float b = MathF.Abs(u - v) / 1.4142f - 0.05f;
        float box = MathF.Max(MathF.Abs(u), MathF.Abs(v)) - 0.2f;
        return MathF.Max(MathF.Min(a, b), box);
    }
}
