/*
 * Checks that a world rebuilt from a snapshot string is equal to the world it was taken from and
 * also behaves the same afterwards. One world is given ads, a pending sign-in, random draws,
 * uneven frames and held input, then captured. A second world, installed the same way, is restored
 * from the string, compared value by value, and finally stepped side by side with the first.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Replays;

public class WorldSnapshotTests
{
    static World NewWorld(int seed)
    {
        var world = new World(new PreferenceStore(), new SeededRandom(seed)) { RethrowErrors = true };
        StandInServices.Install(world, seed, new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork), new QuietUrlOpener(), null, null, noticeThread: false);
        return world;
    }

    [Fact]
    public void A_world_put_back_from_its_snapshot_goes_on_as_the_original()
    {
        var a = NewWorld(9);
        var ads = (HouseAds)a.Services.AdSdk;
        ads.FailureChance = 0.5;
        var gs = (DesktopGameServices)a.Services.GameServices;
        ads.Initialize("app");
        ads.InitializePlacements("game", false);
        var banner = ads.CreateBanner("b", AdSize.SmartBanner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest.Builder().Build());
        banner.Show();
        gs.Initialize(new GameServicesConfig.Builder().Build());
        gs.Activate();
        gs.SignIn(static _ => { });
        // The draws move the generator off its seed and the uneven frames, about 0.55 s in total,
        // give the clock a sum that a fresh world would not have by chance.
        for (int i = 0; i < 37; i++) { a.Random.Range(0, 10); a.Step(0.013f + i * 0.0001f); }
        a.Input.PressPointer(new Vector2(10.5f, 20.25f));
        a.Input.PressKey(Key.Right);
        a.Input.PressPadButton(PadButton.DpadLeft);
        a.Input.SetLeftStick(new Vector2(0.5f, -0.125f));
        a.Input.SetFocus(false);
        a.Physics.SimulationOn = false;
        a.Step(0.016f); // a snapshot is taken at a frame's end, the frame's presses and releases over
        string state = WorldSnapshot.Capture(a, null);

        // The failure chance is set by hand before the restore, as it was on the first world, so
        // both ad services start from the same setup.
        var b = NewWorld(9);
        ((HouseAds)b.Services.AdSdk).FailureChance = 0.5;
        WorldSnapshot.Restore(b, 9, state, null);
        // Capturing again straight after the restore must give the same string, so anything the
        // restore dropped from the captured state shows up here.
        Assert.Equal(state, WorldSnapshot.Capture(b, null));
        Assert.Equal(a.Clock.RealTime, b.Clock.RealTime);
        Assert.True(b.Input.PointerHeld && b.Input.GetKey(Key.Right) && !b.Input.Focused && !b.Input.PointerDown);
        Assert.True(b.Input.GetPadButton(PadButton.DpadLeft) && !b.Input.GetPadButtonDown(PadButton.DpadLeft));
        Assert.Equal(new Vector2(0.5f, -0.125f), b.Input.LeftStick);
        Assert.Equal(InputDevice.Gamepad, b.Input.LastDevice);
        Assert.False(b.Physics.SimulationOn);
        Assert.Equal(((IAdDisplay)a.Services.AdSdk).BannerVisible, ((IAdDisplay)b.Services.AdSdk).BannerVisible);

        // Both go on the same: random draws, loads that fail or not, the sign-in coming through at the same moment.
        var adsB = (HouseAds)b.Services.AdSdk;
        for (int i = 0; i < 40; i++)
        {
            // Each world draws once per round. A generator restored at the wrong position would
            // soon give different numbers.
            Assert.Equal(a.Random.Range(0, 1000), b.Random.Range(0, 1000));
            var ia = ads.CreateInterstitial("i");
            var ib = adsB.CreateInterstitial("i");
            ia.LoadAd(new AdRequest.Builder().Build());
            ib.LoadAd(new AdRequest.Builder().Build());
            a.Step(0.05f);
            b.Step(0.05f);
            Assert.Equal(ia.IsLoaded(), ib.IsLoaded());
            Assert.Equal(a.Services.GameServices.IsSignedIn, b.Services.GameServices.IsSignedIn);
            Assert.Equal(ads.IsReady("video"), adsB.IsReady("video"));
        }
        Assert.True(b.Services.GameServices.IsSignedIn);
    }
}
