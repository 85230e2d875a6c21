using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Advertising. For now it only records what it was asked, so the flow can call it; the house ads come later.
/// </summary>
public sealed class AdManager : Behaviour
{
    public static AdManager? instance;
    public int bannerShows, bannerHides, interstitialShows;

    internal static void ResetStatics() => instance = null;

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
    }

    public void ShowBanner() => bannerShows++;
    public void HideBanner() => bannerHides++;
    public void ShowInterstitial() => interstitialShows++;
}
