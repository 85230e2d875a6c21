using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// Feeds the input of the frame about to be stepped into the world (<see cref="World.Input"/>): the window's pointer,
/// keys and focus. A headless run has none; a replay is another source (<see cref="ReplayFrames"/>).
/// </summary>
internal interface IFrameInput
{
    /// <summary>Called once a frame, after its length is chosen and before the game's before-frame work.</summary>
    void Feed(World world);
}
