using Cheesefall.Platform;
using static Cheesefall.Platform.DistanceField;

namespace Cheesefall.Game;

/// <summary>
/// Pictures of the first-run hint, drawn in code: a hand with its finger on the screen, and a pad's stick seen from
/// above. White on transparent with a dark rim, so they read over any tower colour; made once per launch.
/// </summary>
public static class HintIcons
{
    const int Size = 160;
    static Sprite? hand, stick;

    static readonly Color Rim = Color.FromBytes(46, 32, 20);
    static readonly Color Face = Color.FromBytes(255, 252, 242);

    /// <summary>A hand pointing up, its fingertip where it touches (near the top of the picture).</summary>
    public static Sprite Hand => hand ?? MadeOnce.Keep(ref hand, LayerPainter.Paint("hint hand", Size, static (x, y, p) =>
    {
        float d = HandShape(x, y);
        p.Add(d - 0.03f, Rim);
        p.Add(d, Face);
        // The nail, and a ring where the finger touches.
        p.Add(RoundBox(x - 0.45f, y - 0.2f, 0.035f, 0.045f, 0.03f), Color.FromBytes(255, 214, 150));
    }));

    /// <summary>A stick from above: the well it sits in, and the knob leaning to the right.</summary>
    public static Sprite Stick => stick ?? MadeOnce.Keep(ref stick, LayerPainter.Paint("hint stick", Size, static (x, y, p) =>
    {
        float well = Length(x - 0.5f, y - 0.5f) - 0.42f;
        p.Add(well - 0.03f, Rim);
        p.Add(well, new Color(1, 1, 1, 0.35f));
        float knob = Length(x - 0.6f, y - 0.5f) - 0.22f;
        p.Add(knob - 0.03f, Rim);
        p.Add(knob, Face);
        p.Add(MathF.Abs(Length(x - 0.6f, y - 0.5f) - 0.13f) - 0.02f, Color.FromBytes(200, 190, 170));
    }));

    static float HandShape(float x, float y)
    {
        float finger = RoundBox(x - 0.45f, y - 0.34f, 0.07f, 0.24f, 0.07f);
        float palm = RoundBox(x - 0.54f, y - 0.68f, 0.2f, 0.2f, 0.09f);
        // Three folded fingers as bumps along the palm's top.
        float knuckles = MathF.Min(Length(x - 0.6f, y - 0.5f) - 0.07f, Length(x - 0.72f, y - 0.53f) - 0.065f);
        float thumb = RoundBox((x - 0.32f) * 0.8f + (y - 0.6f) * 0.6f, -(x - 0.32f) * 0.6f + (y - 0.6f) * 0.8f, 0.06f, 0.13f, 0.06f);
        return MathF.Min(MathF.Min(finger, palm), MathF.Min(knuckles, thumb));
    }
}
