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
/// <para>
/// The handler program (<c>xdg-open</c>, <c>open</c>, <c>rundll32</c>) is found by an absolute path: in the
/// absolute folders of PATH, then in the system's own folders. A bare name would be looked up in the current
/// folder first, where anyone who can leave a file could have put a program of that name.
/// </para>
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    static readonly string[] UnixSystemFolders = ["/usr/local/bin", "/usr/bin", "/bin"];

    readonly string? pathVariable;
    bool missingReported;

    /// <summary>The handler is looked for along the process's PATH.</summary>
    public DesktopUrlOpener() : this(Environment.GetEnvironmentVariable("PATH")) { }

    /// <param name="pathVariable">A PATH to look along instead of the process's (tests).</param>
    public DesktopUrlOpener(string? pathVariable) => this.pathVariable = pathVariable;

    public void Open(string url)
    {
        var target = ToOpenable(url);
        if (target == null)
        {
            Debug.LogWarning("refusing to open link that is not http, https or a store link: " + url);
            return;
        }
        string name = OperatingSystem.IsWindows() ? "rundll32.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        string? program = OperatingSystem.IsWindows()
            ? FindProgram(name, null, [Environment.SystemDirectory])
            : FindProgram(name, pathVariable, UnixSystemFolders);
        if (program == null)
        {
            if (!missingReported) Debug.LogWarning("could not open " + target + ": no " + name + " found in PATH or the system folders");
            missingReported = true;
            return;
        }
        try
        {
            var psi = new ProcessStartInfo { FileName = program, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            if (OperatingSystem.IsWindows()) psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            psi.ArgumentList.Add(target);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning("could not open " + target + ": " + e.Message);
        }
    }

    /// <summary>
    /// The absolute path of the program <paramref name="name"/>: the first absolute folder of
    /// <paramref name="pathVariable"/> that holds it as an executable file, else the first of
    /// <paramref name="systemFolders"/>. Empty and relative PATH entries (which mean the current folder) are
    /// skipped. Null when it is nowhere.
    /// </summary>
    public static string? FindProgram(string name, string? pathVariable, IReadOnlyList<string> systemFolders)
    {
        if (!string.IsNullOrEmpty(pathVariable))
        {
            foreach (string entry in pathVariable.Split(Path.PathSeparator))
            {
                if (entry.Length == 0 || !Path.IsPathFullyQualified(entry)) continue;
                string candidate = Path.Combine(entry, name);
                if (IsProgram(candidate)) return candidate;
            }
        }
        for (int i = 0; i < systemFolders.Count; i++)
        {
            string candidate = Path.Combine(systemFolders[i], name);
            if (Path.IsPathFullyQualified(candidate) && IsProgram(candidate)) return candidate;
        }
        return null;
    }

    static bool IsProgram(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (File.GetUnixFileMode(path) & anyExecute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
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
