/*
 * Carries one interstitial from load request through readiness polling and showing to disposal.
 */
namespace Cheesefall.Platform;

public interface IInterstitialAd
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}
