/*
 * Checks the built-in adverts: banners, interstitials and video placements that load after a set
 * delay and are then shown. Ads builds a HouseAds that reads the now field as its clock, so adding
 * a load delay to now completes a load without waiting. Tests follow one pattern: create, load,
 * move the clock, show, then look at what HouseAds reports as visible or full screen.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Services;

public class HouseAdsTests
{
    double now;
    /// <summary>
    /// failure is the chance that a load fails: 0 lets each one succeed and 1 makes each one fail.
    /// The fixed seed keeps runs repeatable.
    /// </summary>
    HouseAds Ads(double failure = 0)
    {
        var ads = new HouseAds(() => now, new Random(4), failure);
        ads.Initialize("app");
        return ads;
    }

    static AdRequest Request() => new AdRequest.Builder().Build();

    [Fact]
    public void BannerAppearsOnceLoadedWhileShown()
    {
        var ads = Ads();
        var banner = ads.CreateBanner("unit", AdSize.SmartBanner, AdPosition.Bottom);
        banner.LoadAd(Request());
        banner.Show();
        // Show came before the load was done, so it only records the wish; the banner appears once
        // the delay has passed.
        Assert.False(ads.BannerVisible);
        now += HouseAds.BannerLoadSeconds;
        Assert.True(ads.BannerVisible);
        banner.Hide();
        Assert.False(ads.BannerVisible);
        banner.Show();
        // Hiding keeps the loaded advert, so showing it again needs no new wait.
        Assert.True(ads.BannerVisible);
    }

    [Fact]
    public void ABannerAskedForAgainIsTheSameBannerLoadedAnew()
    {
        var ads = Ads();
        var first = ads.CreateBanner("unit", AdSize.SmartBanner, AdPosition.Bottom);
        first.LoadAd(Request());
        first.Show();
        now += HouseAds.BannerLoadSeconds;
        first.Hide();
        // Every screen's ad manager asks for its own banner at its first run start.
        for (int run = 0; run < 50; run++)
        {
            var banner = ads.CreateBanner("unit", AdSize.SmartBanner, AdPosition.Bottom);
            Assert.Same(first, banner);
            // Asking again must not bring back the banner that was just hidden.
            Assert.False(ads.BannerVisible);
            banner.LoadAd(Request());
            banner.Show();
            // LoadAd drops the earlier load, so even a banner that was ready has to wait the full
            // delay again.
            Assert.False(ads.BannerVisible);
            now += HouseAds.BannerLoadSeconds;
            Assert.True(ads.BannerVisible);
            banner.Hide();
        }
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(1.0, false)]
    public void InterstitialLoadsAfterADelayOrFails(double failure, bool loads)
    {
        var ads = Ads(failure);
        var ad = ads.CreateInterstitial("unit");
        ad.LoadAd(Request());
        Assert.False(ad.IsLoaded());
        now += HouseAds.InterstitialLoadSeconds;
        Assert.Equal(loads, ad.IsLoaded());
        // After a failed load this call does nothing, and FullScreen stays None.
        ad.Show();
        Assert.Equal(loads ? FullScreenAdKind.Interstitial : FullScreenAdKind.None, ads.FullScreen);
    }

    [Fact]
    public void AShownAdvertStaysUpThoughDestroyedUntilClosed()
    {
        var ads = Ads();
        var ad = ads.CreateInterstitial("unit");
        ad.LoadAd(Request());
        now += 5;
        ad.Show();
        ad.Destroy();
        // Destroy takes away the loaded state, but the advert on screen belongs to HouseAds until
        // CloseFullScreen.
        Assert.False(ad.IsLoaded());
        now += 30;
        Assert.Equal(FullScreenAdKind.Interstitial, ads.FullScreen);
        // Age counts from Show, not from loading, so the 5 seconds before it are left out.
        Assert.Equal(30, ads.FullScreenAge, 6);
        ads.CloseFullScreen();
        Assert.Equal(FullScreenAdKind.None, ads.FullScreen);
        // The advert is used up, so showing it again neither opens it nor raises the count.
        ad.Show();
        Assert.Equal(1, ads.InterstitialsShown);
    }

    [Fact]
    public void VideoPlacementBecomesReadyIsShownAndLoadsTheNext()
    {
        var ads = Ads();
        Assert.False(ads.IsReady("video"));
        Assert.Null(ads.GetPlacementContent("video"));
        ads.InitializePlacements("1234567", false);
        ads.Initialize("1234567", false);
        // Until the video has loaded, the content can't be cast to the showable type, so callers
        // have to test for it first.
        Assert.IsNotAssignableFrom<IShowableVideoAd>(ads.GetPlacementContent("video"));
        now += HouseAds.VideoLoadSeconds;
        Assert.True(ads.IsReady("video"));
        var content = Assert.IsAssignableFrom<IShowableVideoAd>(ads.GetPlacementContent("video"));
        content.Show();
        Assert.Equal(FullScreenAdKind.Video, ads.FullScreen);
        // Showing uses up the ready video, and a second Show on the same content is ignored.
        Assert.False(ads.IsReady("video"));
        content.Show();
        Assert.Equal(1, ads.VideosShown);
    }
}
