using Cheesefall.Desktop;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The window's pacing, on a stepped clock: frames that come faster than the display are held back to its rate,
/// frames a present already holds back are left alone, and an unfocused window gets ten frames a second.
/// </summary>
public class FramePacerTests
{
    sealed class SteppedClock : IPacerClock
    {
        public double Now { get; set; }
        public int Waits;
        /// <summary>How late each wait wakes (a real sleep wakes a little after its moment).</summary>
        public double Oversleep;
        public void WaitUntil(double moment)
        {
            Waits++;
            if (moment > Now) Now = moment + Oversleep;
        }
    }

    /// <summary>Runs frames that take <paramref name="work"/> seconds each; returns the mean interval of the last ten.</summary>
    static double Run(FramePacer pacer, SteppedClock clock, int frames, double work, double refresh, bool focused, int cap = 0, bool vsync = true, bool resting = false)
    {
        double[] ends = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            clock.Now += work;
            pacer.AfterFrame(refresh, focused, cap, vsync, resting);
            ends[i] = clock.Now;
        }
        return (ends[^1] - ends[^11]) / 10;
    }

    [Theory]
    [InlineData(60, 1 / 60.0)]
    [InlineData(144, 1 / 144.0)]
    [InlineData(0, 1 / 60.0)] // the display's rate unknown
    public void FramesFasterThanTheDisplayAreHeldToItsRate(double refresh, double interval)
    {
        var clock = new SteppedClock();
        var pacer = new FramePacer(clock);
        double mean = Run(pacer, clock, 120, 0.002, refresh, focused: true);
        Assert.True(pacer.Capping);
        Assert.Equal(interval, mean, 6);
    }

    [Fact]
    public void LateWakeUpsDoNotAddUpTheFramesKeepToAFixedTimeline()
    {
        // Each wait wakes 0.4 ms late: timed from the wake-up, frames would come every 17.07 ms (58.6 a second).
        var clock = new SteppedClock { Oversleep = 0.0004 };
        var pacer = new FramePacer(clock);
        Run(pacer, clock, 60, 0.002, 60, focused: true);
        double start = clock.Now;
        Run(pacer, clock, 600, 0.002, 60, focused: true);
        Assert.Equal(600 / 60.0, clock.Now - start, 3);
        Assert.Equal(0, pacer.Restarts);
    }

    [Fact]
    public void AFrameLaterThanAWholeShareStartsTheTimelineAgainWithoutHurryingTheNext()
    {
        var clock = new SteppedClock();
        var pacer = new FramePacer(clock);
        Run(pacer, clock, 60, 0.002, 60, focused: true);
        clock.Now += 0.1; // a stall of six frames
        pacer.AfterFrame(60, true);
        double afterStall = clock.Now;
        Assert.Equal(1, pacer.Restarts);
        clock.Now += 0.002;
        pacer.AfterFrame(60, true);
        // The next frame gets its whole share: the six frames lost are not drawn back to back.
        Assert.Equal(1 / 60.0, clock.Now - afterStall, 6);
    }

    [Fact]
    public void FramesThatThePresentHoldsBackAreNotWaitedOn()
    {
        var clock = new SteppedClock();
        var pacer = new FramePacer(clock);
        // vsync in effect: the present itself takes the frame to the display's period.
        Run(pacer, clock, 120, 1 / 60.0, 60, focused: true);
        Assert.False(pacer.Capping);
        Assert.Equal(0, clock.Waits);
    }

    [Fact]
    public void AnUnfocusedWindowGetsTenFramesASecondWhateverPacesIt()
    {
        var clock = new SteppedClock();
        var pacer = new FramePacer(clock);
        Assert.Equal(0.1, Run(pacer, clock, 60, 1 / 60.0, 60, focused: false), 6);
        Assert.Equal(0.1, Run(pacer, clock, 60, 0.002, 60, focused: false), 6);
        // Back in focus, unpaced frames go back to the display's rate.
        Assert.Equal(1 / 60.0, Run(pacer, clock, 120, 0.002, 60, focused: true), 6);
    }

    [Theory]
    [InlineData(30, true, 1 / 30.0)]    // a cap under the display's rate holds either way
    [InlineData(30, false, 1 / 30.0)]
    [InlineData(240, true, 1 / 60.0)]   // with vsync the display's rate is the limit
    [InlineData(240, false, 1 / 240.0)] // without it the cap is
    [InlineData(0, false, 1 / 60.0)]    // no cap: the display's rate
    public void ThePlayersCapAndVsyncDecideWhereTheDisplaysRateDoesNot(int cap, bool vsync, double interval)
    {
        var clock = new SteppedClock();
        var pacer = new FramePacer(clock);
        Assert.Equal(interval, Run(pacer, clock, 120, 0.002, 60, focused: true, cap, vsync), 6);
    }

    [Theory]
    [InlineData(true, 0, true, 1 / 20.0)]    // nobody at the controls: the resting rate
    [InlineData(true, 240, false, 1 / 20.0)] // whatever the player's cap
    [InlineData(false, 0, true, 0.1)]        // unfocused is slower still
    public void ARestingWindowDrawsAtTheRestingRate(bool focused, int cap, bool vsync, double interval)
    {
        var clock = new SteppedClock();
        var pacer = new FramePacer(clock);
        Assert.Equal(interval, Run(pacer, clock, 60, 0.002, 60, focused, cap, vsync, resting: true), 6);
    }

    [Fact]
    public void TheWindowRestsOnlyOutsideARunAfterAWhileWithoutInputAndWakesAtTheFirstInput()
    {
        var rest = new RestWatch();
        double t = 0;
        bool Frames(double seconds, long events, bool inPlay)
        {
            for (double end = t + seconds; t < end; t += 1 / 60.0) rest.Update(events, inPlay, t);
            return rest.Resting;
        }
        Assert.False(Frames(RestWatch.RestAfter - 1, 5, inPlay: false));
        Assert.True(Frames(2, 5, inPlay: false));
        Assert.False(Frames(1 / 60.0, 6, inPlay: false)); // a move of the mouse
        Assert.False(Frames(RestWatch.RestAfter * 3, 6, inPlay: true)); // a run watched with hands off never rests
        Assert.False(Frames(RestWatch.RestAfter - 1, 6, inPlay: false)); // and the wait starts again when it ends
        Assert.True(Frames(2, 6, inPlay: false));
    }
}
