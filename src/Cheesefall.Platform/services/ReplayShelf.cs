namespace Cheesefall.Platform;

/// <summary>
/// The replays the host keeps of the player's best runs, as the menu sees them: whether there is one for a mode,
/// and a request to watch it (the host plays it once the frame is done).
/// </summary>
public interface IReplayShelf
{
    /// <summary>Whether a best run of this mode (endless: the best score; level: the highest level completed) is kept. Cheap: asked every frame.</summary>
    bool HasBest(bool endless);
    /// <summary>Asks for the best run of this mode to be played in the window.</summary>
    void WatchBest(bool endless);
}

/// <summary>No replays kept (a headless run, a replay being watched, tests): the menu offers none.</summary>
public sealed class NoReplays : IReplayShelf
{
    public static readonly NoReplays Instance = new();
    public bool HasBest(bool endless) => false;
    public void WatchBest(bool endless) { }
}
