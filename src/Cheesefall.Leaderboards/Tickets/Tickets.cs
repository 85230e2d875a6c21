using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cheesefall.Leaderboards;

/// <summary>
/// A run's ticket: the server's word that this player may play this board from this seed until it expires. It is
/// signed, not stored: "v1." + the payload (base64url JSON) + "." + its HMAC-SHA256 under the server's ticket key.
/// </summary>
public sealed record Ticket(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("player")] long PlayerId,
    [property: JsonPropertyName("kind")] RunKind Kind,
    [property: JsonPropertyName("seed")] int Seed,
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("day")] string? Day,
    [property: JsonPropertyName("issued")] long IssuedMs,
    [property: JsonPropertyName("expires")] long ExpiresMs);

/// <summary>Where ticket seeds come from (random; a test gives its own).</summary>
public interface ISeedSource
{
    int NextSeed();
}

public sealed class RandomSeeds : ISeedSource
{
    public int NextSeed() => BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4));
}

public sealed class TicketBook(ServerKeys keys)
{
    const string Prefix = "v1.";
    static readonly JsonSerializerOptions Json = new() { Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) } };

    public string Sign(Ticket ticket)
    {
        string payload = Base64Url(JsonSerializer.SerializeToUtf8Bytes(ticket, Json));
        return Prefix + payload + "." + Base64Url(HMACSHA256.HashData(keys.TicketKey, Encoding.ASCII.GetBytes(payload)));
    }

    /// <summary>The ticket <paramref name="text"/> holds, when the server signed it; null otherwise (forged, damaged, not a ticket).</summary>
    public Ticket? Read(string? text)
    {
        if (text == null || text.Length > 1024 || !text.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        int dot = text.IndexOf('.', Prefix.Length);
        if (dot < 0) return null;
        string payload = text[Prefix.Length..dot];
        byte[]? mac = FromBase64Url(text[(dot + 1)..]);
        if (mac == null) return null;
        byte[] expected = HMACSHA256.HashData(keys.TicketKey, Encoding.ASCII.GetBytes(payload));
        if (!CryptographicOperations.FixedTimeEquals(mac, expected)) return null;
        byte[]? json = FromBase64Url(payload);
        if (json == null) return null;
        try { return JsonSerializer.Deserialize<Ticket>(json, Json); }
        catch (JsonException) { return null; }
    }

    /// <summary>The day's challenge seed: drawn from the server's secret and the date, so nobody can know tomorrow's.</summary>
    public int DailySeed(string day) => BitConverter.ToInt32(HMACSHA256.HashData(keys.DailyKey, Encoding.ASCII.GetBytes(day)), 0);

    public static string Base64Url(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[]? FromBase64Url(string s)
    {
        if (s.Length > 4096) return null;
        string b = s.Replace('-', '+').Replace('_', '/');
        b += (b.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        try { return Convert.FromBase64String(b); }
        catch (FormatException) { return null; }
    }
}
