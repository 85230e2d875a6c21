using Cheesefall.Platform;

namespace Cheesefall.Tests.Fakes;

/// <summary>A shelf a test fills by hand; it lists what was asked for.</summary>
public sealed class RecordingReplayShelf : IReplayShelf
{
    public bool Endless { get; set; }
    public bool Level { get; set; }
    public readonly List<bool> Watched = new();
    public bool HasBest(bool endless) => endless ? Endless : Level;
    public void WatchBest(bool endless) => Watched.Add(endless);
}
