/*
 * Registers players and lets them read or rename themselves. Register turns the game's secret into
 * a player and a fresh token, storing hashes of both; SetName and Me then find the player through
 * Auth.PlayerAsync and stop at its error before touching the store themselves.
 */
namespace Cheesefall.Leaderboards;

/// <summary>Registering (the game's secret for a token), a player's name, and what a player sees of themself.</summary>
public static class PlayerEndpoints
{
    /// <summary>
    /// Nullable because a body can leave the field out; the handler checks for that.
    /// </summary>
    public sealed record RegisterBody(string? Secret);
    public sealed record NameBody(string? Name);

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/players", Register).RequireRateLimiting(RateLimits.Register);
        api.MapPut("/players/me/name", SetName).RequireRateLimiting(RateLimits.Player);
        api.MapGet("/players/me", Me).RequireRateLimiting(RateLimits.Player);
    }

    static object View(Player p) => new { id = p.Id, name = p.Name };

    /// <summary>
    /// The game keeps a secret of its own (32 to 128 characters of base64url: letters, digits, - and _, random) and
    /// sends it; the same secret is always the same player. The answer holds a token for the next 30 days.
    /// </summary>
    static async Task<IResult> Register(HttpContext http, Store store, TimeProvider clock, NewPlayers newPlayers)
    {
        var (body, error) = await Problems.ReadJsonAsync<RegisterBody>(http, 4096);
        if (error != null) return error;
        string? secret = body!.Secret;
        if (secret == null || secret.Length is < 32 or > 128 || !secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return Problems.BadRequest("secret", "the secret is 32 to 128 characters of letters, digits, - and _ (the game makes it at random and keeps it)");
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        byte[] secretHash = Auth.Hash(secret);
        // Only an unknown secret draws on the address's allowance for new players, so a known
        // player can fetch a new token when it is used up.
        if (!await store.HasSecretAsync(secretHash))
        {
            using var lease = newPlayers.Take(RateLimits.Address(http));
            if (!lease.IsAcquired) return RateLimits.Refused(http, lease, "too many new players from here");
        }
        // Whether the player is new is taken from this call, not from the check above, and decides
        // between 201 and 200.
        var (player, created) = await store.RegisterAsync(secretHash, PlayerNames.Default, now);
        if (player.Banned) return Problems.Forbidden("banned", "this player is banned");
        string token = Auth.NewToken();
        // The L keeps the product in 64 bits: 30 days are 2,592,000,000 ms, more than an int
        // holds.
        long expires = now + Auth.TokenDays * 86_400_000L;
        // The store has the last word on the expiry, so the answer reports what it returns. It
        // gets only the token's hash; the token itself goes out in this answer.
        expires = await store.AddTokenAsync(Auth.Hash(token), player.Id, expires, now);
        var answer = new { player = View(player), token, expiresAt = DateTimeOffset.FromUnixTimeMilliseconds(expires) };
        return created ? Results.Json(answer, Json.Options, statusCode: 201) : Results.Json(answer, Json.Options);
    }

    static async Task<IResult> SetName(HttpContext http, Store store, TimeProvider clock)
    {
        var (player, error) = await Auth.PlayerAsync(http, store, clock);
        if (error != null) return error;
        var (body, bad) = await Problems.ReadJsonAsync<NameBody>(http, 4096);
        if (bad != null) return bad;
        // A null from Problem means the name is accepted. The body.Name! below relies on Problem
        // refusing a missing name.
        if (PlayerNames.Problem(body!.Name) is string why) return Problems.BadRequest("name", why);
        await store.SetNameAsync(player!.Id, body.Name!);
        return Results.Json(new { id = player.Id, name = body.Name }, Json.Options);
    }

    static async Task<IResult> Me(HttpContext http, Store store, TimeProvider clock)
    {
        var (player, error) = await Auth.PlayerAsync(http, store, clock);
        if (error != null) return error;
        // nextLevel is asked of the store on each call, not taken from the player row.
        return Results.Json(new { id = player!.Id, name = player.Name, nextLevel = await store.NextLevelAsync(player.Id) }, Json.Options);
    }
}
