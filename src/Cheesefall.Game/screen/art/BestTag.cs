using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The tag at the end of the record line: a white pill with "BEST" in dark letters, so the line reads as the
/// deepest point reached and not as a stray stroke across the tower. Letters are strokes on a small grid.
/// </summary>
internal static class BestTag
{
    const int Width = 224, Height = 84;

    /// <summary>World size of the tag; the picture's own proportions.</summary>
    public static readonly Vector2 Size = new(0.96f, 0.96f * Height / Width);

    static Sprite? sprite;

    public static Sprite Sprite => sprite ?? MadeOnce.Keep(ref sprite, Draw());

    // Strokes of each letter in a cell 0.56 wide and 1 high, y up: (x1, y1, x2, y2).
    static readonly float[][] Letters =
    {
        new[] // B
        {
            0f, 0f, 0f, 1f,  0f, 1f, 0.36f, 1f,  0.36f, 1f, 0.5f, 0.87f,  0.5f, 0.87f, 0.5f, 0.64f,  0.5f, 0.64f, 0.36f, 0.52f,
            0f, 0.52f, 0.38f, 0.52f,  0.38f, 0.52f, 0.56f, 0.38f,  0.56f, 0.38f, 0.56f, 0.13f,  0.56f, 0.13f, 0.42f, 0f,  0.42f, 0f, 0f, 0f,
        },
        new[] // E
        {
            0f, 0f, 0f, 1f,  0f, 1f, 0.52f, 1f,  0f, 0.52f, 0.44f, 0.52f,  0f, 0f, 0.54f, 0f,
        },
        new[] // S
        {
            0.54f, 0.88f, 0.42f, 1f,  0.42f, 1f, 0.13f, 1f,  0.13f, 1f, 0f, 0.87f,  0f, 0.87f, 0f, 0.66f,  0f, 0.66f, 0.13f, 0.54f,
            0.13f, 0.54f, 0.43f, 0.47f,  0.43f, 0.47f, 0.56f, 0.35f,  0.56f, 0.35f, 0.56f, 0.13f,  0.56f, 0.13f, 0.43f, 0f,
            0.43f, 0f, 0.13f, 0f,  0.13f, 0f, 0f, 0.12f,
        },
        new[] // T
        {
            0f, 1f, 0.56f, 1f,  0.28f, 1f, 0.28f, 0f,
        },
    };

    static Sprite Draw()
    {
        var s = new Sprite("best tag", Width, Height);
        var face = Color.White;
        var ink = Palette.Ink;
        // Letter cells, in pixels: 44 high, 0.56 of that wide, 10 apart, centred.
        const float letterH = 44f, gap = 10f;
        float letterW = 0.56f * letterH;
        float total = Letters.Length * letterW + (Letters.Length - 1) * gap;
        float left = (Width - total) * 0.5f, bottom = (Height - letterH) * 0.5f;
        const float halfStroke = 4.2f;
        float radius = Height * 0.5f;

        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float px = x + 0.5f, py = Height - (y + 0.5f);
                // The pill: a rounded box, edges smoothed over a pixel.
                float qx = MathF.Max(MathF.Abs(px - Width * 0.5f) - (Width * 0.5f - radius), 0f);
                float qy = py - Height * 0.5f;
                float pill = Math.Clamp(radius - MathF.Sqrt(qx * qx + qy * qy) + 0.5f, 0f, 1f);
                if (pill <= 0f) { s.SetPixel(x, y, Color.Clear); continue; }

                float d = float.MaxValue;
                for (int l = 0; l < Letters.Length; l++)
                {
                    float ox = left + l * (letterW + gap);
                    var strokes = Letters[l];
                    for (int k = 0; k < strokes.Length; k += 4)
                    {
                        float ax = ox + strokes[k] * letterH, ay = bottom + strokes[k + 1] * letterH;
                        float bx = ox + strokes[k + 2] * letterH, by = bottom + strokes[k + 3] * letterH;
                        d = MathF.Min(d, DistanceField.Segment(px, py, ax, ay, bx, by));
                    }
                }
                float letter = Math.Clamp(halfStroke - d + 0.5f, 0f, 1f);
                var c = new Color(
                    face.r + (ink.r - face.r) * letter,
                    face.g + (ink.g - face.g) * letter,
                    face.b + (ink.b - face.b) * letter,
                    pill);
                s.SetPixel(x, y, c);
            }
        s.MarkChanged();
        return s;
    }
}
