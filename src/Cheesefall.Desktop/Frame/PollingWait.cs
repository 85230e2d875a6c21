namespace Cheesefall.Desktop;

/// <summary>
/// The pacer's wait with the window's events polled every <see cref="PollEvery"/> seconds while it lasts, and once
/// more at its end: a frame of a resting window lasts 50 ms, of an unfocused one 100 ms, at a cap of 30 frames a
/// second 33 ms, and a press and its release that both come while one is waited out are then polls apart, so both are
/// kept (<see cref="WindowEvents"/>). Each wait between polls is the clock's own precise one.
/// </summary>
internal sealed class PollingWait : IPacerClock
{
    /// <summary>Seconds between two polls while a frame is waited out.</summary>
    public const double PollEvery = 0.004;

    readonly IPacerClock clock;
    readonly Action poll;

    public PollingWait(IPacerClock clock, Action poll)
    {
        this.clock = clock;
        this.poll = poll;
    }

    public double Now => clock.Now;

    public void WaitUntil(double moment)
    {
        while (true)
        {
            double now = clock.Now;
            if (now >= moment) break;
            clock.WaitUntil(Math.Min(moment, now + PollEvery));
            poll();
        }
    }
}
