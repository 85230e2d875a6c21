using Cheesefall.Desktop;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// When an outlined line of text is copied from a texture: only once it has kept its look for two frames, never
/// while its look changes every frame, and never with an old look after a change.
/// </summary>
public class CachedLineTests
{
    static readonly LineLook Title = new(1, 75f, true, 0xFFFFFFFF, 0x331A00C8);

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
    public void ASteadyLineIsCopiedFromTheThirdFrameOn() => Assert.Equal("ddTTT", Frames(Title, Title, Title, Title, Title));

    [Fact]
    public void ALineThatChangesEveryFrameIsAlwaysDrawn()
    {
        var pulse = new LineLook[6];
        for (int i = 0; i < pulse.Length; i++) pulse[i] = Title with { PixelSize = 40f + i * 0.25f };
        Assert.Equal("dddddd", Frames(pulse));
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
        Assert.Equal("ddTddTT", Frames(Title, Title, Title, changed, changed, changed, changed));
    }
}
