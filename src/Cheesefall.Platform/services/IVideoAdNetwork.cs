namespace Cheesefall.Platform;

/// <summary>What a video placement holds right now.</summary>
public interface IVideoContent { }

public interface IShowableVideoAd : IVideoContent
{
    void Show();
}

/// <summary>The video-ad network: placements that become ready and are then shown.</summary>
public interface IVideoAdNetwork
{
    /// <summary>Starts the placement interface.</summary>
    void InitializePlacements(string gameId, bool testMode);
    /// <summary>Starts the plain interface.</summary>
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    /// <summary>The placement's content, or null for a placement the network doesn't know.</summary>
    IVideoContent? GetPlacementContent(string placementId);
}
