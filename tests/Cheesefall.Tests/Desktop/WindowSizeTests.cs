using Cheesefall.Desktop;
using Xunit;

namespace Cheesefall.Tests.Desktop;

public class WindowSizeTests
{
    [Theory]
    // A window is kept within the display, its shape kept.
    [InlineData("16384x16384", false, 1280, 1280, 1280, 1280, "--size 16384x16384 is larger than the display (1280x1280); using 1280x1280")]
    [InlineData("1080x1920", false, 1280, 1024, 576, 1024, "--size 1080x1920 is larger than the display (1280x1024); using 576x1024")]
    // Drawn off screen (a screenshot), only the largest size drawn limits it.
    [InlineData("16384x16384", true, 1280, 1280, 8192, 8192, "--size 16384x16384 is larger than the largest size drawn (8192x8192); using 8192x8192")]
    [InlineData("4000x400", true, 1280, 1280, 4000, 400, null)]
    // No display to ask (Wayland): the largest size drawn.
    [InlineData("9000x100", false, 0, 0, 8192, 320, "--size 9000x100 is larger than the largest size drawn (8192x8192); using 8192x320")]
    [InlineData("540x960", false, 1280, 1280, 540, 960, null)]
    // The window is never smaller than the smallest the game allows, and the message names the size it gets.
    [InlineData("4000x400", false, 1280, 1280, 1280, 320, "--size 4000x400 is larger than the display (1280x1280); using 1280x320")]
    [InlineData("100x100", false, 1280, 1280, 180, 320, "--size 100x100 is smaller than the smallest window (180x320); using 180x320")]
    [InlineData("100x100", true, 1280, 1280, 180, 320, "--size 100x100 is smaller than the smallest window (180x320); using 180x320")]
    [InlineData("180x320", false, 1280, 1280, 180, 320, null)]
    public void AnAskedSizeIsFittedToWhatCanBeShown(string size, bool screenshot, int sw, int sh, int w, int h, string? message)
    {
        var args = new List<string> { "--size", size };
        if (screenshot) args.AddRange(["--screenshot", "x.png"]);
        var o = CommandLine.Parse([.. args]).Options!;
        Assert.Equal(message, WindowSize.Cap(o, sw > 0 ? (sw, sh) : null));
        Assert.Equal((w, h), (o.Width, o.Height));
    }

    [Fact]
    public void TheDefaultSizeIsLeftAsItIs()
    {
        var o = CommandLine.Parse([]).Options!;
        Assert.Null(WindowSize.Cap(o, (300, 300)));
        Assert.Equal((Options.DefaultWidth, Options.DefaultHeight), (o.Width, o.Height));
    }
}
