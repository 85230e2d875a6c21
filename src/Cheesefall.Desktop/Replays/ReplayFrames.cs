using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// A replay as the host tick's frame source: each frame lasts what the file says and gets the input the file
/// gives, nothing of the window's. In a window, Esc or a pad's B (and nothing else) stops it: <see cref="Stopped"/>.
/// After each step the frame is checked against the replay's hash line for it, if it has one
/// (<see cref="ReplayPlayer.Drift"/>).
/// </summary>
internal sealed class ReplayFrames : IFrameTimer, IFrameInput
{
    readonly ReplayPlayer player;
    readonly WindowInput? window;
    readonly GameHashParts? hashParts;

    /// <param name="window">The window's input, for the keys that stop the replay; null headless.</param>
    public ReplayFrames(ReplayPlayer player, WindowInput? window, GameHashParts? hashParts)
    {
        this.player = player;
        this.window = window;
        this.hashParts = hashParts;
    }

    /// <summary>The frame fed last has been stepped.</summary>
    public void AfterStep(World world)
    {
        bool drifted = player.Drift != null;
        player.Check(world, hashParts);
        if (!drifted && player.Drift != null && window != null) Debug.LogWarning("replay: " + player.Drift.Describe());
    }

    public ReplayPlayer Player => player;
    /// <summary>True once the viewer pressed Esc or B.</summary>
    public bool Stopped { get; private set; }

    public float NextDt() => player.NextDt;

    public void Feed(World world) => player.Feed(world);

    /// <summary>Once a frame shown: whether the viewer pressed Esc or B (all else the window sent is dropped).</summary>
    public void PollStop()
    {
        if (window != null && window.StopPressed()) Stopped = true;
    }
}
