using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// What the game keeps of one leaderboard service, beside the save: <c>online/&lt;id&gt;/</c> (the id a digest of the
/// address), its owner's alone, holding the player's secret for that service (<see cref="Account"/>), tickets for
/// runs to come (<see cref="TicketStock"/>) and runs not yet taken by the service (<see cref="Outbox"/>). Every file is
/// written whole through <see cref="SaveFile"/>. Two copies of the game on saves in one folder share it: a ticket is
/// claimed by renaming it (one copy wins), a run in the outbox is sent by whichever copy gets to it (the service takes a
/// resend as the first sending), and the secret is made under a lock.
/// </summary>
internal sealed class OnlineFolder
{
    public const string FolderName = "online";

    public OnlineFolder(string parent, Uri service)
    {
        Service = service;
        Root = Path.Combine(parent, FolderName, IdOf(service));
        Tickets = new TicketStock(Path.Combine(Root, "tickets"));
        Outbox = new Outbox(Path.Combine(Root, "outbox"));
        Account = new Account(Path.Combine(Root, "account.json"), service);
    }

    /// <summary>The folder of <paramref name="service"/>'s files beside a preferences file.</summary>
    public static OnlineFolder Beside(string prefsPath, Uri service) => new(Path.GetDirectoryName(Path.GetFullPath(prefsPath))!, service);

    public Uri Service { get; }
    public string Root { get; }
    public TicketStock Tickets { get; }
    public Outbox Outbox { get; }
    public Account Account { get; }

    static string IdOf(Uri service) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(service.AbsoluteUri)), 0, 6);

    /// <summary>Makes <paramref name="folder"/> (and the ones above it within the online folder) readable by its owner alone.</summary>
    internal static void MakePrivate(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    internal static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The player's secret for one service (it makes the same player at every sign-in, so it is their standing there:
/// kept owner-only, never logged), their player number and the display name they chose. The secret is made once, under
/// a lock, and read back: two copies of the game making it at once end up with the same one.
/// </summary>
internal sealed class Account
{
    readonly string path;
    readonly Uri service;
    readonly SaveReport report = new("the online account is kept for this session only");

    public Account(string path, Uri service)
    {
        this.path = path;
        this.service = service;
    }

    public string Path => path;

    public sealed record State(string? Secret, long Player, string? Name, bool NameSent);

    /// <summary>What the file holds now (nothing: no player made yet).</summary>
    public State Read()
    {
        var file = new SaveFile(path, "online account", report);
        if (file.Read(out byte[] bytes) != SaveFile.ReadOutcome.Read) return new State(null, 0, null, false);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var e = doc.RootElement;
            string? secret = e.TryGetProperty("secret", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            if (secret is { Length: < 32 or > 128 }) secret = null;
            long player = e.TryGetProperty("player", out var p) && p.TryGetInt64(out long id) ? id : 0;
            string? name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            bool sent = e.TryGetProperty("nameSent", out var ns) && ns.ValueKind == JsonValueKind.True;
            return new State(secret, player, name, sent);
        }
        catch (JsonException)
        {
            return new State(null, 0, null, false);
        }
    }

    /// <summary>The secret, made now if there is none (under the lock, then read back). Null when it can't be kept.</summary>
    public string? SecretMadeIfNone()
    {
        var now = Read();
        if (now.Secret != null) return now.Secret;
        return Change(s => s.Secret != null ? s : s with { Secret = OnlineRandom.NewSecret() })?.Secret;
    }

    /// <summary>Changes the file under the lock (the change sees the file as it is then); the state written, or null when it couldn't be.</summary>
    public State? Change(Func<State, State> change)
    {
        OnlineFolder.MakePrivate(System.IO.Path.GetDirectoryName(path)!);
        PreferenceLock? held = null;
        for (int attempt = 0; attempt < 50; attempt++)
        {
            var outcome = PreferenceLock.TryAcquire(path, out held, out _);
            if (outcome == PreferenceLock.Outcome.Acquired) break;
            if (outcome == PreferenceLock.Outcome.Unavailable) return null;
            Thread.Sleep(20);
        }
        if (held == null) return null;
        using (held)
        {
            var next = change(Read());
            var file = new SaveFile(path, "online account", report) { OwnerOnly = true };
            bool ok = file.Write(stream =>
            {
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteString("service", service.AbsoluteUri);
                if (next.Secret != null) w.WriteString("secret", next.Secret);
                if (next.Player > 0) w.WriteNumber("player", next.Player);
                if (next.Name != null) w.WriteString("name", next.Name);
                if (next.NameSent) w.WriteBoolean("nameSent", true);
                w.WriteEndObject();
            });
            return ok ? Read() : null;
        }
    }
}

/// <summary>Random secrets as the service takes them: 32 bytes, base64url.</summary>
internal static class OnlineRandom
{
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewKey() => Base64Url(RandomNumberGenerator.GetBytes(18));

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
