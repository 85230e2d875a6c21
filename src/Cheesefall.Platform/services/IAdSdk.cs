namespace Cheesefall.Platform;

/// <summary>The mobile ad service: a banner and full-screen interstitials.</summary>
public interface IAdSdk
{
    void Initialize(string appId);
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
}
