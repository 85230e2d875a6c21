/*
 * Checks when AdManager requests, shows, hides and replaces adverts, by playing a real game world
 * against ad services that record the calls they get. Started loads a menu at a chosen level and
 * provider, and the full-screen tests then go through FullScreenShown, which runs the rule once
 * with a scripted random draw. The assertions read the recorders' lists and counters together with
 * the manager's own fields. The last test puts HouseAds in place of the recorders, so that the
 * adverts become objects in the world that can be found and pressed.
 */
using System.Text.RegularExpressions;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fakes;
using Xunit;

namespace Cheesefall.Tests.Game.Services;

public class AdManagerTests
{
    /// <summary>A menu at the level, the manager started with the provider.</summary>
    static (GameFixture f, AdManager ads) Started(int level, int provider = 0, int overTime = 0, Action<World>? beforeLoad = null)
    {
        // beforeLoad is handed to the constructor because services have to be swapped before the
        // game loads. The provider is set afterwards, since AdManager.instance is there to take it
        // once the fixture is built.
        var f = new GameFixture(ServiceFixtures.Store(level, overTime: overTime), beforeLoad: beforeLoad);
        var ads = AdManager.instance!;
        ads.AdProvider = provider;
        f.UntilGateOpen();
        return (f, ads);
    }

    /// <summary>Runs the full-screen rule with the given draw (or none allowed) and says whether an advert showed.</summary>
    static bool FullScreenShown(GameFixture f, AdManager ads, int draw)
    {
        // A negative draw gives an empty script, for the rows where the rule should decide without
        // chance.
        var scripted = draw < 0 ? new ScriptedRandom() : new ScriptedRandom(draw);
        var saved = f.World.Random;
        f.World.Random = scripted;
        ads.ShowInterstitial();
        // The world gets its own random source back before frames run, so the script serves the
        // rule alone.
        f.World.Random = saved;
        // Nothing left over proves that the rule really took the scripted draw, and did not reach
        // the same answer without it.
        Assert.Equal(0, scripted.Remaining);
        f.Frames(2);
        // The counts run from the start of the fixture, so the answer is about this call only if
        // no advert was shown before it. Either kind of advert counts.
        int shown = 0;
        foreach (var i in f.AdSdk().Interstitials) if (i.Shown) shown++;
        return shown + f.Videos().Shows > 0;
    }

    // provider, level, "OverTime", the draw the rule makes (-1: none), advert shown
    [Theory]
    [InlineData(0, 4, 3, -1, false)]
    [InlineData(0, 5, 3, -1, true)]
    [InlineData(0, 6, 4, -1, false)]
    [InlineData(0, 7, 6, -1, true)]
    [InlineData(0, 8, 1, 0, true)]
    [InlineData(0, 10, 1, 1, true)]
    [InlineData(0, 12, 1, 2, false)]
    [InlineData(0, 13, 1, -1, true)]
    [InlineData(0, 15, 1, -1, true)]
    [InlineData(0, 16, 1, -1, true)]
    [InlineData(1, 4, 3, -1, false)]
    [InlineData(1, 6, 3, -1, true)]
    [InlineData(1, 6, 4, -1, false)]
    [InlineData(1, 10, 3, -1, false)]
    [InlineData(1, 14, 3, -1, false)]
    [InlineData(1, 16, 1, 0, true)]
    [InlineData(1, 20, 1, 1, false)]
    [InlineData(2, 6, 3, -1, false)]
    [InlineData(2, 16, 1, -1, false)]
    public void FullScreenAdvertTiers(int provider, int level, int overTime, int draw, bool shown)
    {
        // For provider 0 the rows form tiers: level 4 shows nothing; at levels 5 to 7 an overTime
        // of 3 or 6 shows and 4 does not; at 8 to 12 the draw decides, 0 and 1 showing and 2 not;
        // from 13 an advert shows without a draw.
        var (f, ads) = Started(level, provider, overTime);
        Assert.Equal(shown, FullScreenShown(f, ads, draw));
        if (draw >= 0) Assert.Equal(draw, ads.i);
    }

    /// <summary>
    /// Level 2 and level 3 sit on either side of the threshold.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void BannerFromLevelThreeAtRunStartHiddenAtPause(int level, bool banner)
    {
        var (f, ads) = Started(level);
        var sdk = f.AdSdk();
        f.Controller.SetGame();
        f.Frames(5);
        Assert.Equal(banner ? 1 : 0, sdk.Banners.Count);
        if (banner)
        {
            Assert.Contains("banner " + ServiceSettings.BannerAdUnitId + " smart Bottom", sdk.Calls);
            Assert.True(sdk.Banners[0].Shown);
            Assert.Equal(1, sdk.Banners[0].Loads);
            f.Controller.SetPause();
            Assert.False(sdk.Banners[0].Shown);
        }
        // Pausing hides the banner but keeps the object, so the manager still holds the same one.
        // At level 2 both sides are null.
        Assert.Same(banner ? sdk.Banners[0] : null, ads.check_banner);
    }

    [Fact]
    public void InterstitialStillLoadingAtADueRunIsReplacedTwiceAndNothingShows()
    {
        // Set before loading, so that the interstitial requested at start stays unloaded too.
        var (f, ads) = Started(13, beforeLoad: w => ((RecordingAdSdk)w.Services.AdSdk).LoadsComplete = false);
        var sdk = f.AdSdk();
        Assert.Single(sdk.Interstitials);
        Assert.False(FullScreenShown(f, ads, -1));
        // One from the start plus two replacements. The first two must be destroyed, and the
        // manager must hold the third.
        Assert.Equal(3, sdk.Interstitials.Count);
        Assert.True(sdk.Interstitials[0].Destroyed);
        Assert.True(sdk.Interstitials[1].Destroyed);
        Assert.False(sdk.Interstitials[2].Destroyed);
        Assert.Same(sdk.Interstitials[2], ads.check_interstitial);
    }

    /// <summary>
    /// A shown interstitial is spent: it is destroyed and a second one is requested for the next
    /// time.
    /// </summary>
    [Fact]
    public void ShownInterstitialIsDestroyedAndReplaced()
    {
        var (f, ads) = Started(13);
        var sdk = f.AdSdk();
        Assert.True(FullScreenShown(f, ads, -1));
        Assert.Equal(2, sdk.Interstitials.Count);
        Assert.True(sdk.Interstitials[0].Shown && sdk.Interstitials[0].Destroyed);
        Assert.Same(sdk.Interstitials[1], ads.check_interstitial);
    }

    [Fact]
    public void WithoutAnInterstitialOneIsRequestedAndNothingShown()
    {
        var (f, ads) = Started(30);
        // Dropping the reference leaves the first interstitial in the recorder's list, hence the
        // count of 2 after the new request.
        ads.check_interstitial = null;
        Assert.False(FullScreenShown(f, ads, -1));
        Assert.Equal(2, f.AdSdk().Interstitials.Count);
        Assert.False(f.AdSdk().Interstitials[1].Destroyed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void OtherProvidersStartTheSameButNeverShowABanner(int provider)
    {
        var (f, ads) = Started(13, provider);
        var sdk = f.AdSdk();
        Assert.Equal(new[] { "initialize " + ServiceSettings.AdAppId, "interstitial " + ServiceSettings.InterstitialAdUnitId, "interstitial load" }, sdk.Calls);
        Assert.Equal(new[] { "placements 4718263 live", "initialize 4718263 live" }, f.Videos().Calls);
        f.Controller.SetGame();
        f.Frames(5);
        f.Controller.SetPause();
        Assert.Empty(sdk.Banners);
        // Still the three start-up calls: starting and pausing a run sent nothing more to the SDK.
        Assert.Equal(3, sdk.Calls.Count);
        // Both counters move although no banner exists, so they do not tell whether one was seen.
        Assert.Equal(1, ads.bannerShows);
        Assert.Equal(1, ads.bannerHides);
    }

    [Fact]
    public void VideoWaitsForItsPlacementPollingEveryQuarterSecond()
    {
        // Level 6 with overTime 3 is a row where provider 1 shows its video, so readiness is all
        // that holds it back.
        var (f, ads) = Started(6, provider: 1, overTime: 3, beforeLoad: w => ((RecordingVideoAds)w.Services.VideoAds).Ready = false);
        var videos = f.Videos();
        ads.ShowInterstitial();
        Assert.Equal(1, videos.ReadyChecks);
        // 12 frames of 0.02 s make 0.24 s, just short of the quarter second; two more make 0.28 s
        // and bring the second check.
        f.Frames(12, 0.02f);
        Assert.Equal(1, videos.ReadyChecks);
        f.Frames(2, 0.02f);
        Assert.Equal(2, videos.ReadyChecks);
        f.Seconds(3f);
        Assert.Equal(0, videos.Shows);
        videos.Ready = true;
        // 14 frames are 0.28 s, enough for one more poll whatever the phase of the timer.
        f.Frames(14, 0.02f);
        Assert.Equal(1, videos.Shows);
        int checks = videos.ReadyChecks;
        f.Seconds(2f);
        // Polling has to end once the video is shown, or it would show again.
        Assert.Equal(checks, videos.ReadyChecks);
        Assert.Equal(1, videos.Shows);
        Assert.Contains("content video", videos.Calls);
    }

    [Theory]
    [InlineData(ServiceSettings.EndlessLeaderboardId, "^[A-Za-z0-9]{18}$")]
    [InlineData(ServiceSettings.LevelLeaderboardId, "^[A-Za-z0-9]{18}$")]
    [InlineData(ServiceSettings.BannerAdUnitId, "^ca-app-pub-[0-9]{16}/[0-9]{10}$")]
    [InlineData(ServiceSettings.InterstitialAdUnitId, "^ca-app-pub-[0-9]{16}/[0-9]{10}$")]
    [InlineData(ServiceSettings.AdAppId, "^ca-app-pub-[0-9]{16}~[0-9]{10}$")]
    [InlineData(ServiceSettings.VideoGameId, "^[0-9]{7}$")]
    public void SettingsHaveTheirServicesForms(string value, string form)
    {
        Assert.Matches(new Regex(form), value);
        // Independent of the row: the two boards must not share an id.
        Assert.NotEqual(ServiceSettings.EndlessLeaderboardId, ServiceSettings.LevelLeaderboardId);
    }

    [Fact]
    public void HouseAdsAreDrawnOverTheGameAndClosedByThePlayer()
    {
        HouseAds? house = null;
        var (f, ads) = Started(13, beforeLoad: w =>
        {
            // Reading the world's clock makes the adverts' timing follow the stepped frames, and a
            // zero failure chance keeps the run repeatable.
            house = new HouseAds(() => w.Clock.RealTime, new Random(1), failureChance: 0);
            w.Services.AdSdk = house;
            w.Services.VideoAds = house;
            w.Services.AdDisplay = house;
        });
        f.Controller.SetGame();
        f.Frames(5);
        Assert.False(f.Shown("Banner"));
        f.Seconds(1.2f);
        Assert.True(f.Shown("Banner"));

        Game_Controller.gameoverTrigger = true;
        f.Frames(40);
        Assert.False(f.Shown("Banner"));
        Assert.True(f.Shown("Advert"));
        Assert.Equal(1, house!.InterstitialsShown);
        // The advert takes the tap that would otherwise retry.
        var old = f.Controller;
        f.Press("GameOverButton");
        f.Frames(3);
        // A retry would do away with this controller, so its being alive shows that the tap did
        // not get through.
        Assert.True(old.IsAlive);
        f.Press("Advert Close");
        Assert.False(f.Shown("Advert"));
        f.Press("GameOverButton");
        f.Frames(3);
        Assert.False(old.IsAlive);
    }
}
