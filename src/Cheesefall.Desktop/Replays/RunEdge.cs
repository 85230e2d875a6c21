using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>What the frame just stepped meant for runs: nothing, a run started, or a run ended.</summary>
public enum RunEdgeKind { None, Started, Ended }

/// <summary>A run's edge, as the game reports it after a frame; an ended run says what it achieved.</summary>
public readonly record struct RunEdge(RunEdgeKind Kind, ReplayResult? Result = null)
{
    public static readonly RunEdge None = default;
}
