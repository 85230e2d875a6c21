/*
 * Checks the signed distance functions used to draw shapes, the step from distance to pixel
 * coverage, and the blending of painted layers. Distances are negative inside a closed shape, zero
 * on its outline and positive outside. Known points are tested through Measure, which maps a shape
 * name to fixed dimensions. The star is also compared over a grid with a slower, independent
 * calculation from its edges.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Rendering;

public class DistanceFieldTests
{
    const float Tol = 1e-5f;

    /// <summary>
    /// The star's inner corners lie 36° from its tips, so the first one after the top point at 90°
    /// is at 126°. The middle of a hexagon side is at cos 30° = 0.8660254 times the corner radius.
    /// </summary>
    public static TheoryData<string, float, float, float> Shapes => new()
    {
        // shape, x, y, expected distance
        { "box", 0f, 0f, -0.2f },
        { "box", 0.5f, 0f, 0.2f },
        { "box", 0.6f, 0.6f, 0.5f }, // off the corner (0.3, 0.2): a 3-4-5 triangle
        { "roundbox", 0.6f, 0.5f, 0.4f * 1.41421356f - 0.1f }, // from the rounding's centre (0.2, 0.1)
        { "roundbox", 0f, 0f, -0.2f },
        { "ellipse", 0.4f, 0f, 0f },
        { "ellipse", 0f, 0.3f, 0.1f }, // exact along the shorter axis
        { "ellipse", 0f, 0f, -0.2f },
        { "segment", 0.5f, 0.3f, 0.3f },
        { "segment", -0.3f, 0.4f, 0.5f }, // past the end: to the end point
        { "triangle", 0.5f, -0.2f, 0.2f },
        { "triangle", 0.5f, 0.1f, -0.1f },
        { "hexagon", 0f, 0.5f, 0f }, // a corner
        { "hexagon", 0.5f * 0.8660254f, 0f, 0f }, // the middle of a side
        { "star", 0f, 0.4f, 0f }, // the top point
        { "star", 0f, 0.5f, 0.1f }, // straight above it
        { "star", MathF.Cos(126f * MathF.PI / 180f) * 0.17f, MathF.Sin(126f * MathF.PI / 180f) * 0.17f, 0f }, // a corner between points
    };

    /// <summary>
    /// Expected values above depend on these dimensions, so change both together. The star takes
    /// its inner radius as a fraction of the outer one, hence 0.17 / 0.4. A segment encloses
    /// nothing, so its distance has no negative side.
    /// </summary>
    static float Measure(string shape, float x, float y) => shape switch
    {
        "box" => DistanceField.Box(x, y, 0.3f, 0.2f),
        "roundbox" => DistanceField.RoundBox(x, y, 0.3f, 0.2f, 0.1f),
        "ellipse" => DistanceField.Ellipse(x, y, 0.4f, 0.2f),
        "segment" => DistanceField.Segment(x, y, 0f, 0f, 1f, 0f),
        "triangle" => DistanceField.Triangle(x, y, 0f, 0f, 1f, 0f, 0.5f, 1f),
        "hexagon" => DistanceField.Hexagon(x, y, 0.5f),
        "star" => DistanceField.Star(x, y, 0.4f, 0.17f / 0.4f),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void DistancesAreSignedAndTrue(string shape, float x, float y, float expected) =>
        Assert.Equal(expected, Measure(shape, x, y), Tol);

    [Fact]
    public void TheStarMatchesItsOutlineAllRound()
    {
        // Against the ten edges of the outline, with a crossing count for the sign.
        const float outer = 0.47f, inner = 0.47f * 0.46f;
        // A 20 by 20 grid from -0.5 to 0.5 on both axes: the remainder gives the column and the
        // whole-number division the row.
        for (int i = 0; i < 400; i++)
        {
            float x = (i % 20) / 19f - 0.5f, y = (i / 20) / 19f - 0.5f;
            float best = float.MaxValue;
            bool inside = false;
            // b trails a by one and starts at 9, so the first edge joins the last corner to the
            // first and closes the outline.
            for (int a = 0, b = 9; a < 10; b = a++)
            {
                float aa = MathF.PI / 2f + a * MathF.PI / 5f, ab = MathF.PI / 2f + b * MathF.PI / 5f;
                float ra = (a & 1) == 0 ? outer : inner, rb = (b & 1) == 0 ? outer : inner;
                float xa = MathF.Cos(aa) * ra, ya = MathF.Sin(aa) * ra, xb = MathF.Cos(ab) * rb, yb = MathF.Sin(ab) * rb;
                best = MathF.Min(best, DistanceField.Segment(x, y, xa, ya, xb, yb));
                // Counts the edges crossed by a ray towards +x; an odd count means inside. The
                // first comparison holds only if the ends lie on different sides of y, so the
                // division never meets ya == yb.
                if ((ya > y) != (yb > y) && x < (xb - xa) * (y - ya) / (yb - ya) + xa) inside = !inside;
            }
            Assert.Equal(inside ? -best : best, DistanceField.Star(x, y, outer, 0.46f), Tol);
        }
    }

    /// <summary>
    /// With 128 pixels across, a pixel is 1/128 wide and coverage falls from 1 to 0 between half a
    /// pixel inside and half a pixel outside. At 1/512, a quarter pixel out, it is 0.5 - 0.25 =
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-1f / 256f, 1f)]
    [InlineData(1f / 256f, 0f)]
    [InlineData(1f / 512f, 0.25f)]
    public void CoverageSpansAboutAPixel(float d, float expected) => Assert.Equal(expected, DistanceField.Coverage(d, 128), Tol);

    [Fact]
    public void LayersGoOverOneAnotherFromTheBack()
    {
        // A red disc with a blue one over its right half, on a picture 16 pixels across.
        var s = LayerPainter.Paint("discs", 16, (x, y, p) =>
        {
            p.Add(DistanceField.Length(x - 0.5f, y - 0.5f) - 0.4f, Color.Red);
            // The larger of two distances is the overlap of both shapes, and 0.5 - x is negative
            // to the right of the middle, so this leaves the right half of the disc.
            p.Add(MathF.Max(DistanceField.Length(x - 0.5f, y - 0.5f) - 0.4f, 0.5f - x), Color.Blue.WithAlpha(0.5f));
        });
        Assert.Equal(1, s.Version);
        Assert.Equal(Color.Red, s.GetPixel(4, 8));
        Assert.Equal(Color.Clear, s.GetPixel(0, 0));
        // Half-transparent blue over opaque red leaves 0.5 of each, while alpha stays 0.5 + 1·0.5
        // = 1.
        var over = s.GetPixel(11, 8);
        Assert.Equal(1f, over.a, Tol);
        Assert.Equal(0.5f, over.r, 0.01f);
        Assert.Equal(0.5f, over.b, 0.01f);
    }
}
