/*
 * Checks how the link opener finds its handler and that it runs the one found. Program writes
 * small shell scripts named xdg-open, each of which writes its argument to a marker file, so the
 * marker that appears tells which script ran. Two tests only ask FindProgram for a path, and the
 * last one really opens a link and waits for the marker.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Services;

/// <summary>The link opener runs the desktop's handler by its absolute path, never a program of that name in the current folder.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-opener-" + Guid.NewGuid().ToString("N"));

    public UrlOpenerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Program(string folder, string marker)
    {
        string d = Path.Combine(dir, folder);
        Directory.CreateDirectory(d);
        string path = Path.Combine(d, "xdg-open");
        // The marker appears whole or not at all (written aside, then renamed), so a reader never sees it half written.
        string target = Path.Combine(dir, marker);
        File.WriteAllText(path, "#!/bin/sh\necho \"$1\" > '" + target + ".part' && mv '" + target + ".part' '" + target + "'\n");
        // Without the execute bit the search would pass over the script. Windows has no such modes
        // and the call throws there.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [SkippableTheory]
    [InlineData("")]            // an empty entry means the current folder
    [InlineData(".")]
    [InlineData("cwd")]         // a relative one too
    public void RelativeAndEmptyPathEntriesAreSkipped(string entry)
    {
        Skip.If(OperatingSystem.IsWindows(), "the Unix handler");
        Program("cwd", "decoy");
        string good = Program("bin", "opened");
        string path = entry + Path.PathSeparator + Path.Combine(dir, "bin");
        // The list of system folders is empty, so the answer can only come from the path's second
        // entry.
        Assert.Equal(good, DesktopUrlOpener.FindProgram("xdg-open", path, []));
    }

    [SkippableFact]
    public void TheSystemFoldersComeAfterPathAndANonExecutableFileIsNoProgram()
    {
        Skip.If(OperatingSystem.IsWindows(), "the Unix handler");
        string system = Program("system", "opened");
        string plain = Path.Combine(dir, "plain", "xdg-open");
        Directory.CreateDirectory(Path.GetDirectoryName(plain)!);
        // A newly written file has no execute bit, so it has the right name but must be passed
        // over for the one in the system folder.
        File.WriteAllText(plain, "not a program");
        Assert.Equal(system, DesktopUrlOpener.FindProgram("xdg-open", Path.Combine(dir, "plain"), [Path.Combine(dir, "system")]));
        Assert.Null(DesktopUrlOpener.FindProgram("xdg-open", null, [Path.Combine(dir, "nowhere")]));
    }

    [SkippableFact]
    public void OpeningALinkRunsTheHandlerFromPathWhileTheCurrentFolderHoldsAnother()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux handler");
        Program("cwd", "decoy");
        Program("bin", "opened");
        // The current folder belongs to the whole process, so it is put back even if opening
        // throws.
        string before = Environment.CurrentDirectory;
        Environment.CurrentDirectory = Path.Combine(dir, "cwd");
        try { new DesktopUrlOpener("." + Path.PathSeparator + Path.Combine(dir, "bin")).Open("https://example.org/cheese"); }
        finally { Environment.CurrentDirectory = before; }

        string marker = Path.Combine(dir, "opened");
        // The handler runs as a process of its own, so the marker is polled for, up to 100 times
        // 50 ms, or about five seconds.
        for (int i = 0; i < 100 && !File.Exists(marker); i++) Thread.Sleep(50);
        Assert.Equal("https://example.org/cheese\n", File.ReadAllText(marker));
        Assert.False(File.Exists(Path.Combine(dir, "decoy")));
    }
}
