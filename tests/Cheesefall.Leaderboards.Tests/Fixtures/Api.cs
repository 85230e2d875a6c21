/*
 * Registers players, makes their signed-in calls and alters replay files for the tests.
 * RegisterAsync comes first, as it gets the id and token that Request puts to use; a ticket, a
 * submission and a wait for the check follow. RegisterAsync, TicketAsync and WaitCheckedAsync
 * assert their status at once, while SubmitAsync hands back the bare response so that a test can
 * judge a refusal.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Leaderboards.Tests;

/// <summary>A player as the game would be one: a secret of its own, the token it got for it, and the calls it makes.</summary>
public sealed class TestPlayer
{
    readonly HttpClient http;
    public long Id { get; private set; }
    public string Token { get; private set; } = "";
    public string Secret { get; } = TicketBook.Base64Url(RandomNumberGenerator.GetBytes(32));

    TestPlayer(HttpClient http) => this.http = http;

    /// <summary>
    /// The body runs after the property's initializer, so the given secret replaces the random one.
    /// </summary>
    TestPlayer(HttpClient http, string secret) : this(http) => Secret = secret;

    /// <summary>The same player, talking to another server (the same one restarted).</summary>
    public static TestPlayer On(HttpClient http, TestPlayer p) => new(http, p.Secret) { Id = p.Id, Token = p.Token };

    public static async Task<TestPlayer> RegisterAsync(HttpClient http)
    {
        var p = new TestPlayer(http);
        var r = await http.PostAsJsonAsync("/v1/players", new { secret = p.Secret });
        // 201 shows the secret was new to the server; a known one would get 200.
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        p.Id = body.GetProperty("player").GetProperty("id").GetInt64();
        p.Token = body.GetProperty("token").GetString()!;
        return p;
    }

    public HttpRequestMessage Request(HttpMethod method, string path, object? body = null)
    {
        var m = new HttpRequestMessage(method, path);
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        if (body != null) m.Content = JsonContent.Create(body);
        return m;
    }

    public async Task<JsonElement> TicketAsync(string board)
    {
        var r = await http.SendAsync(Request(HttpMethod.Post, "/v1/tickets", new { board }));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }

    public Task<HttpResponseMessage> SubmitAsync(string ticket, byte[] replay, long? score = null, long? level = null, string? key = null, bool gzip = true)
    {
        // A score or level left out is sent as null. The replay travels as base64, gzipped unless
        // the caller asks for the plain bytes.
        var m = Request(HttpMethod.Post, "/v1/runs", new { ticket, score, level, replay = Convert.ToBase64String(gzip ? Gzip(replay) : replay) });
        // Without a key each call counts as a new submission; a test of resending must pass the
        // same key twice.
        m.Headers.Add("Idempotency-Key", key ?? Guid.NewGuid().ToString("N"));
        return http.SendAsync(m);
    }

    /// <summary>Asks about a run until its check is done (a minute at most).</summary>
    public async Task<JsonElement> WaitCheckedAsync(long runId)
    {
        // Real time and not the app's clock, because the worker's check takes real time.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var r = await http.SendAsync(Request(HttpMethod.Get, "/v1/runs/" + runId));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            var run = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("run");
            // A refusal ends the wait too, so callers must look at the status themselves.
            if (run.GetProperty("status").GetString() != "pending") return run;
            if (DateTime.UtcNow > until) throw new TimeoutException("run " + runId + " was not checked within a minute");
            await Task.Delay(50);
        }
    }

    public static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        // The stream is closed before ToArray, since the end of the gzip data is written only on
        // closing.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }
}

public static class Replays
{
    /// <summary>How long the replay's frames last together, in seconds.</summary>
    public static double GameSeconds(byte[] file) => Cheesefall.Leaderboards.Client.AutoplayRuns.GameSeconds(file);

    /// <summary>The replay with its lines changed by <paramref name="edit"/> (null drops a line).</summary>
    public static byte[] Edit(byte[] file, Func<string, string?> edit)
    {
        // A closing line break leaves an empty last piece, which Join turns back into the break,
        // so unedited files come out the same.
        var lines = Encoding.UTF8.GetString(file).Split('\n');
        var kept = new List<string>();
        foreach (var l in lines)
            if (edit(l) is string e) kept.Add(e);
        return Encoding.UTF8.GetBytes(string.Join('\n', kept));
    }

    public static async Task<JsonElement> Json(this HttpResponseMessage r) => await r.Content.ReadFromJsonAsync<JsonElement>();
}
