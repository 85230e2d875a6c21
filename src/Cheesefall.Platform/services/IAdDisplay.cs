namespace Cheesefall.Platform;

public enum FullScreenAdKind { None, Interstitial, Video }

/// <summary>What the house ads want drawn; the game draws it and closes the full-screen one when the player asks.</summary>
public interface IAdDisplay
{
    bool BannerVisible { get; }
    FullScreenAdKind FullScreen { get; }
    /// <summary>Which house advert is up (the banner's or the full-screen one's); counts up, the game picks by it.</summary>
    int BannerCreative { get; }
    int FullScreenCreative { get; }
    /// <summary>Seconds the full-screen advert has been up.</summary>
    double FullScreenAge { get; }
    void CloseFullScreen();
}
