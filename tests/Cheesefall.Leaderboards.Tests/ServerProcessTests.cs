/*
 * Runs the leaderboard server as a child process and checks what only shows from outside: accepted
 * runs outliving a kill, admin routes kept to their own listener, and who may read and use the
 * data folder. A server meant to run is awaited with ReadyAsync before its clients are used; one
 * meant to refuse is awaited with WaitForExit. Players and tickets come over HTTP through
 * TestPlayer, and LevelRunAsync turns a ticket into a replay file to submit. The servers of one
 * test share its data folder, which Dispose removes at the end.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Xunit;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>The server as its own process: killed with SIGKILL, restarted on its data folder, its admin listener, its secret.</summary>
public sealed class ServerProcessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives every test a folder of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-boards-server-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a folder that was never made passes
        // as quietly as one with a file still in use.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // Tickets from the real clock: the runs recorded here are played in well under their game time, which the tolerance covers.
    static readonly string[] Tolerant = ["--Tickets:WallToleranceSeconds=100000"];

    /// <summary>
    /// The run is played from the seed that came with the ticket, so the ticket and the file belong
    /// together and are submitted as a pair.
    /// </summary>
    static async Task<(string ticket, byte[] file)> LevelRunAsync(TestPlayer p)
    {
        var t = await p.TicketAsync("level");
        return (t.GetProperty("ticket").GetString()!, GameRuns.Level(t.GetProperty("seed").GetInt32()).File);
    }

    [Fact]
    public async Task EveryAcceptedRunSurvivesAKillOfTheServerAndIsCheckedAfterTheRestart()
    {
        var accepted = new List<long>();
        int port, adminPort;
        TestPlayer p;
        using (var server = new ServerProcess(dir, extra: Tolerant))
        {
            Assert.True(await server.ReadyAsync(), server.Output);
            port = server.Port;
            adminPort = server.AdminPort;
            p = await TestPlayer.RegisterAsync(server.Http);
            // All eight runs are recorded before the first is sent; recording between sends would
            // spread them out and leave few in flight at the kill.
            var runs = new List<(string, byte[])>();
            for (int i = 0; i < 8; i++) runs.Add(await LevelRunAsync(p));
            // All sent at once; the server is killed as the third answer comes: whatever it answered 202 must be kept.
            var sends = runs.Select(r => p.SubmitAsync(r.Item1, r.Item2, level: 1)).ToList();
            var answered = new List<Task<HttpResponseMessage>>();
            while (answered.Count < 3)
            {
                // Tasks compare by reference, so Except leaves the sends not yet counted and each
                // pass adds a different one. WhenAny doesn't throw for a failed send; that
                // surfaces at the await below.
                var done = await Task.WhenAny(sends.Except(answered));
                answered.Add(done);
            }
            server.Kill();
            // All eight sends are looked at, not just the three: a further 202 may have got
            // through before the process died, and its run must be kept as well. A send cut off by
            // the kill throws HttpRequestException and was promised nothing.
            foreach (var s in sends)
            {
                try
                {
                    var r = await s;
                    if (r.StatusCode == HttpStatusCode.Accepted) accepted.Add((await r.Json()).GetProperty("run").GetProperty("id").GetInt64());
                }
                catch (HttpRequestException) { }
            }
        }
        Assert.True(accepted.Count >= 3, "the first three answers were 202s");

        // The first server is disposed by now, so the folder and both ports are free to be taken
        // over.
        using var again = new ServerProcess(dir, port, adminPort, Tolerant);
        Assert.True(await again.ReadyAsync(), again.Output);
        var player = TestPlayerOn(again.Http, p);
        foreach (long id in accepted)
            Assert.Equal("checked", (await player.WaitCheckedAsync(id)).GetProperty("status").GetString());
    }

    static TestPlayer TestPlayerOn(HttpClient http, TestPlayer p) => TestPlayer.On(http, p);

    [Fact]
    public async Task ModerationIsOnALoopbackListenerOfItsOwnWithItsKey()
    {
        using var server = new ServerProcess(dir, extra: Tolerant);
        Assert.True(await server.ReadyAsync(), server.Output);
        // It listens where --urls and the admin port say (below), and starts without a warning that it overrides them.
        Assert.DoesNotContain("warn:", server.Output);
        var p = await TestPlayer.RegisterAsync(server.Http);
        var (ticket, file) = await LevelRunAsync(p);
        long id = (await (await p.SubmitAsync(ticket, file, level: 1)).Json()).GetProperty("run").GetProperty("id").GetInt64();
        await p.WaitCheckedAsync(id);

        // Each listener answers 404 for the other's routes, so a swapped or merged route table
        // fails here.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/admin/v1/runs")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Admin.GetAsync("/v1/boards")).StatusCode);
        // This client lacks the key that server.Admin sends. It tries no key, then the right key
        // with one letter too many, which a comparison of the beginning alone would let through.
        using (var wrong = new HttpClient { BaseAddress = server.Admin.BaseAddress })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await wrong.GetAsync("/admin/v1/runs")).StatusCode);
            wrong.DefaultRequestHeaders.Authorization = new("Bearer", ServerProcess.AdminKey + "x");
            Assert.Equal(HttpStatusCode.Unauthorized, (await wrong.GetAsync("/admin/v1/runs")).StatusCode);
        }
        var list = await (await server.Admin.GetAsync("/admin/v1/runs?status=checked")).Json();
        Assert.Contains(list.GetProperty("runs").EnumerateArray(), r => r.GetProperty("run").GetProperty("id").GetInt64() == id);

        // The 200 before hiding shows that the player was on the board; without it the 404
        // afterwards would prove nothing.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/v1/boards/level/players/" + p.Id)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Admin.PostAsync("/admin/v1/boards/level/players/" + p.Id + "/hide", null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/v1/boards/level/players/" + p.Id)).StatusCode);

        var banned = await server.Admin.PostAsJsonAsync("/admin/v1/players/" + p.Id + "/ban", new { reason = "a test" });
        Assert.Equal(HttpStatusCode.OK, banned.StatusCode);
        var r = await server.Http.SendAsync(p.Request(HttpMethod.Post, "/v1/tickets", new { board = "level" }));
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        var back = await server.Http.PostAsJsonAsync("/v1/players", new { secret = p.Secret });
        Assert.Equal(HttpStatusCode.Forbidden, back.StatusCode);

        // This test played only the level board, so resetting endless-week succeeds and removes 0
        // runs.
        var reset = await (await server.Admin.PostAsync("/admin/v1/boards/endless-week/reset", null)).Json();
        Assert.Equal(0, reset.GetProperty("removed").GetInt32());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task TheSecretIsTheOwnersAloneAndOneServerHoldsAFolder()
    {
        using (var server = new ServerProcess(dir))
        {
            Assert.True(await server.ReadyAsync(), server.Output);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, ServerKeys.FileName)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "leaderboards.db")));
            // The first server is still running inside this block, which is what makes the second
            // one exit with 2.
            using var second = new ServerProcess(dir);
            Assert.Equal(2, second.WaitForExit());
            Assert.Contains("another server is using the data folder", second.Output);
        }
        // The first server has ended, so the refusal below comes from the file's mode alone: 600
        // has become 644, readable by group and others.
        File.SetUnixFileMode(Path.Combine(dir, ServerKeys.FileName), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var loose = new ServerProcess(dir);
        Assert.Equal(2, loose.WaitForExit());
        Assert.Contains("chmod 600", loose.Output);
    }
}
