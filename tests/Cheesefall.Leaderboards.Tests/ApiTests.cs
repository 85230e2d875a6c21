/*
 * Plays the part of a game client against a running leaderboard server and checks what players
 * then see. Most tests follow one path: PlayerAsync registers a new player, a ticket is taken,
 * GameRuns supplies a recorded run, Play moves the server's clock, the run is submitted and its
 * check awaited, and the boards are read back. Two tests go to the Store directly, to set up
 * entries and counts that would be slow to reach by playing. The tests of one concrete class share
 * one app, and so its clock, store and logs; they stay apart by using new players or board windows
 * of their own.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>
/// The API end to end, on each store (SQLite in a temporary folder; the real PostgreSQL). Runs are recorded by the
/// game itself and checked by the game in the server's worker processes.
/// </summary>
public abstract class ApiTests(LeaderboardApp app)
{
    /// <summary>
    /// Made on first use and not in the constructor, so a test can call Need before the app has to
    /// start. xUnit builds a new instance of the class for each test, so a client serves one test.
    /// </summary>
    HttpClient? client;
    protected HttpClient Http => client ??= app.CreateClient();

    /// <summary>
    /// Skips by throwing, which only tests marked SkippableFact or SkippableTheory report as
    /// skipped. It has to run before Http or app.Services is touched, since the store may not be
    /// there.
    /// </summary>
    void Need() => Skip.IfNot(app.Available, app.Why);

    async Task<TestPlayer> PlayerAsync()
    {
        Need();
        return await TestPlayer.RegisterAsync(Http);
    }

    /// <summary>Time passes as the run is played: the server takes no run sooner than it could have been.</summary>
    void Play(RecordedRun run) => app.Clock.Advance(TimeSpan.FromSeconds(Replays.GameSeconds(run.File) + 1));

    /// <summary>
    /// A 202 means only that the run was taken in; its check comes later, so callers pass the
    /// returned id to WaitCheckedAsync before they look at a board.
    /// </summary>
    async Task<long> AcceptedAsync(HttpResponseMessage r)
    {
        // The message is built even when the status is right, so the body is read here and again
        // on the next line. That works because HttpClient buffers the response by default.
        Assert.True(r.StatusCode == HttpStatusCode.Accepted, "expected 202, got " + (int)r.StatusCode + ": " + await r.Content.ReadAsStringAsync());
        return (await r.Json()).GetProperty("run").GetProperty("id").GetInt64();
    }

    async Task<JsonElement> GetAsync(string path)
    {
        // Sent without a token: what is read through this helper is open to anyone.
        var r = await Http.GetAsync(path);
        Assert.True(r.IsSuccessStatusCode, path + ": " + (int)r.StatusCode + " " + await r.Content.ReadAsStringAsync());
        return await r.Json();
    }

    [SkippableFact]
    public async Task ALevelRunTheGameRecordedIsCheckedShownAndWatchable()
    {
        var p = await PlayerAsync();
        var t = await p.TicketAsync("level");
        Assert.Equal(LeaderboardApp.Seed, t.GetProperty("seed").GetInt32());
        Assert.Equal(1, t.GetProperty("level").GetInt32());
        Assert.Equal("level", t.GetProperty("start").GetProperty("mode").GetString());
        var run = GameRuns.Level(LeaderboardApp.Seed);
        Play(run);
        long id = await AcceptedAsync(await p.SubmitAsync(t.GetProperty("ticket").GetString()!, run.File, level: 1));

        var done = await p.WaitCheckedAsync(id);
        Assert.Equal("checked", done.GetProperty("status").GetString());
        var top = await GetAsync("/v1/boards/level/top?limit=100");
        // Single also checks that the player stands on the board exactly once: it throws on no
        // match and on two.
        var mine = top.GetProperty("entries").EnumerateArray().Single(e => e.GetProperty("player").GetProperty("id").GetInt64() == p.Id);
        // The score on this board is one past the level played: level 1 gives 2 here, and level 3
        // gives 4 in the later test.
        Assert.Equal(2, mine.GetProperty("score").GetInt64());
        var one = await GetAsync("/v1/boards/level/players/" + p.Id);
        Assert.Equal(mine.GetProperty("rank").GetInt64(), one.GetProperty("entry").GetProperty("rank").GetInt64());
        // The next level ticket is for the level after the checked one.
        Assert.Equal(2, (await p.TicketAsync("level")).GetProperty("level").GetInt32());
        // The run went out gzipped by SubmitAsync, but has to come back as the plain file, byte
        // for byte.
        var watched = await Http.GetByteArrayAsync("/v1/boards/level/players/" + p.Id + "/replay");
        Assert.Equal(run.File, watched);
        // Comes last so that the log already holds the lines written for the ticket, the
        // submission and the check.
        AssertNothingSecretLogged(p, t);
    }

    [SkippableFact]
    public async Task AnEndlessRunCountsOnTheAllTimeAndTheWeeksBoards()
    {
        var p = await PlayerAsync();
        var t = await p.TicketAsync("endless");
        var run = GameRuns.Endless(LeaderboardApp.Seed);
        Play(run);
        long id = await AcceptedAsync(await p.SubmitAsync(t.GetProperty("ticket").GetString()!, run.File, score: run.Result));
        Assert.Equal("checked", (await p.WaitCheckedAsync(id)).GetProperty("status").GetString());

        // One submission has to appear on both boards. No window is named, so the weekly board
        // answers for the week the server's clock is in.
        foreach (string board in new[] { "endless", "endless-week" })
        {
            var entry = (await GetAsync("/v1/boards/" + board + "/players/" + p.Id)).GetProperty("entry");
            Assert.Equal(run.Result, entry.GetProperty("score").GetInt64());
            // The list around a player holds the player too, and must give the same rank as the
            // single lookup.
            var around = await GetAsync("/v1/boards/" + board + "/around/" + p.Id + "?count=2");
            var me = around.GetProperty("entries").EnumerateArray().Single(e => e.GetProperty("player").GetProperty("id").GetInt64() == p.Id);
            Assert.Equal(entry.GetProperty("rank").GetInt64(), me.GetProperty("rank").GetInt64());
        }
        AssertNothingSecretLogged(p, t);
    }

    [SkippableFact]
    public async Task TheWeeksBoardIsKeptWhenTheNextWeekBegins()
    {
        var p = await PlayerAsync();
        var t = await p.TicketAsync("endless");
        var run = GameRuns.Endless(LeaderboardApp.Seed);
        Play(run);
        long id = await AcceptedAsync(await p.SubmitAsync(t.GetProperty("ticket").GetString()!, run.File, score: run.Result));
        await p.WaitCheckedAsync(id);
        // The week's name is taken from the server and not worked out here, because other tests in
        // the class may have moved the shared clock. It has to be read before the clock moves on.
        string week = (await GetAsync("/v1/boards/endless-week/players/" + p.Id)).GetProperty("window").GetString()!;

        // Seven days lead from any moment into the following week, whatever day the clock stands
        // on.
        app.Clock.Advance(TimeSpan.FromDays(7));
        var now = await GetAsync("/v1/boards/endless-week/top?limit=100");
        Assert.NotEqual(week, now.GetProperty("window").GetString());
        Assert.DoesNotContain(now.GetProperty("entries").EnumerateArray(), e => e.GetProperty("player").GetProperty("id").GetInt64() == p.Id);
        // A past week stays readable when it is named by window; without the name the new week
        // would answer.
        var kept = await GetAsync("/v1/boards/endless-week/players/" + p.Id + "?window=" + week);
        Assert.Equal(run.Result, kept.GetProperty("entry").GetProperty("score").GetInt64());
        // The all-time board has no weeks.
        Assert.Equal(run.Result, (await GetAsync("/v1/boards/endless/players/" + p.Id)).GetProperty("entry").GetProperty("score").GetInt64());
    }

    [SkippableFact]
    public async Task TheDailyChallengeIsAnEndlessRunOnTheDaysOwnSeed()
    {
        var p = await PlayerAsync();
        var daily = await GetAsync("/v1/daily");
        var t = await p.TicketAsync("daily");
        // The seed is known only once the server has told it, so the run is recorded for it here
        // and not with the fixture's fixed seed.
        int seed = daily.GetProperty("seed").GetInt32();
        Assert.Equal(seed, t.GetProperty("seed").GetInt32());
        Assert.Equal(daily.GetProperty("day").GetString(), t.GetProperty("day").GetString());
        var run = GameRuns.Endless(seed, frames: 600);
        Play(run);
        long id = await AcceptedAsync(await p.SubmitAsync(t.GetProperty("ticket").GetString()!, run.File, score: run.Result));
        Assert.Equal("checked", (await p.WaitCheckedAsync(id)).GetProperty("status").GetString());
        // The day is named because Play has moved the clock since it was fetched, and may have
        // carried it past midnight.
        var entry = await GetAsync("/v1/boards/daily/players/" + p.Id + "?window=" + daily.GetProperty("day").GetString());
        Assert.Equal(run.Result, entry.GetProperty("entry").GetProperty("score").GetInt64());
        // A daily run counts for its day alone.
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync("/v1/boards/endless/players/" + p.Id)).StatusCode);
        // Another day, another seed.
        app.Clock.Advance(TimeSpan.FromDays(1));
        Assert.NotEqual(seed, (await GetAsync("/v1/daily")).GetProperty("seed").GetInt32());
    }

    /// <summary>The ways a run is refused before it is played, each with its reason; the run is kept, refused, and shows nowhere.</summary>
    [SkippableTheory]
    [InlineData("slowed", "slow-motion")]
    [InlineData("other-seed", "seed")]
    [InlineData("expired", "ticket-expired")]
    [InlineData("forged-ticket", "ticket")]
    [InlineData("carried-state", "carried")]
    [InlineData("faster-than-wall", "faster-than-wall")]
    [InlineData("unknown-build", "build")]
    [InlineData("steering-key", "prefs")]
    [InlineData("not-a-replay", "unreadable")]
    [InlineData("beyond-bounds", "bounds")]
    public async Task ARunIsRefusedAsItComesWithItsReason(string how, string code)
    {
        var p = await PlayerAsync();
        var t = await p.TicketAsync("endless");
        string ticket = t.GetProperty("ticket").GetString()!;
        var run = GameRuns.Endless(LeaderboardApp.Seed);
        byte[] file = run.File;
        // Left out for one case: the clock then shows less time since the ticket than the run's
        // frames last, which is the very thing to be refused.
        if (how != "faster-than-wall") Play(run);
        // Each case spoils one thing and leaves the rest as recorded, so that the code in the
        // answer can be tied to it. The score claimed below stays the true one throughout.
        switch (how)
        {
            // Each line with a dt field is cut at that field and given the same small step, so
            // whatever followed it on the line is gone as well.
            case "slowed": file = Replays.Edit(file, l => l.Contains(" dt ", StringComparison.Ordinal) ? l[..l.IndexOf(" dt ", StringComparison.Ordinal)] + " dt 0.0020833334" : l); break;
            case "other-seed": file = Replays.Edit(file, l => l.StartsWith("seed ", StringComparison.Ordinal) ? "seed " + (LeaderboardApp.Seed + 1) : l); break;
            // Its twelve hours, and the two days a run is still taken after them.
            case "expired": app.Clock.Advance(TimeSpan.FromHours(12 + 48 + 1)); break;
            case "forged-ticket":
                // The payload says another seed; the signature is the server's, for the payload it signed.
                var parts = ticket.Split('.');
                // The replacement needs the payload to write the seed with no space after the
                // colon. If the text were not found, the ticket would go out unchanged with a
                // valid signature and the case would test nothing.
                var json = Encoding.UTF8.GetString(TicketBook.FromBase64Url(parts[1])!).Replace("\"seed\":" + LeaderboardApp.Seed, "\"seed\":7");
                ticket = parts[0] + "." + TicketBook.Base64Url(Encoding.UTF8.GetBytes(json)) + "." + parts[2];
                break;
            // Edit joins what it gets back with line breaks, so one returned string holding a
            // break becomes two lines in the file.
            case "carried-state": file = Replays.Edit(file, l => l.StartsWith("seed ", StringComparison.Ordinal) ? l + "\nstate {\"random\": 0}" : l); break;
            case "unknown-build": file = Replays.Edit(file, l => l.StartsWith("made ", StringComparison.Ordinal) ? "made build 000000000000, elsewhere" : l); break;
            case "steering-key": file = Replays.Edit(file, l => l.StartsWith("prefs ", StringComparison.Ordinal) ? "prefs {\"level\": 10, \"mode\": \"endless\", \"levelCompleted\": 1}" : l); break;
            // The header and a seed alone, with no frames after them.
            case "not-a-replay": file = Encoding.UTF8.GetBytes("cheesefall-replay 1\nseed 1\n"); break;
            case "beyond-bounds": file = Replays.Edit(file, l => l.StartsWith("size ", StringComparison.Ordinal) ? "size 9000x9000" : l); break;
        }
        // These refusals come in the answer to the submission itself, so there is no 202 and
        // nothing to wait for.
        var r = await p.SubmitAsync(ticket, file, score: run.Result);
        Assert.Equal((HttpStatusCode)422, r.StatusCode);
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var problem = await r.Json();
        Assert.Equal(code, problem.GetProperty("code").GetString());
        Assert.False(string.IsNullOrWhiteSpace(problem.GetProperty("detail").GetString()));
        // The refused run is part of the problem body, so the game can learn of the run and its
        // reason from one response.
        var kept = problem.GetProperty("run");
        Assert.Equal("refused", kept.GetProperty("status").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync("/v1/boards/endless/players/" + p.Id)).StatusCode);
    }

    /// <summary>
    /// The ways a run is refused once the server has played it: edited after it was recorded, it stops matching its own
    /// hash lines; claimed one point higher, the game finds another result than the claim.
    /// </summary>
    [SkippableTheory]
    [InlineData("edited-event", "drift")]
    [InlineData("claim-one-higher", "result")]
    public async Task ARunIsRefusedWhenPlayingItGivesAnotherGame(string how, string code)
    {
        var p = await PlayerAsync();
        var t = await p.TicketAsync("endless");
        var run = GameRuns.Endless(LeaderboardApp.Seed);
        Play(run);
        // Only one side is changed in each case. The edited file keeps its true claim, so only the
        // hashes can fail; the raised claim keeps the true file, so only the result can. A run
        // worth 10 is claimed as 11, and the reason must say "not the claimed 11".
        var (file, claim) = how == "edited-event" ? (GameRuns.EditedOnce(run).File, run.Result) : (run.File, run.Result + 1);
        // Both pass the checks made on arrival and get a 202; the refusal is seen only after the
        // worker has played the run.
        long id = await AcceptedAsync(await p.SubmitAsync(t.GetProperty("ticket").GetString()!, file, score: claim));
        var done = await p.WaitCheckedAsync(id);
        Assert.Equal("refused", done.GetProperty("status").GetString());
        Assert.Equal(code, done.GetProperty("code").GetString());
        Assert.Contains(code == "drift" ? "drifted at frame" : "not the claimed " + claim, done.GetProperty("reason").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync("/v1/boards/endless/players/" + p.Id)).StatusCode);
    }

    /// <summary>
    /// A level ticket is for the level the game asks for (a save played before it went online is further on than the
    /// service knows; the next level is played while the last is still being checked), and a run played in time is
    /// taken though the service could only be reached a day after its ticket ran out.
    /// </summary>
    [SkippableFact]
    public async Task ALevelTicketIsForTheLevelAskedAndARunComingADayLateIsTaken()
    {
        var p = await PlayerAsync();
        // Built by hand because TicketAsync sends the board alone, without a level.
        var r = await Http.SendAsync(p.Request(HttpMethod.Post, "/v1/tickets", new { board = "level", level = 3 }));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var t = await r.Json();
        Assert.Equal(3, t.GetProperty("level").GetInt32());
        Assert.Equal(3, t.GetProperty("start").GetProperty("level").GetInt32());
        var run = GameRuns.Level(LeaderboardApp.Seed, level: 3);
        // Takes the place of Play. A ticket lasts 12 hours and its run is taken for 48 more, so 36
        // hours is past the ticket's end but within the 60 allowed; the "expired" case above goes
        // an hour beyond them.
        app.Clock.Advance(TimeSpan.FromHours(12 + 24));
        long id = await AcceptedAsync(await p.SubmitAsync(t.GetProperty("ticket").GetString()!, run.File, level: 3));
        Assert.Equal("checked", (await p.WaitCheckedAsync(id)).GetProperty("status").GetString());
        Assert.Equal(4, (await GetAsync("/v1/boards/level/players/" + p.Id)).GetProperty("entry").GetProperty("score").GetInt64());

        // Levels start at 1, so 0 is refused as a bad request before any ticket is made.
        var bad = await Http.SendAsync(p.Request(HttpMethod.Post, "/v1/tickets", new { board = "level", level = 0 }));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal("level", (await bad.Json()).GetProperty("code").GetString());
    }

    [SkippableFact]
    public async Task AResendIsHarmlessAndATicketServesOneRun()
    {
        var p = await PlayerAsync();
        string ticket = (await p.TicketAsync("level")).GetProperty("ticket").GetString()!;
        var run = GameRuns.Level(LeaderboardApp.Seed);
        Play(run);
        long id = await AcceptedAsync(await p.SubmitAsync(ticket, run.File, level: 1, key: "first-try"));
        // The same key with the same content answers 200 with the first run's id, where the first
        // sending got 202. A game that lost the first answer can therefore send again.
        var again = await p.SubmitAsync(ticket, run.File, level: 1, key: "first-try");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(id, (await again.Json()).GetProperty("run").GetProperty("id").GetInt64());
        await p.WaitCheckedAsync(id);
        // A resend tells how the run stands now and not how it stood when first sent, so it shows
        // the finished check.
        var afterCheck = await (await p.SubmitAsync(ticket, run.File, level: 1, key: "first-try")).Json();
        Assert.Equal("checked", afterCheck.GetProperty("run").GetProperty("status").GetString());

        // Under a new key this is a new submission, and the ticket has already been spent on the
        // first.
        var other = await p.SubmitAsync(ticket, run.File, level: 1, key: "second-try");
        Assert.Equal(HttpStatusCode.Conflict, other.StatusCode);
        Assert.Equal("ticket-used", (await other.Json()).GetProperty("code").GetString());
        // A fresh ticket, so that a used one cannot be the reason for the refusal: what is wrong
        // is the old key coming with different content.
        string another = (await p.TicketAsync("level")).GetProperty("ticket").GetString()!;
        var reused = await p.SubmitAsync(another, run.File, level: 2, key: "first-try");
        Assert.Equal((HttpStatusCode)422, reused.StatusCode);
        Assert.Equal("idempotency-key", (await reused.Json()).GetProperty("code").GetString());
    }

    [SkippableFact]
    public async Task SigningInAgainKeepsTheNewestTokensAndLetsTheOldestGo()
    {
        var p = await PlayerAsync();
        // The registration's token plus one for each sign-in makes one more than Auth.TokensKept.
        // Were that 5, there would be six tokens: the first must fail and the other five must
        // work.
        var tokens = new List<string> { p.Token };
        for (int i = 0; i < Auth.TokensKept; i++)
        {
            // A secret the server knows signs the same player in with 200, where a new one
            // registers a player with 201.
            var r = await Http.PostAsJsonAsync("/v1/players", new { secret = p.Secret });
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            tokens.Add((await r.Json()).GetProperty("token").GetString()!);
        }
        // Sets the header itself, since p.Request would send the token from registration whatever
        // token is being tried.
        async Task<HttpStatusCode> MeAsync(string token)
        {
            var m = new HttpRequestMessage(HttpMethod.Get, "/v1/players/me");
            m.Headers.Authorization = new("Bearer", token);
            return (await Http.SendAsync(m)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, await MeAsync(tokens[0]));
        foreach (var t in tokens.Skip(1)) Assert.Equal(HttpStatusCode.OK, await MeAsync(t));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("not-a-token-this-server-gave")]
    public async Task AForgedTokenIsRefused(string token)
    {
        Need();
        foreach (var (method, path) in new[] { (HttpMethod.Post, "/v1/tickets"), (HttpMethod.Post, "/v1/runs"), (HttpMethod.Put, "/v1/players/me/name") })
        {
            // One body serves all three calls. It has no ticket or replay for /v1/runs, yet the
            // answer must be 401, so the token is judged before the body.
            var m = new HttpRequestMessage(method, path) { Content = JsonContent.Create(new { board = "endless", name = "x" }) };
            // The empty case sends no Authorization header at all, which must be refused in the
            // same way as a wrong token.
            if (token.Length > 0) m.Headers.Authorization = new("Bearer", token);
            var r = await Http.SendAsync(m);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.Equal("token", (await r.Json()).GetProperty("code").GetString());
        }
    }

    /// <summary>
    /// A null problem marks a name that must be taken; otherwise it is a piece of the reason
    /// expected. The two names of near equal length stand on either side of the limit: the first
    /// has 24 characters and passes, the second has 25 and is refused.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "at least one")]
    [InlineData(" Ada", "start or end")]
    [InlineData("Ada  Lovelace", "two spaces")]
    [InlineData("Ada\nLovelace", "U+000A")]
    [InlineData("Ada\u202eecalevol", "U+202E")]
    [InlineData("Ada\u200b", "U+200B")]
    [InlineData("Twenty-five characters..", null)]
    [InlineData("Twenty-five characters...", "at most 24")]
    [InlineData("Åsa ☕ 🧀", null)]
    public async Task ANameIsShownAsGivenOrRefusedWithAReason(string name, string? problem)
    {
        var p = await PlayerAsync();
        var r = await Http.SendAsync(p.Request(HttpMethod.Put, "/v1/players/me/name", new { name }));
        if (problem == null)
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // Read back with a second call, so the test sees the stored name and not an echo of
            // the request.
            var me = await (await Http.SendAsync(p.Request(HttpMethod.Get, "/v1/players/me"))).Json();
            Assert.Equal(name, me.GetProperty("name").GetString());
            return;
        }
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        var body = await r.Json();
        Assert.Equal("name", body.GetProperty("code").GetString());
        Assert.Contains(problem, body.GetProperty("detail").GetString());
    }

    /// <summary>The total order (score, then the earlier run, then the player), its pages and its ranks.</summary>
    [SkippableFact]
    public async Task PagesRanksAndNeighboursFollowOneTotalOrder()
    {
        Need();
        var store = (Store)app.Services.GetService(typeof(Store))!;
        // A window that no other test writes to, so the whole content of the board is known.
        string win = "2031-W07";
        var rows = await BoardRows.InsertAsync(store, Boards.EndlessWeek, win, 40);
        // Works out the order apart from the server's SQL. The player id settles what score and
        // run time leave equal, so no two entries share a place and pages can be cut anywhere.
        var expected = rows.OrderByDescending(e => e.score).ThenBy(e => e.runMs).ThenBy(e => e.player).Select(e => e.player).ToList();

        var seen = new List<long>();
        string? next = null;
        // Follows the cursors to the end. 40 entries at 7 a page make five full pages and a last
        // one of 5.
        do
        {
            var page = await GetAsync("/v1/boards/endless-week/top?window=" + win + "&limit=7" + (next != null ? "&after=" + next : ""));
            foreach (var e in page.GetProperty("entries").EnumerateArray())
            {
                seen.Add(e.GetProperty("player").GetProperty("id").GetInt64());
                // Ranks run on from page to page, and tied scores still get ranks of their own.
                Assert.Equal(seen.Count, e.GetProperty("rank").GetInt64());
            }
            // The property has to be present on each page, for GetProperty throws when it is
            // missing; a null in it ends the loop.
            next = page.GetProperty("next").ValueKind == JsonValueKind.String ? page.GetProperty("next").GetString() : null;
        } while (next != null);
        Assert.Equal(expected, seen);

        // Visits places 0, 13, 26 and 39, so both ends of the board are covered as well as the
        // middle.
        for (int i = 0; i < expected.Count; i += 13)
        {
            var one = await GetAsync("/v1/boards/endless-week/players/" + expected[i] + "?window=" + win);
            Assert.Equal(i + 1, one.GetProperty("entry").GetProperty("rank").GetInt64());
            var around = await GetAsync("/v1/boards/endless-week/around/" + expected[i] + "?window=" + win + "&count=3");
            var ids = around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("player").GetProperty("id").GetInt64()).ToList();
            // Up to three entries before, the player, and three after. At i = 13 it skips 10 and
            // takes 7; at i = 0 it skips none and takes 4; at i = 39 it skips 36 and only 4 are
            // left to take.
            Assert.Equal(expected.Skip(Math.Max(0, i - 3)).Take(i - Math.Max(0, i - 3) + 4).ToList(), ids);
        }
        var bad = await Http.GetAsync("/v1/boards/endless-week/top?window=" + win + "&after=bm90LWEtY3Vyc29y");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal("cursor", (await bad.Json()).GetProperty("code").GetString());
    }

    /// <summary>The counts ranks are summed from agree with the entries after every kind of change: a new entry, a raised one, one hidden, a ban.</summary>
    [SkippableFact]
    public async Task TheCountsRanksAreSummedFromFollowEveryChange()
    {
        Need();
        var store = (Store)app.Services.GetService(typeof(Store))!;
        var players = new List<long>();
        for (int i = 0; i < 4; i++) players.Add((await store.RegisterAsync(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), PlayerNames.Default, 1)).player.Id);
        string win = "2032-W01";
        // Shared by all calls of Accept, so each run written gets an idempotency key of its own:
        // k0, k1 and so on.
        long key = 0;
        async Task Accept(long player, long score, long atMs)
        {
            // A run being checked by this test (leased for ever, so the server's own checkers leave it alone).
            long id;
            // The inner block closes this write connection before the store is called below, as
            // SQLite lets only one connection write at a time.
            await using (var c = await store.Dialect.OpenAsync(write: true))
            await using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "INSERT INTO runs (player_id, idem_key, kind, seed, level, claim, status, received_ms, ticket_ms, lease_ms, lease_node) "
                    + "VALUES (" + player + ", 'k" + key++ + "', 0, 0, 0, " + score + ", 'checking', " + atMs + ", 0, " + long.MaxValue + ", 'counts-test') RETURNING id";
                id = Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            }
            // The row is read back through the store to get the run AcceptAsync takes; the node
            // name passed next is the one the lease was written under.
            var run = (await store.RunAsync(id))!;
            Assert.True(await store.AcceptAsync(run, "counts-test", [(Boards.EndlessWeek, win, score)], null, atMs));
        }
        async Task AssertCounts()
        {
            await using var c = await store.Dialect.OpenAsync();
            await using var cmd = c.CreateCommand();
            // Compares each of the three count tables with a fresh count of the entries, in both
            // directions: EXCEPT one way finds counts that are missing or wrong, the other way
            // finds ones left over. The sum is 0 only if all agree. A row left behind with n = 0
            // also counts as a difference, since GROUP BY gives no empty groups.
            cmd.CommandText = "SELECT (SELECT COUNT(*) FROM (SELECT score, COUNT(*) AS n FROM entries WHERE win = '" + win + "' GROUP BY score EXCEPT SELECT score, n FROM score_counts WHERE win = '" + win + "') a)"
                + " + (SELECT COUNT(*) FROM (SELECT score, n FROM score_counts WHERE win = '" + win + "' EXCEPT SELECT score, COUNT(*) FROM entries WHERE win = '" + win + "' GROUP BY score) b)"
                + " + (SELECT COUNT(*) FROM (SELECT score, run_ms / " + Store.SlotMs + ", COUNT(*) FROM entries WHERE win = '" + win + "' GROUP BY score, run_ms / " + Store.SlotMs + " EXCEPT SELECT score, slot, n FROM tie_counts WHERE win = '" + win + "') d)"
                + " + (SELECT COUNT(*) FROM (SELECT score, slot, n FROM tie_counts WHERE win = '" + win + "' EXCEPT SELECT score, run_ms / " + Store.SlotMs + ", COUNT(*) FROM entries WHERE win = '" + win + "' GROUP BY score, run_ms / " + Store.SlotMs + ") e)"
                + " + (SELECT COUNT(*) FROM (SELECT score / " + Store.BucketWidth + ", COUNT(*) FROM entries WHERE win = '" + win + "' GROUP BY score / " + Store.BucketWidth + " EXCEPT SELECT bucket, n FROM bucket_counts WHERE win = '" + win + "') f)"
                + " + (SELECT COUNT(*) FROM (SELECT bucket, n FROM bucket_counts WHERE win = '" + win + "' EXCEPT SELECT score / " + Store.BucketWidth + ", COUNT(*) FROM entries WHERE win = '" + win + "' GROUP BY score / " + Store.BucketWidth + ") g)";
            Assert.Equal(0L, Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
        }
        await Accept(players[0], 50, 10);
        await Accept(players[1], 50, 10 + Store.SlotMs);
        await Accept(players[2], 50, 20);
        await Accept(players[3], 10, 30);
        await AssertCounts();
        // Three entries share the score 50. Run times 10 and 20 come before 10 + SlotMs, so
        // players[1] is third; its time lies in a later slot, so the rank has to add up across
        // slots.
        Assert.Equal(3, await store.RankAsync(Boards.EndlessWeek, win, new EntryKey(50, 10 + Store.SlotMs, players[1])));
        // Moves an entry from 10 to 700, so the old score's count must go as the new one's
        // appears.
        await Accept(players[3], 700, 5 * Store.SlotMs);
        // Lower than the 50 this player already has. AcceptAsync must still answer true, and the
        // counts must still match the entries.
        await Accept(players[0], 40, 40);
        await AssertCounts();
        Assert.Equal(1, await store.RankAsync(Boards.EndlessWeek, win, new EntryKey(700, 5 * Store.SlotMs, players[3])));
        Assert.True(await store.HideEntryAsync(Boards.EndlessWeek, win, players[2]));
        await AssertCounts();
        Assert.True(await store.BanAsync(players[0], "a test"));
        await AssertCounts();
        // With players[2] hidden and players[0] banned, only the 700 is left ahead of this entry.
        Assert.Equal(2, await store.RankAsync(Boards.EndlessWeek, win, new EntryKey(50, 10 + Store.SlotMs, players[1])));
    }

    void AssertNothingSecretLogged(TestPlayer p, JsonElement ticket)
    {
        // Only the third part of the ticket is looked for: it is the signature, without which the
        // readable payload is of no use.
        string signature = ticket.GetProperty("ticket").GetString()!.Split('.')[2];
        foreach (string line in app.Logs.Lines)
        {
            Assert.DoesNotContain(p.Token, line);
            Assert.DoesNotContain(p.Secret, line);
            Assert.DoesNotContain(signature, line);
            Assert.DoesNotContain(LeaderboardApp.Secret, line);
        }
        // An empty log would pass the loop above without checking anything.
        Assert.NotEmpty(app.Logs.Lines);
    }
}

/// <summary>
/// The class fixture gives one app to all tests here. xUnit runs the tests of a class one after
/// another, so their clock moves add up but do not interleave.
/// </summary>
public sealed class SqliteApiTests(SqliteApp app) : ApiTests(app), IClassFixture<SqliteApp>;

/// <summary>
/// Runs the same inherited tests; where the app reports itself unavailable, they are skipped with
/// its reason.
/// </summary>
public sealed class PostgresApiTests(PostgresApp app) : ApiTests(app), IClassFixture<PostgresApp>;
