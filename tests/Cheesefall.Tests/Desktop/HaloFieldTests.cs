using Cheesefall.Desktop;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The distances an outline is drawn from: round and square, measured from where a glyph's coverage crosses one
/// half, each glyph in a cell of its own.
/// </summary>
public class HaloFieldTests
{
    const int Pad = 12;

    /// <summary>A 10 x 10 glyph with a solid 4 x 4 block at (3, 3), its right column half covered.</summary>
    static (int, int, byte[]) Block()
    {
        var c = new byte[100];
        for (int y = 3; y < 7; y++)
            for (int x = 3; x < 7; x++)
                c[y * 10 + x] = 255;
        for (int y = 3; y < 7; y++) c[y * 10 + 7] = 128;
        return (10, 10, c);
    }

    [Theory]
    // texel of the glyph (x, y), round distance, square distance
    [InlineData(5, 5, 0f, 0f)] // inside
    [InlineData(7, 5, 0f, 0f)] // half covered: on the edge
    [InlineData(5, 0, 2.5f, 2.5f)] // straight above: the block's top edge is at 2.5
    [InlineData(11, 5, 4f, 4f)] // right of the half-covered column (its edge at its centre, 7)
    [InlineData(-2, -2, 6.36f, 4.5f)] // off the block's corner (2.5, 2.5): round 4.5 * sqrt(2), square 4.5
    public void DistancesAreMeasuredFromTheHalfCoveredEdge(int x, int y, float round, float square)
    {
        var field = HaloField.Build([Block()], Pad);
        var r = field.Rects[0];
        var (gotRound, gotSquare) = field.At(r.X + x, r.Y + y);
        float step = Pad / 255f;
        Assert.InRange(gotRound, round - 0.5f - step, round + 0.5f + step);
        Assert.InRange(gotSquare, square - 0.5f - step, square + 0.5f + step);
    }

    [Fact]
    public void EachGlyphReadsOnlyItsOwnCellAndFarIsFull()
    {
        var glyphs = new[] { Block(), Block(), Block() };
        var field = HaloField.Build(glyphs, Pad, maxWidth: 2 * (10 + 2 * Pad));
        Assert.Equal(3, field.Rects.Length);
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
            {
                var a = field.Rects[i];
                var b = field.Rects[j];
                bool apart = a.X + a.W + 2 * Pad <= b.X || b.X + b.W + 2 * Pad <= a.X || a.Y + a.H + 2 * Pad <= b.Y || b.Y + b.H + 2 * Pad <= a.Y;
                Assert.True(apart, $"cells {i} and {j} overlap");
            }
        // The third glyph starts a second row; every glyph's distances are its own.
        Assert.True(field.Rects[2].Y > field.Rects[0].Y);
        foreach (var r in field.Rects)
        {
            Assert.Equal((0f, 0f), field.At(r.X + 5, r.Y + 5));
            var (round, square) = field.At(r.X - Pad, r.Y - Pad);
            Assert.Equal(Pad, round, 0.01f);
            Assert.True(square > 0.5f * Pad);
        }
    }
}
