using Cheesefall.Desktop;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Desktop;

public class ReplayBadgeTests
{
    /// <summary>
    /// A replay is drawn at the size it was made and fitted into the window, however the window is now: shrunk into a
    /// smaller or another shape of window, its badge's words still show at the least size of text at least, and all of
    /// it stays on the replay's picture, low on the left where the replay's interface leaves room.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(540, 960, 300, 400)]
    [InlineData(540, 960, 1200, 500)]
    [InlineData(1200, 500, 300, 400)]
    [InlineData(300, 400, 300, 400)]
    [InlineData(300, 400, 1920, 1080)]
    [InlineData(1280, 1024, 540, 960)]
    public void Its_words_show_at_the_least_size_of_text_in_any_window(int replayW, int replayH, int windowW, int windowH)
    {
        float shown = MathF.Min(windowW / (float)replayW, windowH / (float)replayH);
        var lay = ReplayBadge.Lay(replayW, replayH, shown);
        foreach (float size in new[] { ReplayBadge.TextSize, ReplayBadge.LeaveSize, ReplayBadge.DriftSize })
            Assert.True(size * lay.Unit * shown >= TextMetrics.MinPixels - 1e-3f,
                $"a text of {size} shown at {size * lay.Unit * shown:0.0} window pixels");
        foreach (var r in new[] { lay.Pill, lay.Leave, lay.Drift })
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= replayW && r.Y + r.Height <= replayH, "off the replay's picture: " + r);
        Assert.True(lay.Pill.X + lay.Pill.Width <= replayW * 0.6f, "not kept to the left: " + lay.Pill);
        Assert.True(lay.Leave.Y + lay.Leave.Height <= lay.Pill.Y + 1e-3f && lay.Drift.Y + lay.Drift.Height <= lay.Leave.Y + 1e-3f, "its lines overlap");
    }

    [Fact]
    public void At_its_own_size_the_badge_is_where_it_always_was()
    {
        var lay = ReplayBadge.Lay(540, 960, 1f);
        Assert.Equal(1f, lay.Unit);
        Assert.Equal(new ScreenRect(16, 800, 150, 40), lay.Pill);
    }
}
