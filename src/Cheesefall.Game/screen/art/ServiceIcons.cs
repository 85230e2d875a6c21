using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The services' own icons, drawn in code like the rest (white on transparent, tinted by the image).</summary>
internal static class ServiceIcons
{
    const int Size = 128;
    static Sprite? star, close;

    public static Sprite Star => star ?? MadeOnce.Keep(ref star, Sprite.FromCoverage("star", Size, (x, y) => Fill(DistanceField.Star(x - 0.5f, 0.54f - y, 0.47f, 0.46f))));
    public static Sprite Close => close ?? MadeOnce.Keep(ref close, Sprite.FromCoverage("close", Size, (x, y) => Fill(Cross(x - 0.5f, y - 0.5f))));

    static float Fill(float d) => DistanceField.Coverage(d, Size);

    static float Cross(float u, float v)
    {
        float a = MathF.Abs(u + v) / 1.4142f - 0.05f;
        float b = MathF.Abs(u - v) / 1.4142f - 0.05f;
        float box = MathF.Max(MathF.Abs(u), MathF.Abs(v)) - 0.2f;
        return MathF.Max(MathF.Min(a, b), box);
    }
}
