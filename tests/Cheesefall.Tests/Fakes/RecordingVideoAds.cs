/*
 * Hands out showable content while Ready is true, and each showing is written back to the Shows
 * and Calls of the network that made it.
 */
using Cheesefall.Platform;

namespace Cheesefall.Tests.Fakes;

/// <summary>Records every call of the video network, for tests. A placement is ready when <see cref="Ready"/> is set.</summary>
public sealed class RecordingVideoAds : IVideoAdNetwork
{
    public readonly List<string> Calls = new();
    public bool Ready { get; set; } = true;
    public int ReadyChecks { get; private set; }
    public int Shows { get; private set; }

    public void InitializePlacements(string gameId, bool testMode) => Calls.Add("placements " + gameId + " " + (testMode ? "test" : "live"));
    public void Initialize(string gameId, bool testMode) => Calls.Add("initialize " + gameId + " " + (testMode ? "test" : "live"));

    public bool IsReady(string placementId)
    {
        // Counted apart from Calls, so polling for readiness doesn't change the recorded call
        // order.
        ReadyChecks++;
        return Ready;
    }

    public IVideoContent? GetPlacementContent(string placementId)
    {
        Calls.Add("content " + placementId);
        // Ready is read only at this moment: content fetched earlier can still be shown after it
        // turns false.
        return Ready ? new Showable(this, placementId) : null;
    }

    sealed class Showable : IShowableVideoAd
    {
        readonly RecordingVideoAds owner;
        readonly string placement;
        public Showable(RecordingVideoAds owner, string placement) { this.owner = owner; this.placement = placement; }
        public void Show() { owner.Shows++; owner.Calls.Add("show " + placement); }
    }
}
