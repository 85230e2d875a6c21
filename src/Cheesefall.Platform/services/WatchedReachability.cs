namespace Cheesefall.Platform;

/// <summary>
/// The machine's reachability as a replay can reproduce it: asked at most once a frame (every later question in
/// the same frame gets the same answer), and each change is told to the world's recorder, which keeps it as a
/// "net" event of that frame.
/// </summary>
public sealed class WatchedReachability : IReachability
{
    readonly IReachability source;
    readonly World world;
    long askedInFrame = -1;
    NetworkReachability answer;

    public WatchedReachability(IReachability source, World world)
    {
        this.source = source;
        this.world = world;
    }

    public NetworkReachability Current
    {
        get
        {
            long frame = world.Clock.FrameCount;
            if (frame == askedInFrame) return answer;
            askedInFrame = frame;
            answer = source.Current;
            world.Input.Recorder?.OnNet(answer);
            return answer;
        }
    }
}
