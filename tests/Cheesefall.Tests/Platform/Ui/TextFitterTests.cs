using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Ui;

/// <summary>How texts are fitted to their rectangles, in the face the window draws with (DejaVu on the machines that test).</summary>
public class TextFitterTests
{
    static string Lines(string text, FittedText f)
    {
        var parts = new List<string>();
        for (int i = 0; i < f.LineCount; i++)
            parts.Add(text.Substring(f.Lines[i].Start, f.Lines[i].Length) + (f.Lines[i].Ellipsis ? "…" : ""));
        return string.Join("|", parts);
    }

    [Fact]
    public void NoTextIsDrawnUnderTheLeastSizeButAnAnimationStillScalesIt()
    {
        var f = new FittedText();
        TextFitter.Fit("Best", true, TextFit.None, 7f, 1f, 1000, 1000, f);
        Assert.Equal(TextMetrics.MinPixels, f.Size);
        TextFitter.Fit("Best", true, TextFit.None, 40f, 1f, 1000, 1000, f);
        Assert.Equal(40f, f.Size);
        // A panel growing in from nothing takes its text with it.
        TextFitter.Fit("Best", true, TextFit.None, 7f, 0.5f, 1000, 1000, f);
        Assert.Equal(TextMetrics.MinPixels * 0.5f, f.Size);
    }

    [Fact]
    public void WrapBreaksAtSpacesAndKeepsNoBreakSpacesTogether()
    {
        var f = new FittedText();
        const string text = "Stick\u00a0or\u00a0D-pad\u00a0to\u00a0turn  -  Start\u00a0pause  -  B\u00a0resume";
        float one = TextMetrics.For(true).Width(text) * 20f;
        TextFitter.Fit(text, true, TextFit.Wrap, 20f, 1f, one * 0.7f, 1000, f);
        Assert.Equal(20f, f.Size);
        Assert.Equal(2, f.LineCount);
        // Lines break only between the pieces, never inside one.
        var pieces = new[] { "Stick\u00a0or\u00a0D-pad\u00a0to\u00a0turn", "Start\u00a0pause", "B\u00a0resume", "-" };
        foreach (var word in Lines(text, f).Split(new[] { '|', ' ' }, StringSplitOptions.RemoveEmptyEntries)) Assert.Contains(word, pieces);
        Assert.True(f.BlockWidth <= one * 0.7f);
        // Given the room, it stays one line.
        TextFitter.Fit(text, true, TextFit.Wrap, 20f, 1f, one + 1, 1000, f);
        Assert.Equal(1, f.LineCount);
    }

    [Theory]
    [InlineData("Drag\u00a0or\u00a0Left/Right\u00a0to\u00a0turn  -  Esc\u00a0pause  -  M\u00a0sound")]
    [InlineData("one \u2013 two \u2014 three - four")]
    public void ALineBreakBesideALoneDashTakesTheDashAway(string text)
    {
        var f = new FittedText();
        float one = TextMetrics.For(true).Width(text) * 20f;
        for (float share = 0.2f; share < 1f; share += 0.05f)
        {
            TextFitter.Fit(text, true, TextFit.Wrap, 20f, 1f, one * share, 1000, f);
            foreach (var line in Lines(text, f).Split('|'))
            {
                var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                Assert.True(words.Length > 0 && words[0] is not ("-" or "\u2013" or "\u2014") && words[^1] is not ("-" or "\u2013" or "\u2014"), share + ": " + Lines(text, f));
            }
        }
        // A dash that is the whole text (a table's "nothing here") is kept.
        TextFitter.Fit("\u2013", true, TextFit.Wrap, 20f, 1f, 100, 1000, f);
        Assert.Equal("\u2013", Lines("\u2013", f));
    }

    [Fact]
    public void ALineALittleTooLongIsMadeALittleSmallerRatherThanBroken()
    {
        var f = new FittedText();
        const string text = "Your level and best score, side by side";
        float one = TextMetrics.For(false).Width(text) * 20f;
        TextFitter.Fit(text, false, TextFit.Wrap, 20f, 1f, one * 0.9f, 1000, f);
        Assert.Equal(1, f.LineCount);
        Assert.Equal(18f, f.Size, 2);
        // Much too long: broken, at its size.
        TextFitter.Fit(text, false, TextFit.Wrap, 20f, 1f, one * 0.6f, 1000, f);
        Assert.Equal(2, f.LineCount);
        Assert.Equal(20f, f.Size);
    }

    [Fact]
    public void WrapShrinksWhileTheLinesDontFitTheHeightThenCutsShort()
    {
        var f = new FittedText();
        const string text = "Spend your diamonds on shapes and colours";
        float width = TextMetrics.For(false).Width(text) * 30f / 2.2f;
        // Three lines at 30 pixels would need about 102 pixels: in 80 the text gets smaller, on fewer lines.
        TextFitter.Fit(text, false, TextFit.Wrap, 30f, 1f, width, 80, f);
        Assert.True(f.Size < 30f && f.Size >= TextMetrics.MinPixels);
        Assert.True(f.BlockHeight <= 80f && f.BlockWidth <= width + 0.01f, f.BlockHeight + " x " + f.BlockWidth);
        // No room even at the least size: what fits, and an ellipsis.
        TextFitter.Fit(text, false, TextFit.Wrap, 30f, 1f, 60, 14, f);
        Assert.Equal(TextMetrics.MinPixels, f.Size);
        Assert.Equal(1, f.LineCount);
        Assert.True(f.Lines[0].Ellipsis);
        Assert.True(f.BlockWidth <= 60f);
    }

    [Fact]
    public void ShrinkMakesALineFitItsWidthAndNoLess()
    {
        var f = new FittedText();
        float w = TextMetrics.For(true).Width("Display");
        TextFitter.Fit("Display", true, TextFit.Shrink, 40f, 1f, w * 30f, 100, f);
        Assert.Equal(30f, f.Size, 3);
        Assert.False(f.Lines[0].Ellipsis);
        TextFitter.Fit("Display", true, TextFit.Shrink, 40f, 1f, w * 8f, 100, f);
        Assert.Equal(TextMetrics.MinPixels, f.Size);
        Assert.True(f.Lines[0].Ellipsis);
        Assert.Equal("Displ…".Length - 1, "Displ".Length);
    }

    [Fact]
    public void AFaceIsMeasuredAsTheWindowDrawsIt()
    {
        var m = TextMetrics.For(true);
        Assert.NotNull(m.FilePath);
        // Every digit is as wide as the next (a counter doesn't jitter), and a line is the sum of its letters.
        Assert.Equal(m.Width("0"), m.Width("8"));
        Assert.Equal(m.Width("AB"), m.Width("A") + m.Width("B"), 5);
        Assert.InRange(m.CapTop, 0.1f, 0.35f);
        Assert.InRange(m.Baseline, 0.7f, 0.85f);
    }
}
