using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The flame drawn around a charged ball: a teardrop, round at the bottom where the ball sits and drawn out to a
/// wavering tip above it, white-hot inside and orange at its edge, with a soft glow around it.
/// </summary>
public static class FlameArt
{
    /// <summary>Where the ball's centre sits in the picture (x, y from the top, 0 to 1) and the round part's radius.</summary>
    public const float BallX = 0.5f, BallY = 0.64f, Radius = 0.27f;

    static Sprite? sprite;

    public static Sprite Sprite => sprite ?? MadeOnce.Keep(ref sprite, Make());


    static Sprite Make()
    {
        const int size = 96;
        var s = new Sprite("flame", size, size);
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f) / size, y = (py + 0.5f) / size;
                // Two tongues lick up beside the main tip.
                float wave = 0.025f * MathF.Sin(y * 19f) * (1f - y);
                float body = DistanceField.Length(x - BallX, y - BallY) - Radius;
                float tip = DistanceField.Triangle(x + wave, y, BallX - Radius * 0.92f, BallY - 0.08f, BallX + Radius * 0.92f, BallY - 0.08f, BallX, 0.04f);
                float d = MathF.Min(body, tip);
                float inside = Math.Clamp(-d / 0.09f, 0f, 1f);
                float glow = d > 0f ? 0.35f * MathF.Exp(-d / 0.045f) : 0.35f;
                float a = MathF.Max(inside, glow);
                var c = Color.Lerp(SmashCharge.Hot, SmashCharge.WhiteHot, Math.Clamp(-d / 0.16f, 0f, 1f));
                s.SetPixel(px, py, c.WithAlpha(a));
            }
        s.MarkChanged();
        return s;
    }
}
