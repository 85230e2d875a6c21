/*
 * Exercises the desktop game services: delayed sign-in, best scores kept in a JSON file, and the
 * leaderboard screen. Client builds a service over the File path and a clock that returns the
 * field now, so a test passes time by adding to now and then using the client. Clients made in one
 * test share that file and clock, which is how a second copy or a later launch is played out. Each
 * test has its own folder and log capture, both released in Dispose.
 */
using System.Text.Json;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Services;

public sealed class GameServicesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-lb-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture log = Debug.Capture();
    /// <summary>
    /// The time in seconds. The clients' clock lambda reads this field itself, so a change is seen
    /// at once by clients already made.
    /// </summary>
    double now;

    /// <summary>
    /// Within this class the name hides System.IO.File, which is why file calls below are written
    /// out in full.
    /// </summary>
    string File => Path.Combine(dir, DesktopGameServices.FileName);

    /// <summary>
    /// With signIn true the client is only configured and activated; it stays signed out until a
    /// test calls SignIn and moves the clock on.
    /// </summary>
    DesktopGameServices Client(NetworkReachability reach = NetworkReachability.ReachableViaLocalAreaNetwork, bool signIn = true)
    {
        var c = new DesktopGameServices(File, () => now, new FixedReachability(reach));
        if (signIn)
        {
            c.Initialize(new GameServicesConfig.Builder().Build());
            c.Activate();
        }
        return c;
    }

    public void Dispose()
    {
        log.Dispose();
        // A test that writes no score never makes the folder, so its absence here is normal.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void SignInCompletesAMomentLaterNeverDuringTheRequest(NetworkReachability reach, bool succeeds)
    {
        var c = Client(reach);
        var answers = new List<bool>();
        c.SignIn(answers.Add);
        c.SignIn(answers.Add);
        Assert.False(c.IsSignedIn);
        now += DesktopGameServices.SignInSeconds * 0.5;
        Assert.False(c.IsSignedIn);
        Assert.Empty(answers);
        Assert.Empty(log);
        // Half the delay has gone by already, so this brings the total to one and a half delays,
        // well past the end.
        now += DesktopGameServices.SignInSeconds;
        // Nothing else touches the client after the clock moves, so this read comes before the
        // check that both callbacks were answered.
        Assert.Equal(succeeds, c.IsSignedIn);
        Assert.Equal(new[] { succeeds, succeeds }, answers);
        // One attempt for both requests: a failure is logged once.
        Assert.Equal(succeeds ? Array.Empty<string>() : new[] { "game services: sign-in failed (no connection)" }, log);
    }

    [Fact]
    public void SignInBeforeTheClientIsStartedFails()
    {
        var c = Client(signIn: false);
        bool? answer = null;
        c.SignIn(ok => answer = ok);
        // The answer is nullable: had the callback not run within SignIn itself, it would still be
        // null and this would fail.
        Assert.False(answer);
        now += 10;
        Assert.False(c.IsSignedIn);
    }

    [Fact]
    public void TwoCopiesOnOneFileKeepEachOthersBests()
    {
        // Two copies of the game on saves in one folder share the scores file: each board keeps the higher best.
        var a = Client();
        var b = Client();
        foreach (var c in new[] { a, b }) c.SignIn(_ => { });
        now += 2;
        a.ReportScore(100, "board-a", _ => { });
        b.ReportScore(50, "board-b", _ => { });
        // Client b was made before a wrote anything, so its lower 10 must be weighed against the
        // 100 now in the file, not against what b knew at the start.
        b.ReportScore(10, "board-a", _ => { });
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File));
        Assert.Equal((100, 50), (doc.RootElement.GetProperty("board-a").GetInt64(), doc.RootElement.GetProperty("board-b").GetInt64()));
        Assert.True(b.TryGetBest("board-a", out long seen) && seen == 100);
    }

    [Fact]
    public void BestScorePerBoardIsKeptAcrossLaunchesIn64Bits()
    {
        var c = Client();
        c.ReportScore(5, "board-a", _ => { });
        Assert.False(c.TryGetBest("board-a", out _)); // signed out: dropped
        c.SignIn(_ => { });
        now += 2;
        // The long literal makes this 64-bit arithmetic: 2147483647 + 10 = 2147483657, which does
        // not fit in an int.
        long big = int.MaxValue + 10L;
        var results = new List<bool>();
        c.ReportScore(big, "board-a", results.Add);
        // A score below the best still counts as reported: the callback gets true and the stored
        // best stays as it was.
        c.ReportScore(3, "board-a", results.Add);
        c.ReportScore(12, "board-b", results.Add);
        c.ReportScore(14, "board-b", results.Add);
        Assert.Equal(new[] { true, true, true, true }, results);
        Assert.False(System.IO.File.Exists(File + ".tmp"));

        using (var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File)))
        {
            Assert.Equal(big, doc.RootElement.GetProperty("board-a").GetInt64());
            Assert.Equal(14, doc.RootElement.GetProperty("board-b").GetInt64());
        }
        // This client never signs in, so the best it finds can only come from the file.
        var again = Client(signIn: false);
        Assert.True(again.TryGetBest("board-a", out long a));
        Assert.Equal(big, a);
        Assert.False(again.IsSignedIn); // signing in lasts one session
    }

    [Fact]
    public void AnUnreadableFileIsSetAsideAndScoresStartAfresh()
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, "{ not json");
        var c = Client();
        Assert.False(c.TryGetBest("board-a", out _));
        string aside = Assert.Single(Directory.GetFiles(dir, DesktopGameServices.FileName + ".corrupt-*"));
        // The text from the first bracket on is cut off, which leaves the fixed part of the
        // message to compare.
        Assert.Equal("warning: leaderboards: " + File + " is unreadable", Assert.Single(log).Split(" (")[0]);
        Assert.EndsWith("; set aside as " + aside, log[0]);
        c.SignIn(_ => { });
        now += 2;
        c.ReportScore(7, "board-a", _ => { });
        // A new client reads the file again, which shows that 7 reached the disk and not just the
        // memory of c.
        Assert.True(Client(signIn: false).TryGetBest("board-a", out long s));
        Assert.Equal(7, s);
    }

    [Fact]
    public void TheScreenOpensOnlyWhileSignedInAndStaysUntilClosed()
    {
        var c = Client();
        c.ShowLeaderboardsUI();
        Assert.False(c.LeaderboardsOpen);
        c.SignIn(_ => { });
        now += 2;
        c.ShowLeaderboardsUI();
        Assert.True(c.LeaderboardsOpen);
        now += 100;
        Assert.True(c.LeaderboardsOpen);
        c.CloseLeaderboards();
        Assert.False(c.LeaderboardsOpen);
    }

    [Fact]
    public void ScoresFileSitsBesideThePreferences()
    {
        string prefs = Path.Combine(dir, "prefs.json");
        Assert.Equal(Path.Combine(dir, "leaderboards.json"), DesktopGameServices.PathBeside(prefs));
    }
}
