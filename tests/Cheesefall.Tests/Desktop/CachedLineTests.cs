using Cheesefall.Desktop;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// When an outlined line of text is copied from a texture: only once it has kept its look for a few frames, never
/// while its look changes every frame or every few, and never with an old look after a change.
/// </summary>
public class CachedLineTests
{
    static readonly LineLook Title = new(1, 75f, true, 0xFFFFFFFF, 0x331A00C8);

    const int Steady = CachedLine.SteadyFrames;

    static LineLook[] Repeat(LineLook look, int frames) => Enumerable.Repeat(look, frames).ToArray();

    /// <summary>Asks for each look in turn, one a frame, building whatever waits between frames; returns how each frame drew.</summary>
    static string Frames(params LineLook[] looks)
    {
        var line = new CachedLine();
        var drawn = new char[looks.Length];
        for (int i = 0; i < looks.Length; i++)
        {
            if (line.Pending) line.Done(line.Wanted);
            drawn[i] = line.Ask(looks[i], i) == LineDraw.FromTexture ? 'T' : 'd';
        }
        return new string(drawn);
    }

    [Fact]
    public void ASteadyLineIsCopiedOnceItHasKeptItsLook() =>
        Assert.Equal(new string('d', Steady) + "TTT", Frames(Repeat(Title, Steady + 3)));

    [Theory]
    [InlineData(1)] // a pulse or a fade
    [InlineData(3)] // a count running up
    public void ALineThatKeepsChangingIsAlwaysDrawn(int framesEach)
    {
        var looks = new List<LineLook>();
        for (int i = 0; looks.Count < 4 * Steady; i++) looks.AddRange(Repeat(Title with { PixelSize = 40f + i * 0.25f }, framesEach));
        Assert.Equal(new string('d', looks.Count), Frames(looks.ToArray()));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("size")]
    [InlineData("fill")]
    [InlineData("outline")]
    [InlineData("font")]
    public void AChangedLineIsDrawnAgainUntilItsNewLookIsBuilt(string what)
    {
        var changed = what switch
        {
            "text" => Title with { Stamp = 2 },
            "size" => Title with { PixelSize = 76f },
            "fill" => Title with { Fill = 0xFFFFFF80 },
            "outline" => Title with { Outline = 0x331A0064 },
            _ => Title with { Bold = false },
        };
        string drawn = Frames([.. Repeat(Title, Steady + 1), .. Repeat(changed, Steady + 2)]);
        Assert.Equal(new string('d', Steady) + "T" + new string('d', Steady) + "TT", drawn);
    }
}
