using Cheesefall.Platform;
using static Cheesefall.Platform.DistanceField;

namespace Cheesefall.Game;

/// <summary>
/// The shop screens' pictures, drawn in code from distance functions: the shape icons, the tick, the padlock,
/// the selection ring and the stage's glow, the menu's way into the character shop and the way back.
/// </summary>
public static class ShopIcons
{
    const int IconSize = 128;
    static Sprite? iconSphere, iconPyramid, iconCube, iconStar, iconHeart, tick, padlock, ring, glow, characterIcon, backArrow;

    public static Sprite IconSphere => iconSphere ?? MadeOnce.Keep(ref iconSphere, Sprite.FromCoverage("shape sphere", IconSize, (x, y) => Fill(Length(x - 0.5f, y - 0.5f) - 0.36f)));
    public static Sprite IconPyramid => iconPyramid ?? MadeOnce.Keep(ref iconPyramid, Sprite.FromCoverage("shape pyramid", IconSize, (x, y) =>
        // A triangle with its front edge cut in, so it reads as a pyramid seen from a corner.
        MathF.Min(Fill(Triangle(x, y, 0.5f, 0.14f, 0.12f, 0.84f, 0.88f, 0.84f)), 1f - Fill(Segment(x, y, 0.5f, 0.14f, 0.56f, 0.84f) - 0.018f))));
    public static Sprite IconCube => iconCube ?? MadeOnce.Keep(ref iconCube, Sprite.FromCoverage("shape cube", IconSize, (x, y) =>
    {
        // An isometric cube: a hexagon with the three inner edges cut out.
        float hex = Hexagon(x - 0.5f, y - 0.5f, 0.37f);
        float edges = MathF.Min(Segment(x, y, 0.5f, 0.5f, 0.5f, 0.87f), MathF.Min(Segment(x, y, 0.5f, 0.5f, 0.18f, 0.315f), Segment(x, y, 0.5f, 0.5f, 0.82f, 0.315f)));
        return MathF.Min(Fill(hex), 1f - Fill(edges - 0.02f));
    }));
    public static Sprite IconStar => iconStar ?? MadeOnce.Keep(ref iconStar, Sprite.FromCoverage("shape star", IconSize, (x, y) => Fill(Star(x - 0.5f, 0.53f - y, 0.4f, 0.17f / 0.4f))));
    public static Sprite IconHeart => iconHeart ?? MadeOnce.Keep(ref iconHeart, Sprite.FromCoverage("shape heart", IconSize, (x, y) => Fill(HeartSdf(x, y))));
    public static Sprite IconDiamond => Icons.Diamond;

    /// <summary>A green badge with a white check mark.</summary>
    public static Sprite Tick => tick ?? MadeOnce.Keep(ref tick, LayerPainter.Paint("tick", IconSize, (x, y, p) =>
    {
        p.Add(Length(x - 0.5f, y - 0.5f) - 0.47f, Color.FromBytes(255, 252, 242));
        p.Add(Length(x - 0.5f, y - 0.5f) - 0.41f, Color.FromBytes(64, 178, 84));
        float check = MathF.Min(Segment(x, y, 0.28f, 0.52f, 0.44f, 0.68f), Segment(x, y, 0.44f, 0.68f, 0.73f, 0.35f)) - 0.055f;
        p.Add(check, Color.FromBytes(255, 255, 255));
    }));

    public static Sprite Padlock => padlock ?? MadeOnce.Keep(ref padlock, Sprite.FromCoverage("padlock", IconSize, (x, y) =>
    {
        float body = RoundBox(x - 0.5f, y - 0.64f, 0.27f, 0.21f, 0.05f);
        float shackle = MathF.Abs(Length(x - 0.5f, y - 0.42f) - 0.17f) - 0.05f;
        shackle = MathF.Max(shackle, y - 0.45f);
        float legs = MathF.Min(RoundBox(x - 0.33f, y - 0.46f, 0.05f, 0.06f, 0f), RoundBox(x - 0.67f, y - 0.46f, 0.05f, 0.06f, 0f));
        float key = MathF.Min(Length(x - 0.5f, y - 0.6f) - 0.05f, RoundBox(x - 0.5f, y - 0.7f, 0.022f, 0.07f, 0.01f));
        return MathF.Min(Fill(MathF.Min(body, MathF.Min(shackle, legs))), 1f - Fill(key));
    }));

    /// <summary>The marker around the chosen character.</summary>
    public static Sprite Ring => ring ?? MadeOnce.Keep(ref ring, Sprite.FromCoverage("selection ring", 192, (x, y) => Coverage(MathF.Abs(Length(x - 0.5f, y - 0.5f) - 0.465f) - 0.028f, 192)));

    /// <summary>A soft round light, brightest at the middle.</summary>
    public static Sprite Glow => glow ?? MadeOnce.Keep(ref glow, Sprite.FromCoverage("glow", 128, (x, y) =>
    {
        float r = Length(x - 0.5f, y - 0.5f) / 0.5f;
        float a = MathUtil.Clamp01(1f - r);
        return a * a * (3f - 2f * a);
    }));

    /// <summary>The menu's entry to the character shop: a cat's face with pointed ears.</summary>
    public static Sprite CharacterIcon => characterIcon ?? MadeOnce.Keep(ref characterIcon, Sprite.FromCoverage("character icon", IconSize, (x, y) =>
    {
        float head = Ellipse(x - 0.5f, y - 0.58f, 0.34f, 0.3f);
        float ears = MathF.Min(Triangle(x, y, 0.16f, 0.52f, 0.2f, 0.12f, 0.48f, 0.34f), Triangle(x, y, 0.52f, 0.34f, 0.8f, 0.12f, 0.84f, 0.52f));
        float eyes = MathF.Min(Length(x - 0.38f, y - 0.56f) - 0.055f, Length(x - 0.62f, y - 0.56f) - 0.055f);
        float nose = Triangle(x, y, 0.45f, 0.68f, 0.55f, 0.68f, 0.5f, 0.74f);
        return MathF.Min(Fill(MathF.Min(head, ears)), 1f - Fill(MathF.Min(eyes, nose)));
    }));

    /// <summary>A left-pointing arrow: the way back to the menu.</summary>
    public static Sprite BackArrow => backArrow ?? MadeOnce.Keep(ref backArrow, Sprite.FromCoverage("back arrow", IconSize, (x, y) =>
        Fill(MathF.Min(MathF.Min(Segment(x, y, 0.3f, 0.5f, 0.72f, 0.5f), Segment(x, y, 0.3f, 0.5f, 0.5f, 0.3f)), Segment(x, y, 0.3f, 0.5f, 0.5f, 0.7f)) - 0.055f)));

    static float Fill(float d) => Coverage(d, IconSize);

    static float HeartSdf(float x, float y)
    {
        // Two discs over a point: the usual icon heart.
        float lobes = MathF.Min(Length(x - 0.34f, y - 0.38f) - 0.19f, Length(x - 0.66f, y - 0.38f) - 0.19f);
        float point = Triangle(x, y, 0.16f, 0.45f, 0.84f, 0.45f, 0.5f, 0.86f);
        return MathF.Min(lobes, point);
    }
}
