using System.Diagnostics;

namespace Cheesefall.Platform;

/// <summary>Opens a link in the desktop's default handler.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// The desktop's default handler, started without a shell so the link is one argument and nothing in it is
/// interpreted. Only http, https and store ("market://details?id=...") links are opened; a store link opens the
/// store's web page, since a desktop has no store app. Anything else is refused with a log line.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        var target = ToOpenable(url);
        if (target == null)
        {
            Debug.LogWarning("refusing to open link that is not http, https or a store link: " + url);
            return;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
            else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
            else psi.FileName = "xdg-open";
            psi.ArgumentList.Add(target);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning("could not open " + target + ": " + e.Message);
        }
    }

    /// <summary>The link to hand to the desktop, or null when it is not one we open.</summary>
    public static string? ToOpenable(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        const string market = "market://details?id=";
        if (url.StartsWith(market, StringComparison.Ordinal))
        {
            var id = url.Substring(market.Length);
            foreach (char c in id)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return null;
            return id.Length == 0 ? null : "https://play.google.com/store/apps/details?id=" + id;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return uri.AbsoluteUri;
    }
}

/// <summary>Records links instead of opening them (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}
