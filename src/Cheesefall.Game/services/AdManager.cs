using System.Collections;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The game's adverts: a bottom banner during runs (from level 3) and a full-screen advert after some finished
/// runs, more often the higher the level. <see cref="AdProvider"/> picks the service: 0 the ad SDK (banner and
/// interstitials), 1 the video network (videos only, no banner), anything else none at all.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>The ad SDK's application, a constant of the start-up.</summary>
    public const string AppId = ServiceSettings.AdAppId;

    public static AdManager? instance { get => GameSession.Current.adManager; set => GameSession.Current.adManager = value; }

    public int AdProvider;
    public IBannerView? check_banner;
    public IInterstitialAd? check_interstitial;
    public string bannerAdId;
    public string interstitialAdId;
    public string gameId;
    public bool testMode;
    public string placementId;
    public int i;

    /// <summary>How often the controller called each operation (what the flow's tests check).</summary>
    public int bannerShows, bannerHides, interstitialShows;

    public AdManager()
    {
        gameId = ServiceSettings.VideoGameId;
        placementId = "video";
        bannerAdId = ServiceSettings.BannerAdUnitId;
        interstitialAdId = ServiceSettings.InterstitialAdUnitId;
    }

    ServiceRegistry Services => gameObject.World.Services;

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
    }

    public override void Start()
    {
        Services.AdSdk.Initialize(AppId);
        RequestInterstitiall();
        Services.VideoAds.InitializePlacements(gameId, testMode);
        Services.VideoAds.Initialize(gameId, false);
    }

    public void RequestBannerr()
    {
        check_banner = Services.AdSdk.CreateBanner(bannerAdId, AdSize.SmartBanner, AdPosition.Bottom);
        var request = new AdRequest.Builder().Build();
        check_banner.LoadAd(request);
    }

    public void RequestInterstitiall()
    {
        check_interstitial = Services.AdSdk.CreateInterstitial(interstitialAdId);
        var request = new AdRequest.Builder().Build();
        check_interstitial.LoadAd(request);
    }

    /// <summary>At the start of a run.</summary>
    public void ShowBanner()
    {
        bannerShows++;
        if (AdProvider != 0 || Prefs.GetInt(PrefKeys.level) < 3) return;
        if (check_banner == null) RequestBannerr();
        check_banner!.Show();
    }

    /// <summary>At pause, mode switch and game over; the next run start shows it again.</summary>
    public void HideBanner()
    {
        bannerHides++;
        if (AdProvider == 0 && check_banner != null) check_banner.Hide();
    }

    /// <summary>Once per game-over sequence: a full-screen advert if one is due at this level.</summary>
    public void ShowInterstitial()
    {
        interstitialShows++;
        int level = Prefs.GetInt(PrefKeys.level);
        int overTime = Prefs.GetInt(PrefKeys.OverTime);
        if (AdProvider == 0)
        {
            if (check_interstitial == null)
            {
                RequestInterstitiall();
                return;
            }
            if (!check_interstitial.IsLoaded())
            {
                check_interstitial.Destroy();
                RequestInterstitiall();
            }
            bool due;
            if (level >= 5 && level <= 7) due = overTime % 3 == 0;
            else if (level >= 8 && level <= 12)
            {
                i = Rng.Range(0, 3);
                due = i == 0 || i == 1;
            }
            else due = level >= 13;
            if (!due) return;
            var ad = check_interstitial!;
            if (ad.IsLoaded())
            {
                ad.Show();
                ad.Destroy();
                RequestInterstitiall();
            }
            else
            {
                ad.Destroy();
                RequestInterstitiall();
            }
        }
        else if (AdProvider == 1)
        {
            bool due;
            if (level >= 5 && level <= 7) due = overTime % 3 == 0;
            else if (level >= 16)
            {
                i = Rng.Range(0, 2);
                due = i == 0;
            }
            else due = false;
            if (due) StartCoroutine(ShowAdWhenReady());
        }
    }

    /// <summary>Waits for the video placement, polling every 0.25 s, then shows what it holds.</summary>
    public IEnumerator ShowAdWhenReady()
    {
        var video = Services.VideoAds;
        var poll = new WaitForSeconds(0.25f);
        while (!video.IsReady(placementId)) yield return poll;
        if (video.GetPlacementContent(placementId) is IShowableVideoAd ad) ad.Show();
    }
}
