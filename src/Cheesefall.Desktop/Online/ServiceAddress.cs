using System.Net;
using System.Net.Sockets;

namespace Cheesefall.Desktop;

/// <summary>
/// The address of a leaderboard service, as the player gives it ("boards.example.org", "https://example.org/cheesefall",
/// "localhost:5080"): https, or http only on this computer or the local network, since the game's secret and its
/// token travel in every sign-in and must not cross the internet in the clear.
/// </summary>
internal static class ServiceAddress
{
    /// <summary>The address <paramref name="text"/> names, ending in a slash; or null with a sentence saying why not.</summary>
    public static Uri? TryParse(string? text, out string problem)
    {
        problem = "";
        string t = (text ?? "").Trim();
        if (t.Length == 0) { problem = "No address given"; return null; }
        if (t.Length > 500) { problem = "That address is too long"; return null; }
        if (!t.Contains("://", StringComparison.Ordinal)) t = (LooksLocal(t) ? "http://" : "https://") + t;
        if (!Uri.TryCreate(t, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            problem = "That isn't a web address (like https://boards.example.org)";
            return null;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "The address is a server and a path, nothing more";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLocal(uri.Host))
        {
            problem = "Use https for a server on the internet (http only on this computer or the local network)";
            return null;
        }
        string path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        return new UriBuilder(uri.Scheme, uri.Host, uri.Port, path).Uri;
    }

    /// <summary>How an address is shown: without the scheme for https, the host and port and path otherwise.</summary>
    public static string Show(Uri address)
    {
        string s = address.GetComponents(UriComponents.HostAndPort | UriComponents.Path, UriFormat.Unescaped).TrimEnd('/');
        return address.Scheme == Uri.UriSchemeHttps ? s : "http://" + s;
    }

    static bool LooksLocal(string t)
    {
        string host = t.Split('/', 2)[0];
        if (host.StartsWith('['))
        {
            int end = host.IndexOf(']');
            host = end > 0 ? host[1..end] : host[1..];
        }
        else if (host.Count(c => c == ':') == 1) host = host[..host.IndexOf(':')];
        return IsLocal(host);
    }

    /// <summary>This computer (localhost, 127.0.0.0/8, ::1) or a private network's address (10/8, 172.16/12, 192.168/16, fc00::/7, link-local).</summary>
    internal static bool IsLocal(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (!IPAddress.TryParse(host.Trim('[', ']'), out var ip)) return false;
        if (IPAddress.IsLoopback(ip)) return true;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily == AddressFamily.InterNetwork)
        {
            byte[] b = ip.GetAddressBytes();
            return b[0] == 10 || (b[0] == 172 && b[1] >= 16 && b[1] <= 31) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254);
        }
        return ip.IsIPv6LinkLocal || ip.IsIPv6UniqueLocal;
    }
}
