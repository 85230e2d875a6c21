/*
 * Maps a tween's elapsed fraction to the factor TweenRunner blends start and end values with,
 * keeping no state between calls.
 */
namespace Cheesefall.Platform;

/// <summary>Easing curves: progress 0..1 in, eased progress out (0 at 0, exactly 1 at 1).</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    /// <summary>Overshoots the end by about 10% before settling.</summary>
    OutBack,
}

public static class Easing
{
    const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // Progress outside 0..1 is clamped, and the ends stay exact where rounding in the curves
        // below could miss them.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // Two mirrored halves that meet at 0.5: t = 0.25 gives 0.125, t = 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.InSine: return 1f - SimMath.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return SimMath.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return 0.5f * (1f - SimMath.Cos(t * MathF.PI));
            case Ease.OutBack:
            {
                // u runs from -1 to 0; the squared term lifts the result past 1, so t = 0.5
                // already gives about 1.088.
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            // Linear lands here, as would a value without a case.
            default: return t;
        }
    }
}
