using System.Text.RegularExpressions;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// A save survives a power cut: the game's own system calls, traced, show every rename of a save over the old one
/// followed by a flush of its folder, where the rename lives.
/// </summary>
[ChildProcessesOnly]
public sealed partial class PowerCutTests : IDisposable
{
    readonly TempFolder dir = new("power-cut");

    public void Dispose() => dir.Dispose();

    [SkippableFact]
    public void EveryRenameOfASaveIsFollowedByAFlushOfItsFolder()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "traced with strace, on Linux");
        Skip.IfNot(File.Exists("/usr/bin/strace"), "strace is not installed (.ci/run installs it)");
        string trace = dir.P("trace");
        File.WriteAllText(dir.P("prefs.json"), "{\"PlayedBefore\": 1, \"COINS\": 5}");
        var (code, _, stderr) = HostProcess.Run(["--headless", "--autoplay", "--frames", "600", "--seed", "2", "--prefs", dir.P("prefs.json")], adjust: p =>
        {
            p.FileName = "strace";
            string[] strace = ["-f", "-qq", "-e", "trace=openat,fsync,rename,renameat,renameat2", "-o", trace, "env"];
            for (int i = 0; i < strace.Length; i++) p.ArgumentList.Insert(i, strace[i]);
        });
        Skip.If(code != 0 && stderr.Contains("ptrace", StringComparison.Ordinal), "this machine lets no process trace another: " + stderr);
        Assert.True(code == 0, stderr);

        // Per process: the renames onto a file in the folder, and the folder opened and flushed after each.
        string folder = dir.Path;
        var lines = File.ReadAllLines(trace);
        int renames = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var rename = Rename().Match(lines[i]);
            if (!rename.Success || !rename.Groups["to"].Value.StartsWith(folder + "/", StringComparison.Ordinal)) continue;
            renames++;
            string pid = rename.Groups["pid"].Value;
            string? fd = null;
            bool flushed = false;
            for (int j = i + 1; j < lines.Length && !flushed; j++)
            {
                if (!lines[j].StartsWith(pid + " ", StringComparison.Ordinal)) continue;
                if (Rename().IsMatch(lines[j])) break; // the next write came first
                var open = Regex.Match(lines[j], "openat\\(AT_FDCWD, \"(?<path>[^\"]+)\", [^)]*\\) = (?<fd>\\d+)");
                // The folder opened; any other file opened under the same number is not it.
                if (open.Success) fd = open.Groups["path"].Value == folder ? open.Groups["fd"].Value : open.Groups["fd"].Value == fd ? null : fd;
                else if (fd != null && Regex.IsMatch(lines[j], "fsync\\(" + fd + "\\)\\s+= 0")) flushed = true;
            }
            Assert.True(flushed, "no flush of " + folder + " after " + lines[i]);
        }
        Assert.True(renames >= 1, "the run replaced no save in " + folder + "; what it did there:\n"
            + string.Join("\n", lines.Where(l => l.Contains(folder, StringComparison.Ordinal)).Take(40)));
    }

    [GeneratedRegex("^(?<pid>\\d+)\\s+rename(at2?)?\\((AT_FDCWD, )?\"(?<from>[^\"]+)\", (AT_FDCWD, )?\"(?<to>[^\"]+)\"")]
    private static partial Regex Rename();
}
