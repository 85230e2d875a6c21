/*
 * Follows the leaderboard button from press to service: signing in, the delayed upload of scores,
 * opening the boards and the notice when offline. The recording service leaves sign-in pending
 * until a test completes it or sets it as done, which lets the tests place sign-in before or after
 * the upload. Time is moved by hand with Seconds, since the upload runs five seconds after it was
 * started. The last test uses the desktop service, where sign-in finishes by itself.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Services;

public class LeaderboardTests
{
    const string Endless = GooglePlayGames2.EndlessLeaderboard, Level = GooglePlayGames2.LevelLeaderboard;

    [Fact]
    public void FirstPressWhileSignedOutSignsInTwiceOverAndOpensNothing()
    {
        var f = ServiceFixtures.Menu(level: 4);
        var games = f.Games();
        f.Press("B_Leaderboard");
        // One press runs the whole sign-in sequence twice and then asks once more, which gives two
        // initializations and three requests.
        Assert.Equal(new[] { "initialize", "activate", "sign in", "initialize", "activate", "sign in", "sign in" }, games.Calls);
        Assert.Equal(2, games.Initializations);
        Assert.Equal(3, games.SignInRequests);
        Assert.False(f.Shown("Leaderboards"));

        // Sign-in completes later; both delayed uploads then report the level, and only the level.
        games.CompleteSignIn();
        // 4.5 s is still before the five-second mark and the next second passes it. Two sign-in
        // sequences started two uploads, so the same level is reported twice.
        f.Seconds(4.5f);
        Assert.Empty(games.Reports);
        f.Seconds(1f);
        Assert.Equal(new[] { (Level, 4L), (Level, 4L) }, games.Reports);
        Assert.False(games.LeaderboardsOpen);
    }

    [Fact]
    public void PressWhileSignedInReportsBothAndShowsTheBoardsUntilClosed()
    {
        var f = ServiceFixtures.Menu(level: 4, best: 0);
        var games = f.Games();
        games.SignedIn = true;
        f.Press("B_Leaderboard");
        // Both scores go out before the boards open, and a best of 0 is reported like any other
        // value.
        Assert.Equal(new[] { "report " + Endless + " 0", "report " + Level + " 4", "show leaderboards" }, games.Calls);
        Assert.True(f.Shown("Leaderboards"));
        Assert.Equal("0", f.Find("Best Endless Score").ChildText("Value"));
        Assert.Equal("4", f.Find("Level Reached").ChildText("Value"));

        // The overlay covers the menu: play underneath can't be pressed until it is closed.
        f.Press("B_Play");
        Assert.Equal(GameState.MENU, Game_Controller.gameState);
        f.Press("Leaderboards Done");
        Assert.False(games.LeaderboardsOpen);
        Assert.False(f.Shown("Leaderboards"));
        Assert.Empty(f.Bridge().Posted);
    }

    /// <summary>
    /// The endless score is sent only in endless mode and from level 10: level 9 sends just the
    /// level, level 10 sends both. Without a finished sign-in by the five-second mark nothing is
    /// sent.
    /// </summary>
    [Theory]
    [InlineData(12, false, true, new[] { "level" })]
    [InlineData(9, true, true, new[] { "level" })]
    [InlineData(10, true, true, new[] { "endless", "level" })]
    [InlineData(12, true, false, new string[0])]
    public void DelayedUploadFiveSecondsAfterSignIn(int level, bool endless, bool signedInBy5s, string[] boards)
    {
        var f = ServiceFixtures.Menu(level: level, best: 77);
        // The mode is set straight on the static, after the menu has loaded in level mode, so the
        // upload reads it when it runs.
        AudioManager.isInfinity = endless;
        var games = f.Games();
        GooglePlayGames2.instance!.Authenticate();
        if (signedInBy5s) games.CompleteSignIn();
        f.Seconds(10f);
        var expected = new List<(string, long)>();
        foreach (var b in boards) expected.Add(b == "endless" ? (Endless, 77L) : (Level, level));
        Assert.Equal(expected, games.Reports);
        // Nothing is retried by the routine.
        Assert.Equal(1, games.SignInRequests);
    }

    [Fact]
    public void AddScoreWhileSignedOutSignsInInsteadAndDropsTheScore()
    {
        var f = ServiceFixtures.Menu();
        var games = f.Games();
        GooglePlayGames2.instance!.AddScoreToLeaderboard(Level, 9);
        // The first three calls are the start of the sign-in sequence, and the last is a further
        // request. There is no report among them: the score of 9 is not kept for later.
        Assert.Equal(new[] { "initialize", "activate", "sign in", "sign in" }, games.Calls);
        games.CompleteSignIn();
        GooglePlayGames2.instance!.AddScoreToLeaderboard(Level, 9);
        Assert.Equal((Level, 9L), games.Reports[^1]);
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    public void PressWithoutAConnectionStillCallsTheServiceAndSaysSo(NetworkReachability reach, bool notice)
    {
        var f = ServiceFixtures.Menu();
        f.Reach.Current = reach;
        f.Press("B_Leaderboard");
        // The number of sign-in requests is the same with and without a connection; only the
        // notice differs.
        Assert.Equal(3, f.Games().SignInRequests);
        // The notice is posted to the UI thread, so the queue has to be run before any text can be
        // read.
        f.Bridge().RunUiThread();
        Assert.Equal(notice ? new[] { "Check your internet connection" } : new string[0], f.Bridge().ToastsShown);
    }

    [Fact]
    public void DesktopServiceSignsInOnTheFirstPressAndShowsBothBoardsOnALaterOne()
    {
        var f = ServiceFixtures.Menu(level: 14, mode: "endless", best: 2184, beforeLoad: w =>
            w.Services.GameServices = new DesktopGameServices(null, () => w.Clock.RealTime, w.Services.Reachability));
        f.Press("B_Leaderboard");
        Assert.False(f.World.Services.GameServices.IsSignedIn);
        // The desktop service signs in on the world's clock: not yet right after the press, but
        // done 1.5 s later.
        f.Seconds(1.5f);
        Assert.True(f.World.Services.GameServices.IsSignedIn);
        f.Press("B_Leaderboard");
        Assert.True(f.Shown("Leaderboards"));
        Assert.Equal("2,184", f.Find("Best Endless Score").ChildText("Value"));
        Assert.Equal("14", f.Find("Level Reached").ChildText("Value"));
        // Esc closes it too, as a desktop player expects.
        f.World.Input.PressKey(Key.Escape);
        f.Frames(1);
        f.World.Input.ReleaseKey(Key.Escape);
        f.Frames(1);
        Assert.False(f.Shown("Leaderboards"));
    }
}
