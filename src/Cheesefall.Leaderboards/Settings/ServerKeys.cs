using System.Security.Cryptography;
using System.Text;

namespace Cheesefall.Leaderboards;

/// <summary>
/// The server's secret and the keys drawn from it: one signs tickets, one makes the daily seeds. The secret comes
/// from the setting Server:Secret, or from server.key in the data folder, which the first start writes (32 random
/// bytes, readable by the owner only). None is built in; a key file others can read is refused rather than used.
/// </summary>
public sealed class ServerKeys
{
    public const string FileName = "server.key";

    ServerKeys(byte[] secret)
    {
        TicketKey = Derive(secret, "tickets");
        DailyKey = Derive(secret, "daily");
    }

    public byte[] TicketKey { get; }
    public byte[] DailyKey { get; }

    static byte[] Derive(byte[] secret, string purpose) => HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes("cheesefall-leaderboards/" + purpose));

    /// <summary>The keys from the setting, else from (or into) the data folder's key file.</summary>
    public static ServerKeys Load(string? setting, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(setting)) return new ServerKeys(Decode(setting.Trim(), "the setting Server:Secret"));
        string path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(path);
                if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
                    throw new ConfigurationError(path + " can be read or written by others than its owner; make it the owner's alone (chmod 600) or give Server:Secret");
            }
            return new ServerKeys(Decode(File.ReadAllText(path).Trim(), path));
        }
        var secret = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(path, options))
        {
            f.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(secret) + "\n"));
            f.Flush(true);
        }
        return new ServerKeys(secret);
    }

    static byte[] Decode(string text, string where)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { throw new ConfigurationError(where + " is not base64"); }
        if (bytes.Length < 32) throw new ConfigurationError(where + " holds " + bytes.Length + " bytes; a secret needs at least 32");
        return bytes;
    }
}

/// <summary>A setting the server can't start with; the message says which and why.</summary>
public sealed class ConfigurationError(string message) : Exception(message);
