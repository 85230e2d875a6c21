namespace Cheesefall.Platform;

/// <summary>
/// Both ad services for a world that shows none (a headless run, a world nobody set services up for): banners
/// that show nothing, interstitials that load at once and show nothing, video placements always ready whose
/// adverts end as they start. Nothing is kept of what was asked.
/// </summary>
public sealed class QuietAds : IAdSdk, IVideoAdNetwork
{
    public void Initialize(string appId) { }
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => Banner.Instance;
    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial();

    public void InitializePlacements(string gameId, bool testMode) { }
    public void Initialize(string gameId, bool testMode) { }
    public bool IsReady(string placementId) => true;
    public IVideoContent? GetPlacementContent(string placementId) => Video.Instance;

    // Holds nothing, so one serves every request (a banner is asked for at every run's start).
    sealed class Banner : IBannerView
    {
        public static readonly Banner Instance = new();
        public void LoadAd(AdRequest request) { }
        public void Show() { }
        public void Hide() { }
    }

    sealed class Interstitial : IInterstitialAd
    {
        bool loaded, destroyed;
        public void LoadAd(AdRequest request) => loaded = true;
        public bool IsLoaded() => loaded && !destroyed;
        public void Show() { }
        public void Destroy() => destroyed = true;
    }

    sealed class Video : IShowableVideoAd
    {
        public static readonly Video Instance = new();
        public void Show() { }
    }
}
