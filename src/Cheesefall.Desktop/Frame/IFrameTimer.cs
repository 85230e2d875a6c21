namespace Cheesefall.Desktop;

/// <summary>
/// Chooses how long the frame about to be stepped lasts: fixed 1/60 s (headless, screenshots, the render
/// comparison) or the real time since the last frame (the window); a replay gives the lengths it recorded.
/// </summary>
internal interface IFrameTimer
{
    /// <summary>The length of the next frame, in seconds; called once at the start of every frame.</summary>
    float NextDt();
}
