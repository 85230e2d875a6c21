using Cheesefall.Desktop;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>A window's last place, brought onto the monitors there are now.</summary>
public class WindowPlacerTests
{
    static readonly ScreenBox Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 2560, 1440);

    [Theory]
    // Wholly on a monitor: exactly where it was, whichever monitor.
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    [InlineData(2500, 200, 600, 1000, 2500, 200, 600, 1000)]
    [InlineData(0, 0, 540, 960, 0, 0, 540, 960)]
    // Half off the right monitor's right edge: moved in on it.
    [InlineData(4300, 100, 540, 960, 3940, 100, 540, 960)]
    // Across both, mostly on the left: onto the left one.
    [InlineData(1500, 100, 540, 960, 1380, 100, 540, 960)]
    [InlineData(1700, 100, 540, 960, 1920, 100, 540, 960)] // mostly on the right: onto the right one
    // On a monitor that is gone (it was further right): centred on the first, under room for its title bar.
    [InlineData(5000, 100, 540, 960, 690, 76, 540, 960)]
    // Above every monitor: the same.
    [InlineData(300, -2000, 540, 960, 690, 76, 540, 960)]
    // Taller than the monitor it is on: shrunk to fit under the title bar's room.
    [InlineData(100, 0, 540, 1400, 100, 32, 540, 1048)]
    public void APlacementIsKeptWhereItCanBeAndMovedOntoAMonitorWhereItCannot(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = WindowPlacer.Fit(new ScreenBox(x, y, w, h), [Left, Right], 180, 320);
        Assert.Equal(new ScreenBox(ex, ey, ew, eh), fitted);
    }

    [Fact]
    public void WithoutMonitorsThePlacementStays()
    {
        var saved = new ScreenBox(-400, 9000, 540, 960);
        Assert.Equal(saved, WindowPlacer.Fit(saved, [], 180, 320));
    }

    [Fact]
    public void ASmallMonitorShrinksTheWindowButNotBelowTheGamesSmallest()
    {
        var fitted = WindowPlacer.Fit(new ScreenBox(0, 0, 2000, 3000), [new ScreenBox(0, 0, 800, 600)], 180, 320);
        Assert.Equal(new ScreenBox(0, 32, 800, 568), fitted);
    }
}
