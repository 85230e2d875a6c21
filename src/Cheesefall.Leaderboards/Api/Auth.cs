using System.Security.Cryptography;
using System.Text;

namespace Cheesefall.Leaderboards;

/// <summary>
/// Tokens and secrets: random, sent by the game, kept only as their SHA-256 (they are 256-bit random values, not
/// passwords, so a plain hash is enough: what the database holds can't be used to sign in).
/// </summary>
public static class Auth
{
    public const int TokenDays = 30;
    /// <summary>A player's tokens in use at once at the most: each sign-in makes one, the oldest past these go.</summary>
    public const int TokensKept = 8;

    public static string NewToken() => TicketBook.Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string value) => SHA256.HashData(Encoding.UTF8.GetBytes(value));

    /// <summary>The bearer token of the request, or null.</summary>
    public static string? BearerToken(HttpContext http)
    {
        string? header = http.Request.Headers.Authorization;
        if (header == null || !header.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        string token = header[7..].Trim();
        return token.Length is > 0 and <= 128 ? token : null;
    }

    /// <summary>The signed-in player, or the problem to answer with (no token, an unknown or expired one, a banned player).</summary>
    public static async Task<(Player? player, IResult? error)> PlayerAsync(HttpContext http, Store store, TimeProvider clock)
    {
        string? token = BearerToken(http);
        if (token == null) return (null, Problems.Unauthorized("this needs the token registering gave (Authorization: Bearer TOKEN)"));
        var player = await store.PlayerByTokenAsync(Hash(token), clock.GetUtcNow().ToUnixTimeMilliseconds());
        if (player == null) return (null, Problems.Unauthorized("the token is unknown or has expired; register again with the game's secret"));
        if (player.Banned) return (null, Problems.Forbidden("banned", "this player is banned"));
        return (player, null);
    }

    /// <summary>A name for the rate limiter to count a player's requests under (the token's hash: the token itself is kept nowhere).</summary>
    public static string? TokenKey(HttpContext http) => BearerToken(http) is string t ? Convert.ToHexString(Hash(t), 0, 12) : null;
}
