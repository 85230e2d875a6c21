namespace Cheesefall.Desktop;

/// <summary>
/// The window's frame with the online leaderboards in it (see <see cref="HostTick"/>): its length held to the
/// service's range while the game on show is ranked, its input the game's or the online screens', and the online
/// screens drawn over the game's own overlays.
/// </summary>
internal sealed class OnlineFrames : IFrameTimer, IFrameInput
{
    readonly OnlineHost host;
    readonly IFrameTimer timer;
    readonly WindowInput input;

    public OnlineFrames(OnlineHost host, IFrameTimer timer, WindowInput input, IReadOnlyList<IOverlay> gameOverlays)
    {
        this.host = host;
        this.timer = timer;
        this.input = input;
        Overlays = [.. gameOverlays, host];
    }

    /// <summary>The game's overlays, then the online screens (made once).</summary>
    public IReadOnlyList<IOverlay> Overlays { get; }

    public float NextDt() => host.FrameLength(timer.NextDt());

    public int StepsOf(float dt) => host.StepsOf(dt);

    public void Feed(Cheesefall.Platform.World world) => host.Feed(input, world);
}
