/*
 * Paints the shop characters from distances that are negative inside a shape, in coordinates where
 * the picture is about 1 wide and y grows downwards. Each character method adds its layers back to
 * front, so the order of the Add calls decides what covers what. MathF.Min joins shapes, MathF.Max
 * keeps their overlap, and subtracting a number grows a shape by that much. The silhouettes are
 * made from the finished characters' alpha, so asking for them first paints the characters too.
 */
using Cheesefall.Platform;
using static Cheesefall.Platform.DistanceField;

namespace Cheesefall.Game;

/// <summary>The characters of the character shop, painted in code in layers, and their locked silhouettes.</summary>
public static class CharacterArt
{
    static Sprite[]? characters, silhouettes;

    /// <summary>The characters of the character shop, in shop order.</summary>
    public static Sprite[] Characters => characters ?? MadeOnce.Keep(ref characters, new[]
    {
        LayerPainter.Paint("mouse", CharacterSize, (x, y, p) => Mouse(x, y, p, crown: false)),
        LayerPainter.Paint("cheese", CharacterSize, Cheese),
        LayerPainter.Paint("cat", CharacterSize, Cat),
        LayerPainter.Paint("frog", CharacterSize, Frog),
        LayerPainter.Paint("king mouse", CharacterSize, (x, y, p) => Mouse(x, y, p, crown: true)),
    });

    /// <summary>Each character's outline in one dark colour: how a character looks until it is bought.</summary>
    public static Sprite[] Silhouettes => silhouettes ?? MadeOnce.Keep(ref silhouettes, MakeSilhouettes());

    /// <summary>
    /// Result i is the locked form of character i, in the same order and size, so one index serves
    /// both arrays.
    /// </summary>
    static Sprite[] MakeSilhouettes()
    {
        var src = Characters;
        var result = new Sprite[src.Length];
        var shade = Color.FromBytes(26, 18, 12);
        for (int i = 0; i < src.Length; i++)
        {
            var s = new Sprite(src[i].name + " locked", src[i].width, src[i].height);
            // Only the alpha is taken from the painted picture, so soft edges stay soft and empty
            // pixels stay empty while all inner detail goes.
            for (int y = 0; y < s.height; y++)
                for (int x = 0; x < s.width; x++)
                    s.SetPixel(x, y, shade.WithAlpha(src[i].GetPixel(x, y).a));
            s.MarkChanged();
            result[i] = s;
        }
        return result;
    }

    const int CharacterSize = 192;
    static readonly Color Ink = Color.FromBytes(52, 34, 22);
    /// <summary>
    /// The fourth byte is the alpha, 140 of 255 or about 0.55, so the fur or skin below shows
    /// through the cheeks.
    /// </summary>
    static readonly Color Blush = Color.FromBytes(255, 140, 160, 140);

    /// <summary>
    /// Both white glints sit up and to the right by 0.35 of r each way. Their far edge is about
    /// 0.85 r from the eye's centre, so they stay inside the ink at any radius.
    /// </summary>
    static void Eyes(float x, float y, LayerPainter p, float lx, float rx, float ey, float r)
    {
        p.Add(Length(x - lx, y - ey) - r, Ink);
        p.Add(Length(x - rx, y - ey) - r, Ink);
        p.Add(Length(x - lx - r * 0.35f, y - ey + r * 0.35f) - r * 0.35f, Color.White);
        p.Add(Length(x - rx - r * 0.35f, y - ey + r * 0.35f) - r * 0.35f, Color.White);
    }

    /// <summary>
    /// A circle line of half-width w, cut to the part lower than cy + 0.35 r. For the frog, with cy
    /// 0.56 and r 0.17, the mouth starts at about 0.62 and its line is lowest at 0.73.
    /// </summary>
    static float Smile(float x, float y, float cx, float cy, float r, float w) =>
        MathF.Max(MathF.Abs(Length(x - cx, y - cy) - r) - w, cy + r * 0.35f - y);

    static void Mouse(float x, float y, LayerPainter p, bool crown)
    {
        // Moves the whole face down to make room for the crown, whose own coordinates below don't
        // use dy.
        float dy = crown ? 0.06f : 0f;
        var fur = Color.FromBytes(176, 178, 190);
        var furDark = Color.FromBytes(146, 148, 162);
        var inner = Color.FromBytes(255, 176, 196);
        float ears = MathF.Min(Length(x - 0.25f, y - 0.3f - dy) - 0.16f, Length(x - 0.75f, y - 0.3f - dy) - 0.16f);
        float head = Ellipse(x - 0.5f, y - 0.58f - dy, 0.3f, 0.27f);
        // The outline is the joined shape grown by 0.018, about 3.5 pixels of 192. It goes first,
        // so the fills leave just its rim, with no ink line where ears and head meet.
        p.Add(MathF.Min(ears, head) - 0.018f, Ink);
        p.Add(ears, furDark);
        p.Add(MathF.Min(Length(x - 0.25f, y - 0.3f - dy) - 0.1f, Length(x - 0.75f, y - 0.3f - dy) - 0.1f), inner);
        p.Add(head, fur);
        p.Add(Ellipse(x - 0.5f, y - 0.7f - dy, 0.16f, 0.11f), Color.FromBytes(214, 216, 226));
        Eyes(x, y, p, 0.4f, 0.6f, 0.54f + dy, 0.045f);
        p.Add(MathF.Min(Length(x - 0.31f, y - 0.66f - dy) - 0.045f, Length(x - 0.69f, y - 0.66f - dy) - 0.045f), Blush);
        // The outer ends lie beyond the head's sides at 0.2 and 0.8, so the whiskers also show in
        // the silhouette.
        float whiskers = MathF.Min(MathF.Min(Segment(x, y, 0.38f, 0.68f + dy, 0.14f, 0.63f + dy), Segment(x, y, 0.38f, 0.71f + dy, 0.15f, 0.76f + dy)),
            MathF.Min(Segment(x, y, 0.62f, 0.68f + dy, 0.86f, 0.63f + dy), Segment(x, y, 0.62f, 0.71f + dy, 0.85f, 0.76f + dy))) - 0.007f;
        p.Add(whiskers, Ink);
        p.Add(Length(x - 0.5f, y - 0.65f - dy) - 0.04f, Color.FromBytes(236, 96, 132));
        if (!crown) return;
        var gold = Color.FromBytes(255, 204, 46);
        float band = RoundBox(x - 0.5f, y - 0.25f, 0.17f, 0.045f, 0.01f);
        // The spikes stand on y 0.25, the middle of the band, so the two overlap and join without
        // a seam.
        float spikes = MathF.Min(Triangle(x, y, 0.33f, 0.25f, 0.38f, 0.07f, 0.45f, 0.25f),
            MathF.Min(Triangle(x, y, 0.43f, 0.25f, 0.5f, 0.03f, 0.57f, 0.25f), Triangle(x, y, 0.55f, 0.25f, 0.62f, 0.07f, 0.67f, 0.25f)));
        float crownShape = MathF.Min(band, spikes);
        p.Add(crownShape - 0.016f, Ink);
        p.Add(crownShape, gold);
        p.Add(Length(x - 0.5f, y - 0.25f) - 0.025f, Color.FromBytes(226, 60, 80));
        p.Add(MathF.Min(Length(x - 0.4f, y - 0.255f) - 0.016f, Length(x - 0.6f, y - 0.255f) - 0.016f), Color.FromBytes(80, 170, 255));
    }

    static void Cheese(float x, float y, LayerPainter p)
    {
        var top = Color.FromBytes(255, 214, 84);
        var front = Color.FromBytes(250, 186, 46);
        var hole = Color.FromBytes(222, 150, 30);
        // A wedge: a sloped top face over a front face.
        float topFace = Triangle(x, y, 0.12f, 0.5f, 0.88f, 0.5f, 0.88f, 0.2f);
        // Spans 0.12 to 0.88 across and starts at y 0.5, exactly along the lower edge of the top
        // face; move one and the other must follow.
        float frontFace = RoundBox(x - 0.5f, y - 0.66f, 0.38f, 0.16f, 0.02f);
        p.Add(MathF.Min(topFace, frontFace) - 0.02f, Ink);
        p.Add(topFace, top);
        p.Add(frontFace, front);
        float holes = MathF.Min(MathF.Min(Length(x - 0.24f, y - 0.75f) - 0.04f, Length(x - 0.8f, y - 0.6f) - 0.05f),
            MathF.Min(Length(x - 0.74f, y - 0.38f) - 0.035f, Length(x - 0.8f, y - 0.77f) - 0.03f));
        // Clipping to the front face drops the hole at y 0.38, which lies wholly above it. The
        // next layer paints that one, clipped to the top face instead.
        p.Add(MathF.Max(holes, frontFace), hole);
        p.Add(MathF.Max(Length(x - 0.74f, y - 0.38f) - 0.035f, topFace), hole);
        Eyes(x, y, p, 0.42f, 0.6f, 0.6f, 0.04f);
        p.Add(Smile(x, y, 0.51f, 0.63f, 0.07f, 0.012f), Ink);
        p.Add(MathF.Min(Length(x - 0.33f, y - 0.68f) - 0.035f, Length(x - 0.69f, y - 0.68f) - 0.035f), Blush);
    }

    static void Cat(float x, float y, LayerPainter p)
    {
        var fur = Color.FromBytes(255, 156, 64);
        var stripe = Color.FromBytes(222, 110, 30);
        float head = Ellipse(x - 0.5f, y - 0.58f, 0.31f, 0.27f);
        // Ears and their pink insides are added before the head, which hides their lower corners.
        float ears = MathF.Min(Triangle(x, y, 0.2f, 0.5f, 0.22f, 0.16f, 0.46f, 0.34f), Triangle(x, y, 0.54f, 0.34f, 0.78f, 0.16f, 0.8f, 0.5f));
        p.Add(MathF.Min(head, ears) - 0.018f, Ink);
        p.Add(ears, fur);
        p.Add(MathF.Min(Triangle(x, y, 0.26f, 0.42f, 0.27f, 0.24f, 0.4f, 0.35f), Triangle(x, y, 0.6f, 0.35f, 0.73f, 0.24f, 0.74f, 0.42f)), Color.FromBytes(255, 182, 196));
        p.Add(head, fur);
        float stripes = MathF.Min(RoundBox(x - 0.5f, y - 0.37f, 0.022f, 0.05f, 0.01f),
            MathF.Min(RoundBox(x - 0.43f, y - 0.38f, 0.018f, 0.04f, 0.01f), RoundBox(x - 0.57f, y - 0.38f, 0.018f, 0.04f, 0.01f)));
        p.Add(stripes, stripe);
        p.Add(Ellipse(x - 0.5f, y - 0.7f, 0.15f, 0.1f), Color.FromBytes(255, 226, 196));
        // Green eyes with slit pupils.
        p.Add(MathF.Min(Ellipse(x - 0.39f, y - 0.55f, 0.055f, 0.05f), Ellipse(x - 0.61f, y - 0.55f, 0.055f, 0.05f)), Color.FromBytes(120, 200, 80));
        p.Add(MathF.Min(Ellipse(x - 0.39f, y - 0.55f, 0.016f, 0.045f), Ellipse(x - 0.61f, y - 0.55f, 0.016f, 0.045f)), Ink);
        p.Add(Triangle(x, y, 0.47f, 0.64f, 0.53f, 0.64f, 0.5f, 0.68f), Color.FromBytes(236, 96, 132));
        // Two small smiles centred 0.035 either side of the middle, equal to their radius, so
        // their inner ends meet under the nose.
        p.Add(MathF.Min(Smile(x, y, 0.465f, 0.67f, 0.035f, 0.009f), Smile(x, y, 0.535f, 0.67f, 0.035f, 0.009f)), Ink);
        float whiskers = MathF.Min(MathF.Min(Segment(x, y, 0.36f, 0.68f, 0.12f, 0.64f), Segment(x, y, 0.36f, 0.71f, 0.13f, 0.75f)),
            MathF.Min(Segment(x, y, 0.64f, 0.68f, 0.88f, 0.64f), Segment(x, y, 0.64f, 0.71f, 0.87f, 0.75f))) - 0.007f;
        p.Add(whiskers, Ink);
    }

    static void Frog(float x, float y, LayerPainter p)
    {
        var skin = Color.FromBytes(116, 204, 90);
        var belly = Color.FromBytes(196, 236, 150);
        float head = Ellipse(x - 0.5f, y - 0.62f, 0.36f, 0.25f);
        // The bumps rise to y 0.25, above the head's top at 0.37. The eye whites must come after
        // the head, which would otherwise cover their lower part.
        float bumps = MathF.Min(Length(x - 0.32f, y - 0.38f) - 0.13f, Length(x - 0.68f, y - 0.38f) - 0.13f);
        p.Add(MathF.Min(head, bumps) - 0.018f, Ink);
        p.Add(bumps, skin);
        p.Add(head, skin);
        p.Add(Ellipse(x - 0.5f, y - 0.74f, 0.2f, 0.1f), belly);
        p.Add(MathF.Min(Length(x - 0.32f, y - 0.38f) - 0.09f, Length(x - 0.68f, y - 0.38f) - 0.09f), Color.White);
        // The pupils sit 0.01 inwards and down from the centres of the whites, and at radius 0.05
        // stay well within their 0.09.
        Eyes(x, y, p, 0.33f, 0.67f, 0.39f, 0.05f);
        p.Add(Smile(x, y, 0.5f, 0.56f, 0.17f, 0.014f), Ink);
        p.Add(MathF.Min(Length(x - 0.24f, y - 0.66f) - 0.045f, Length(x - 0.76f, y - 0.66f) - 0.045f), Blush);
        p.Add(MathF.Min(Length(x - 0.46f, y - 0.56f) - 0.012f, Length(x - 0.54f, y - 0.56f) - 0.012f), Color.FromBytes(60, 120, 50));
    }
}
