/*
 * Checks the Linux packaging by running it: the game writes its icon, which is compared with the
 * repository's copy, and install.sh is run by sh on a made-up published folder. Packaging finds
 * the repository's files, and Shell runs the script with HOME pointing into the test's temporary
 * folder, so installing and uninstalling act on that folder and not on the user's home. The
 * install test depends on its order: publish, install, check, uninstall, check again.
 */
using System.Diagnostics;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>What the Linux build carries besides the program: the icon the game draws, its desktop entry, and the script that installs both.</summary>
[ChildProcessesOnly]
public sealed class PackagingTests : IDisposable
{
    readonly TempFolder dir = new("packaging");

    public void Dispose() => dir.Dispose();

    static string Packaging()
    {
        // Climbs from the test's output folder until a folder holds Cheesefall.sln. Parent is null
        // above the root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cheesefall.sln"))) return Path.Combine(d.FullName, "packaging", "linux");
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheInstalledIconIsTheOneTheGameDrawsAndNeedsNoDisplay()
    {
        string icon = dir.P("icon.png");
        // DISPLAY is removed from the child's environment only, so success shows that the icon is
        // drawn without a display even when the tests run on a desktop.
        var (code, _, stderr) = HostProcess.Run(["--write-icon", icon], adjust: p => p.Environment.Remove("DISPLAY"));
        Assert.True(code == 0, stderr);
        var png = PngImage.Read(icon);
        Assert.Equal((256, 256), (png.Width, png.Height));
        // Drawn anew it is the file in the repository, byte for byte: the two can't drift apart.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packaging(), "cheesefall.png")), File.ReadAllBytes(icon));
    }

    static (int code, string output) Shell(string script, string home, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The script is an argument to sh, so it runs without needing its own execute permission.
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        // An XDG_DATA_HOME inherited from the session could send the entry and icon outside the
        // given home, where the tests don't look.
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        // The text holds all of stdout followed by all of stderr, not the order in which the lines
        // were written.
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [SkippableFact]
    public void TheScriptInstallsTheProgramItsEntryAndItsIconUnderLocalAndTakesThemAwayAgain()
    {
        Skip.If(OperatingSystem.IsWindows(), "a Linux desktop's script");
        // A published folder: the program and raylib's library (stand-ins here) with the three files the build puts beside them.
        string published = dir.P("published");
        Directory.CreateDirectory(published);
        foreach (var f in new[] { "cheesefall.desktop", "cheesefall.png", "install.sh" }) File.Copy(Path.Combine(Packaging(), f), Path.Combine(published, f));
        File.WriteAllText(Path.Combine(published, "Cheesefall"), "#!/bin/sh\necho playing\n");
        File.WriteAllText(Path.Combine(published, "libraylib.so"), "a library");
        // The space makes any unquoted path in the script break apart, and it is why the Exec line
        // is expected in quotes.
        string home = dir.P("home with a space");
        Directory.CreateDirectory(Path.Combine(home, ".config", "cheesefall"));
        // A save made before installing, compared at the end to show that uninstalling leaves the
        // player's progress alone.
        File.WriteAllText(Path.Combine(home, ".config", "cheesefall", "prefs.json"), "{\"level\": 9}");

        var (code, output) = Shell(Path.Combine(published, "install.sh"), home);
        Assert.True(code == 0, output);
        string lib = Path.Combine(home, ".local", "lib", "cheesefall");
        string program = Path.Combine(lib, "Cheesefall");
        string bin = Path.Combine(home, ".local", "bin", "cheesefall");
        string entry = Path.Combine(home, ".local", "share", "applications", "cheesefall.desktop");
        string icon = Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "cheesefall.png");
        Assert.Equal("#!/bin/sh\necho playing\n", File.ReadAllText(program));
        Assert.Equal("a library", File.ReadAllText(Path.Combine(lib, "libraylib.so"))); // beside the program, where it looks
        if (!OperatingSystem.IsWindows()) Assert.True((File.GetUnixFileMode(program) & UnixFileMode.UserExecute) != 0);
        // LinkTarget is null for an ordinary file, so this requires a symbolic link holding the
        // program's full path, not a copy.
        Assert.Equal(program, new FileInfo(bin).LinkTarget);
        Assert.Equal(File.ReadAllBytes(Path.Combine(published, "cheesefall.png")), File.ReadAllBytes(icon));
        var lines = File.ReadAllLines(entry);
        Assert.Contains("Exec=\"" + program + "\"", lines); // by its full path, quoted: the session's PATH may lack ~/.local/bin
        Assert.Contains("Icon=cheesefall", lines);
        Assert.Contains("Name=Cheesefall", lines);

        (code, output) = Shell(Path.Combine(published, "install.sh"), home, "--uninstall");
        Assert.True(code == 0, output);
        // The whole library folder must be gone, not just the program in it.
        Assert.False(File.Exists(bin) || File.Exists(entry) || File.Exists(icon) || Directory.Exists(lib));
        Assert.Equal("{\"level\": 9}", File.ReadAllText(Path.Combine(home, ".config", "cheesefall", "prefs.json")));
    }

    [SkippableFact]
    public void TheScriptSaysWhatIsMissingFromAFolderThatIsNoBuild()
    {
        Skip.If(OperatingSystem.IsWindows(), "a Linux desktop's script");
        string home = dir.P("home");
        Directory.CreateDirectory(home);
        // The extra argument names a folder that nothing here creates, so the script has no
        // program to find in it.
        var (code, output) = Shell(Path.Combine(Packaging(), "install.sh"), home, dir.P("nowhere"));
        Assert.Equal(2, code);
        Assert.Contains("Cheesefall is missing", output);
        // No .local folder may appear: the script has to notice the missing program before it
        // creates anything there.
        Assert.False(Directory.Exists(Path.Combine(home, ".local")));
    }
}
