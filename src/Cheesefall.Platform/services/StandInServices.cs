namespace Cheesefall.Platform;

/// <summary>
/// The desktop's stand-ins for the outside services, set up the one way a recorded run and its replay both meet
/// them: house ads seeded from the game's seed and timed by the world's clock, sign-in timed by the same clock,
/// the reachability the run saw. A replay gets them with nothing kept on disk, no link opened
/// and notices made on the main thread; the window's game gets the scores file, the real link opener and the
/// notice thread, none of which changes how a run plays.
/// </summary>
public static class StandInServices
{
    /// <param name="world">Whose services these become.</param>
    /// <param name="seed">The game's seed (the house ads take their own from it).</param>
    /// <param name="reachability">How the network is reached (for a replay: what the file says).</param>
    /// <param name="links">Opens the game's links (for a replay: one that opens none, never the desktop's opener).</param>
    /// <param name="scoresPath">The leaderboards file, or null to keep scores in memory.</param>
    /// <param name="report">How saving goes for the run (shared with the preferences).</param>
    /// <param name="noticeThread">Whether notices are made on a thread of their own, as on a phone.</param>
    public static void Install(World world, int seed, IReachability reachability, IUrlOpener links, string? scoresPath,
        SaveReport? report, bool noticeThread)
    {
        var services = world.Services;
        // The world's real-time clock: a stepped run (a screenshot, a replay) sees the same delays every time.
        Func<double> now = () => world.Clock.RealTime;
        services.Reachability = reachability;
        services.UrlOpener = links;
        if (services.JavaBridge is IDisposable old) old.Dispose();
        services.JavaBridge = new DesktopJavaBridge(services.Toasts, noticeThread);
        services.GameServices = new DesktopGameServices(scoresPath, now, reachability, report);
        var ads = new HouseAds(now, HouseAds.SeedFor(seed));
        services.AdSdk = ads;
        services.VideoAds = ads;
        services.AdDisplay = ads;
    }

    /// <summary>The stand-ins of a replay: nothing on disk, no link opened, the reachability the file gives.</summary>
    public static FixedReachability InstallForReplay(World world, Replay replay)
    {
        var reach = new FixedReachability(replay.Net);
        Install(world, replay.Seed, reach, new QuietUrlOpener(), null, null, noticeThread: false);
        return reach;
    }
}
