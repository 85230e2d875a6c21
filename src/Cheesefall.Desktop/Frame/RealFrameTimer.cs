using System.Diagnostics;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// Each frame lasts the real time since the start of the previous one; the first lasts 1/60 s (there is no
/// previous one, and the time spent starting up is not play). A frame lasts from 1/1000 s to 1 s
/// (<see cref="ReplayLimits.ClampFrame"/>): a stall of the whole machine counts as one second, and every frame the
/// game steps is one its replay can play.
/// </summary>
internal sealed class RealFrameTimer : IFrameTimer
{
    readonly Func<double> now;
    double last;
    bool started;

    public RealFrameTimer()
    {
        var clock = Stopwatch.StartNew();
        now = () => clock.Elapsed.TotalSeconds;
    }

    /// <summary>Frames timed by <paramref name="now"/> (seconds), for tests.</summary>
    internal RealFrameTimer(Func<double> now) => this.now = now;

    /// <summary>After a pause in the frames (a replay watched meanwhile): the next frame lasts 1/60 s again, not the pause.</summary>
    public void Resume() => started = false;

    public float NextDt()
    {
        double t = now();
        float dt = started ? ReplayLimits.ClampFrame(t - last) : FixedFrameTimer.Dt;
        started = true;
        last = t;
        return dt;
    }
}
