/*
 * Turns geometric formulas into cached icon sprites. Reading a property returns its stored sprite;
 * when there is none yet, Sprite.FromCoverage samples a lambda over the picture, with x and y as
 * fractions of its size and y growing downward. The helpers come in two kinds: Speaker, Waves and
 * Cross return finished coverage, while Cog, PlayTriangle, Gem and Roof return a signed distance,
 * negative inside, that still has to go through Fill.
 */
using Cheesefall.Platform;
using static Cheesefall.Platform.DistanceField;

namespace Cheesefall.Game;

/// <summary>
/// The screen's icons, drawn in code from distance functions (white on transparent, tinted by the image
/// colour). Each is made once per launch and shared.
/// </summary>
public static class Icons
{
    const int Size = 128;
    /// <summary>
    /// Null until the matching property is read. The sprite is drawn before MadeOnce.Keep is
    /// called, so two threads reading at once may both draw it.
    /// </summary>
    static Sprite? soundOn, soundOff, pause, play, diamond, circle, home, trophy, cart, gear, minus, plus;

    /// <summary>
    /// Both helpers already return coverage, so the larger value joins them; distances are joined
    /// with Min instead.
    /// </summary>
    public static Sprite SoundOn => soundOn ?? MadeOnce.Keep(ref soundOn, Sprite.FromCoverage("sound_on", Size, (x, y) => MathF.Max(Speaker(x, y), Waves(x, y))));
    public static Sprite SoundOff => soundOff ?? MadeOnce.Keep(ref soundOff, Sprite.FromCoverage("sound_off", Size, (x, y) => MathF.Max(Speaker(x, y), Cross(x, y))));
    public static Sprite Pause => pause ?? MadeOnce.Keep(ref pause, Sprite.FromCoverage("pause", Size, (x, y) => MathF.Max(Fill(Box(x - 0.36f, y - 0.5f, 0.08f, 0.28f)), Fill(Box(x - 0.64f, y - 0.5f, 0.08f, 0.28f)))));
    public static Sprite Play => play ?? MadeOnce.Keep(ref play, Sprite.FromCoverage("play", Size, (x, y) => Fill(PlayTriangle(x, y))));
    public static Sprite Diamond => diamond ?? MadeOnce.Keep(ref diamond, Sprite.FromCoverage("diamond", Size, (x, y) => Fill(Gem(x, y))));
    /// <summary>
    /// A radius of 0.48 leaves a margin of 0.02, about 2.5 pixels of 128.
    /// </summary>
    public static Sprite Circle => circle ?? MadeOnce.Keep(ref circle, Sprite.FromCoverage("circle", Size, (x, y) => Fill(Length(x - 0.5f, y - 0.5f) - 0.48f)));
    public static Sprite Home => home ?? MadeOnce.Keep(ref home, Sprite.FromCoverage("home", Size, (x, y) => Fill(MathF.Min(Box(x - 0.5f, y - 0.62f, 0.22f, 0.18f), Roof(x, y)))));
    /// <summary>
    /// Above y = 0.42 the inner Max makes the vertical term zero, so the cup's sides run straight
    /// up; below it the term grows and rounds the bowl.
    /// </summary>
    public static Sprite Trophy => trophy ?? MadeOnce.Keep(ref trophy, Sprite.FromCoverage("trophy", Size, (x, y) => Fill(MathF.Min(MathF.Min(Length(x - 0.5f, MathF.Max(y - 0.42f, 0) * 1.2f) - 0.22f, Box(x - 0.5f, y - 0.72f, 0.05f, 0.1f)), Box(x - 0.5f, y - 0.84f, 0.18f, 0.04f)))));
    public static Sprite Cart => cart ?? MadeOnce.Keep(ref cart, Sprite.FromCoverage("cart", Size, (x, y) => Fill(MathF.Min(MathF.Min(Box(x - 0.52f, y - 0.45f, 0.26f, 0.14f), Length(x - 0.36f, y - 0.74f) - 0.07f), Length(x - 0.68f, y - 0.74f) - 0.07f))));

    /// <summary>The settings button: a cog of eight teeth with a hole.</summary>
    public static Sprite Gear => gear ?? MadeOnce.Keep(ref gear, Sprite.FromCoverage("gear", Size, (x, y) => Fill(Cog(x - 0.5f, y - 0.5f))));

    public static Sprite Minus => minus ?? MadeOnce.Keep(ref minus, Sprite.FromCoverage("minus", Size, (x, y) => Fill(RoundBox(x - 0.5f, y - 0.5f, 0.26f, 0.06f, 0.05f))));
    public static Sprite Plus => plus ?? MadeOnce.Keep(ref plus, Sprite.FromCoverage("plus", Size, (x, y) =>
        Fill(MathF.Min(RoundBox(x - 0.5f, y - 0.5f, 0.26f, 0.06f, 0.05f), RoundBox(x - 0.5f, y - 0.5f, 0.06f, 0.26f, 0.05f)))));

    /// <summary>
    /// Uses the same Size as the sprites, so the edge is scaled to the pixels it is drawn on.
    /// </summary>
    static float Fill(float d) => Coverage(d, Size);

    static float Cog(float x, float y)
    {
        // Fold the plane into one tooth's sector, so one box stands for all eight.
        const float sector = MathF.PI / 4f;
        float a = MathF.Atan2(y, x);
        float r = Length(x, y);
        // Rounding to the nearest tooth leaves an angle within 22.5 degrees of zero: 100 degrees
        // is 2.2 sectors, rounds to 2, and folds to 10.
        float folded = a - sector * MathF.Round(a / sector);
        float u = r * MathF.Cos(folded), v = r * MathF.Sin(folded);
        // The tooth spans 0.25 to 0.43 from the centre, so its root is buried in the wheel of
        // radius 0.3.
        float tooth = RoundBox(u - 0.34f, v, 0.09f, 0.07f, 0.02f);
        float wheel = MathF.Min(r - 0.3f, tooth);
        // Max with a negated distance cuts the hole out.
        return MathF.Max(wheel, -(r - 0.12f));
    }

    static float Speaker(float x, float y)
    {
        float body = Box(x - 0.26f, y - 0.5f, 0.08f, 0.12f);
        // A cone widening to the right.
        float t = Math.Clamp((x - 0.3f) / 0.22f, 0f, 1f);
        // Half the cone's height: 0.12 at x = 0.3, matching the body, and 0.28 at x = 0.52.
        float half = 0.12f + t * 0.16f;
        float cone = MathF.Max(MathF.Abs(y - 0.5f) - half, MathF.Max(0.3f - x, x - 0.52f));
        return Fill(MathF.Min(body, cone));
    }

    static float Waves(float x, float y)
    {
        float r = Length(x - 0.5f, y - 0.5f);
        float ring1 = MathF.Abs(r - 0.2f) - 0.035f;
        float ring2 = MathF.Abs(r - 0.33f) - 0.035f;
        // Negative only right of centre, within about 42 degrees of the horizontal, which cuts the
        // full rings down to arcs.
        float wedge = MathF.Abs(y - 0.5f) - (x - 0.5f) * 0.9f;
        float d = MathF.Max(MathF.Min(ring1, ring2), MathF.Max(wedge, 0.56f - x));
        return Fill(d);
    }

    static float Cross(float x, float y)
    {
        float u = x - 0.74f, v = y - 0.5f;
        // Dividing by the square root of two gives the true distance to the diagonal, so the
        // stroke is 0.07 wide.
        float a = MathF.Abs(u + v) / 1.4142f - 0.035f;
        float b = MathF.Abs(u - v) / 1.4142f - 0.035f;
        float d = MathF.Max(MathF.Min(a, b), Box(u, v, 0.13f, 0.13f));
        return Fill(d);
    }

    static float PlayTriangle(float x, float y)
    {
        // Right-pointing triangle with its centroid at the middle.
        float d1 = -(x - 0.3f);
        // The factors 0.5 and 0.866 form a unit normal. Both slanted edges reach zero at x = 0.78,
        // y = 0.5, the tip.
        float e1 = (x - 0.3f) * 0.5f - (y - 0.5f) * 0.866f - 0.24f;
        float e2 = (x - 0.3f) * 0.5f + (y - 0.5f) * 0.866f - 0.24f;
        return MathF.Max(d1, MathF.Max(e1, e2));
    }

    static float Gem(float x, float y)
    {
        // Mirrors the left half onto the right, so one slanted edge serves both sides.
        float u = MathF.Abs(x - 0.5f), v = y - 0.5f;
        // A crown (top) and a point (bottom).
        float top = MathF.Max(-v - 0.18f, v);
        float crown = MathF.Max(top, u - 0.38f + (v + 0.18f) * 0.3f);
        float point = MathF.Max(-v, (u * 0.9f + v * 0.52f) - 0.34f);
        return MathF.Min(crown, point);
    }

    static float Roof(float x, float y)
    {
        float u = MathF.Abs(x - 0.5f), v = y - 0.44f;
        return MathF.Max(u * 0.7f + v * 0.7f - 0.05f - 0.18f, -v - 0.02f);
    }
}
