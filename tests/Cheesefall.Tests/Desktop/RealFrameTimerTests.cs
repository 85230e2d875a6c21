using Cheesefall.Desktop;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Desktop;

public class RealFrameTimerTests
{
    [Fact]
    public void TheWindowsFramesLastWhatAReplayPlays()
    {
        // A machine that stalls for five seconds (a suspend, a window dragged), then frames far quicker than any display.
        double now = 10;
        var timer = new RealFrameTimer(() => now);
        var frames = new List<float> { timer.NextDt() };
        foreach (double step in new[] { 1 / 60.0, 5.0, 0.0001, 1 / 144.0 })
        {
            now += step;
            frames.Add(timer.NextDt());
        }
        Assert.Equal([1 / 60f, 1 / 60f, 1f, 0.001f, 1 / 144f], frames);
        // So the replay of a session the window steps is always one the reader takes.
        Assert.All(frames, dt => Assert.InRange(dt, ReplayLimits.Playing.ShortestFrame, ReplayLimits.Playing.LongestFrame));
    }
}
