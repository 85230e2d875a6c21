namespace Cheesefall.Desktop;

/// <summary>
/// Paces the window's frames when presenting does not: where vsync is not honoured (a virtual display, many VMs,
/// a driver or a user with vsync off) a frame is presented as soon as it is drawn, and an idle menu would draw as
/// fast as the machine can. After each frame it looks at how long the frame took up to and including its present;
/// frames that come faster than the display's refresh (over the last half second) mean nothing paces them, and the
/// pacer waits out the rest of each frame's share (a precise wait, not a spin). While the window is unfocused (a
/// run pauses by then) frames come ten a second whatever vsync does. The player's frame cap, when set, holds frames
/// to at most that many a second: with vsync on it never lets them come faster than the display's refresh where
/// nothing else paces them; with vsync off it is the only limit (a 240 cap on a 60 Hz display gives 240 frames),
/// and without a cap frames come at the display's rate. The game still steps by the real time a frame took, so
/// pacing changes how often it is drawn, never how it plays.
/// <para>The waits keep to a fixed timeline: each frame's share ends one share after the end of the previous one,
/// not after the moment the wait last woke, so a wake-up that comes a little late (tens of microseconds on an
/// ordinary system, more on a busy one) is made up by the next frame's wait instead of adding up. A frame later than
/// a whole share (a stall, a window being dragged) starts the timeline again from now rather than hurrying the
/// frames after it; so does a change of the share itself (focus, rest, the cap).</para>
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames a second while the window is unfocused.</summary>
    public const double UnfocusedRate = 10;
    /// <summary>Frames a second when the display's refresh rate is not known.</summary>
    public const double DefaultRate = 60;
    /// <summary>A frame this much shorter than the refresh period was not held back by the present.</summary>
    const double Unpaced = 0.85;
    const int Window = 30;

    readonly IPacerClock clock;
    readonly double[] work = new double[Window];
    int filled, next;
    double sum;
    // When the frame in progress began (the last wake-up), and where its share ends on the timeline.
    double frameStart = double.NaN;
    double deadline = double.NaN;
    double lastShare;

    public FramePacer(IPacerClock clock) => this.clock = clock;

    /// <summary>Whether the last frames came faster than the refresh, so the pacer is the one holding them back.</summary>
    public bool Capping { get; private set; }

    /// <summary>Seconds waited so far (for the log).</summary>
    public double Waited { get; private set; }

    /// <summary>Times the timeline was started again because a frame came later than a whole share (for the log).</summary>
    public int Restarts { get; private set; }

    /// <summary>How late each wait woke after its moment on the timeline (for the log: the system's share of the schedule).</summary>
    public FrameIntervals WakeLateness { get; } = new();

    /// <summary>
    /// Call right after a frame was presented: waits, if need be, until the frame's share of a second on the timeline
    /// is over. <paramref name="refreshRate"/> is the display's (0 or less: unknown, taken as 60);
    /// <paramref name="frameCap"/> the player's cap in frames a second (0: none); <paramref name="vsync"/> the player's
    /// vsync setting (off: the cap may go past the display's rate); <paramref name="resting"/>: nobody is at the
    /// controls and no run is under way (see <see cref="RestWatch"/>), so frames come at its rate at most.
    /// </summary>
    public void AfterFrame(double refreshRate, bool focused, int frameCap = 0, bool vsync = true, bool resting = false)
    {
        double now = clock.Now;
        if (double.IsNaN(frameStart)) frameStart = now;
        Record(now - frameStart);
        double period = 1.0 / (refreshRate > 0 ? refreshRate : DefaultRate);
        Capping = filled == Window && sum / filled < Unpaced * period;
        double share = !focused ? 1.0 / UnfocusedRate : Capping ? period : 0;
        if (focused && frameCap > 0) share = vsync ? Math.Max(share, 1.0 / frameCap) : 1.0 / frameCap;
        if (focused && resting) share = Math.Max(share, 1.0 / RestWatch.RestRate);
        if (share <= 0)
        {
            // Something else paces the frames: no timeline to keep.
            deadline = double.NaN;
            lastShare = 0;
            frameStart = now;
            return;
        }
        // The share ends one share after the last one ended; a new share, or none kept so far, starts from this frame.
        double end = share == lastShare && !double.IsNaN(deadline) ? deadline + share : frameStart + share;
        lastShare = share;
        if (end < now - share)
        {
            // More than a whole share behind: the frames after it are not hurried to catch up.
            end = now;
            Restarts++;
        }
        deadline = end;
        if (end > now)
        {
            clock.WaitUntil(end);
            Waited += end - now;
            WakeLateness.Add(clock.Now - end);
        }
        frameStart = clock.Now;
    }

    void Record(double seconds)
    {
        if (filled == Window) sum -= work[next];
        else filled++;
        work[next] = seconds;
        sum += seconds;
        next = (next + 1) % Window;
    }
}

/// <summary>The pacer's time: seconds on a steady clock, and a wait until a moment of it.</summary>
internal interface IPacerClock
{
    double Now { get; }
    void WaitUntil(double moment);
}
