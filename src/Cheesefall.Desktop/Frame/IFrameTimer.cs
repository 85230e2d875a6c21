namespace Cheesefall.Desktop;

/// <summary>
/// Chooses how long the frame about to be stepped lasts: fixed 1/60 s (headless, screenshots, the render
/// comparison) or the real time since the last frame (the window); a replay gives the lengths it recorded.
/// </summary>
internal interface IFrameTimer
{
    /// <summary>The length of the next frame, in seconds; called once at the start of every frame.</summary>
    float NextDt();

    /// <summary>
    /// How many equal steps a frame of <paramref name="dt"/> (as <see cref="NextDt"/> gave it) is stepped in: one, but
    /// for a frame longer than a ranked run's steps may be (a slow or stalled machine), which is stepped in parts.
    /// </summary>
    int StepsOf(float dt) => 1;
}
