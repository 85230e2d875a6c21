using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// A replay as the host tick's frame source: each frame lasts what the file says and gets the input the file
/// gives, nothing of the window's. In a window, Esc (and only Esc) stops it: <see cref="Stopped"/>. After each step
/// the frame is checked against the replay's hash line for it, if it has one (<see cref="ReplayPlayer.Drift"/>).
/// </summary>
internal sealed class ReplayFrames : IFrameTimer, IFrameInput
{
    readonly ReplayPlayer player;
    readonly bool window;
    readonly GameHashParts? hashParts;

    public ReplayFrames(ReplayPlayer player, bool window, GameHashParts? hashParts)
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
        if (!drifted && player.Drift != null && window) Debug.LogWarning("replay: " + player.Drift.Describe());
    }

    public ReplayPlayer Player => player;
    /// <summary>True once the viewer pressed Esc.</summary>
    public bool Stopped { get; private set; }

    public float NextDt() => player.NextDt;

    public void Feed(World world)
    {
        if (window && Raylib.IsKeyPressed(KeyboardKey.Escape)) Stopped = true;
        player.Feed(world);
    }

    /// <summary>Between frames of a replay held on screen: only Esc is looked at.</summary>
    public void PollStop()
    {
        if (window && Raylib.IsKeyPressed(KeyboardKey.Escape)) Stopped = true;
    }
}
