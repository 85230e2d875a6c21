namespace Cheesefall.Platform;

/// <summary>
/// The world's clock. Game time advances by each frame's delta; real time advances by the host's measured
/// time (or, when stepped by tests, by the real delta given to the step). Nothing scales time.
/// </summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Duration of the current frame (inside a fixed step: the fixed step).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Duration of the current frame, in real time.</summary>
    public float RealDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Game time at the start of this frame, seconds.</summary>
    public double GameTime { get; internal set; }
    /// <summary>Real time since the world started, seconds.</summary>
    public double RealTime { get; internal set; }
    /// <summary>Frames stepped so far; the frame being stepped has this number.</summary>
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>
    /// Game time the fixed steps have not covered yet (below one fixed step). The next frame of dt seconds runs
    /// the steps that fit in FixedBacklog + dt, so a caller can tell in advance where the physics will be.
    /// </summary>
    public double FixedBacklog { get; internal set; }

    /// <summary>
    /// The fixed steps a frame of <paramref name="dt"/> seconds would run after the backlog <paramref name="backlog"/>,
    /// and the backlog it would leave (the world's own rule: steps while a whole step fits, at most
    /// <see cref="MaxFixedStepsPerFrame"/>).
    /// </summary>
    public int FixedStepsFor(float dt, ref double backlog)
    {
        if (dt > MaximumDeltaTime) dt = MaximumDeltaTime;
        if (dt < 0) dt = 0;
        backlog += dt;
        float fdt = FixedDeltaTime;
        int steps = 0;
        while (backlog >= fdt - 1e-6)
        {
            if (steps == MaxFixedStepsPerFrame) { backlog = 0; break; }
            backlog -= fdt;
            steps++;
        }
        if (backlog < 0) backlog = 0;
        return steps;
    }
    /// <summary>The longest frame the game time accepts; a longer hitch is clamped so physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    public int MaxFixedStepsPerFrame { get; set; } = 5;
}

/// <summary>The current world's clock.</summary>
public static class Time
{
    static Clock C => World.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float RealDeltaTime => C.RealDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float GameTime => (float)C.GameTime;
    public static float RealTime => (float)C.RealTime;
    public static long FrameCount => C.FrameCount;
}
