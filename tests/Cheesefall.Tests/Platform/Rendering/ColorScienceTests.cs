/*
 * Checks ColorScience against values known from outside it: CIEDE2000 differences to four
 * decimals, contrast ratios, and the Lab coordinates of white. The tests pass literal colours to
 * its static methods and share no state, so they can run in any order.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Rendering;

public class ColorScienceTests
{
    /// <summary>Pairs from the test data of Sharma, Wu and Dalal (2005), with their published CIEDE2000 differences.</summary>
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, -1.0, 2.0, 50.0, 0.0, 0.0, 2.3669)]
    [InlineData(50.0, 2.49, -0.001, 50.0, -2.49, 0.0011, 7.2195)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.135, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void CIEDE2000MatchesThePublishedPairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColorScience.DeltaE2000(l1, a1, b1, l2, a2, b2), 4);
        // The same pair the other way round must give the same difference, so a formula that
        // treats one colour as the reference fails here.
        Assert.Equal(expected, ColorScience.DeltaE2000(l2, a2, b2, l1, a1, b1), 4);
    }

    [Fact]
    public void ContrastIsTheWcagRatio()
    {
        Assert.Equal(21.0, ColorScience.Contrast(new Color(0, 0, 0, 1), new Color(1, 1, 1, 1)), 6);
        Assert.Equal(1.0, ColorScience.Contrast(Color.FromBytes(120, 40, 200), Color.FromBytes(120, 40, 200)), 6);
        // #767676 on white is the lightest grey that passes 4.5 to 1.
        Assert.InRange(ColorScience.Contrast(Color.FromBytes(118, 118, 118), new Color(1, 1, 1, 1)), 4.5, 4.6);
        // One byte step lighter already falls below 4.5, so the two greys, 118 and 119, pin the
        // threshold from both sides and a small error in the luminance shows up.
        Assert.True(ColorScience.Contrast(Color.FromBytes(119, 119, 119), new Color(1, 1, 1, 1)) < 4.5);
    }

    [Fact]
    public void WhiteIsAtTheTopOfLab()
    {
        var (l, a, b) = ColorScience.Lab(new Color(1, 1, 1, 1));
        Assert.Equal(100.0, l, 3);
        Assert.Equal(0.0, a, 2);
        Assert.Equal(0.0, b, 2);
    }
}
