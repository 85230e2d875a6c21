using Cheesefall.Platform;
using static Cheesefall.Platform.DistanceField;

namespace Cheesefall.Game;

/// <summary>
/// The game's own icon, drawn in code like every other picture: a ball over a ring of cheese with a gap in it, on the
/// pole, on a warm rounded square. The window shows it, and the desktop entry installs it.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;
    static Sprite? sprite;

    static readonly Color Backdrop = Color.FromBytes(255, 170, 56);
    static readonly Color BackdropLow = Color.FromBytes(236, 120, 40);
    static readonly Color PoleColor = Color.FromBytes(255, 236, 190);
    static readonly Color CheeseTop = Color.FromBytes(255, 214, 84);
    static readonly Color CheeseSide = Color.FromBytes(214, 150, 40);
    static readonly Color Deadly = Color.FromBytes(60, 42, 32);
    static readonly Color Ball = Color.FromBytes(236, 64, 92);
    static readonly Color Shine = Color.FromBytes(255, 200, 210);

    public static Sprite Sprite => sprite ?? MadeOnce.Keep(ref sprite, LayerPainter.Paint("icon", Size, static (x, y, p) =>
    {
        float square = RoundBox(x - 0.5f, y - 0.5f, 0.47f, 0.47f, 0.12f);
        p.Add(square, Backdrop);
        // The lower half a shade deeper, as the sky over the tower.
        p.Add(MathF.Max(square, 0.58f - y), BackdropLow);
        // The pole, behind the ring's far side.
        p.Add(MathF.Max(MathF.Abs(x - 0.5f) - 0.065f, MathF.Max(square, y - 0.7f)), PoleColor);
        // The ring: its side (a band below the top), then its top, with a gap cut out towards the viewer's right.
        float side = Ring(x, y - 0.055f);
        float top = Ring(x, y);
        float gap = Wedge(x, y);
        p.Add(MathF.Max(side, -gap), CheeseSide);
        p.Add(MathF.Max(top, -gap), CheeseTop);
        // One deadly segment on the left.
        p.Add(MathF.Max(MathF.Max(top, -gap), x - 0.3f), Deadly);
        // The pole in front of the ring's hole.
        p.Add(MathF.Max(MathF.Abs(x - 0.5f) - 0.065f, MathF.Max(y - 0.68f, 0.6f - y)), PoleColor);
        // The ball, bouncing above.
        float ball = Length(x - 0.5f, y - 0.36f) - 0.11f;
        p.Add(ball, Ball);
        p.Add(Length(x - 0.465f, y - 0.325f) - 0.03f, Shine);
    }));

    /// <summary>A flat ring seen from above at a slant: the space between two ellipses.</summary>
    static float Ring(float x, float y)
    {
        float outer = Ellipse(x - 0.5f, y - 0.64f, 0.38f, 0.15f);
        float inner = Ellipse(x - 0.5f, y - 0.64f, 0.12f, 0.045f);
        return MathF.Max(outer, -inner);
    }

    /// <summary>The gap, negative inside: a wedge from the ring's centre towards the front right, between two rays.</summary>
    static float Wedge(float x, float y)
    {
        float u = x - 0.5f, v = (y - 0.64f) / 0.4f;
        float left = u * 0.98f - v * 0.2f;     // the ray going down, a little to the right
        float right = v * 0.9f - u * 0.44f;    // the ray going right, a little down
        return MathF.Max(-left, -right);
    }
}
