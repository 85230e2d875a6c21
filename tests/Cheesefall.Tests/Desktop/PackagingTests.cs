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
        // Climbs from the test binaries' folder to the first parent holding the solution file, so
        // the tests work from any build output folder below the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cheesefall.sln"))) return Path.Combine(d.FullName, "packaging", "linux");
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheInstalledIconIsTheOneTheGameDrawsAndNeedsNoDisplay()
    {
        string icon = dir.P("icon.png");
        // Without DISPLAY the child can't open an X window, so this passes only if the icon is
        // drawn without one.
        var (code, _, stderr) = HostProcess.Run(["--write-icon", icon], adjust: p => p.Environment.Remove("DISPLAY"));
        Assert.True(code == 0, stderr);
        var png = PngImage.Read(icon);
        // The size has to match the 256x256 folder of the icon theme that the script installs
        // into.
        Assert.Equal((256, 256), (png.Width, png.Height));
        // Drawn anew it is the file in the repository, byte for byte: the two can't drift apart.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packaging(), "cheesefall.png")), File.ReadAllBytes(icon));
    }

    static (int code, string output) Shell(string script, string home, params string[] args) => Shell(script, home, null, null, args);

    /// <summary>Runs the script with <paramref name="home"/> as HOME, under <paramref name="umask"/> when given, from <paramref name="cwd"/>.</summary>
    static (int code, string output) Shell(string script, string home, string? umask, string? cwd, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A umask can only be set from inside a shell, so an outer sh sets it and then execs the
        // script in its own place, which keeps the script's exit code. The script's path, added
        // next, becomes $0 and the arguments become $@, both quoted so that spaces survive.
        if (umask != null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("umask " + umask + "; exec sh \"$0\" \"$@\"");
        }
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        // The tests look under HOME's .local/share, so a data folder set in the developer's own
        // session must not reach the script.
        psi.Environment.Remove("XDG_DATA_HOME");
        if (cwd != null) psi.WorkingDirectory = cwd;
        using var p = Process.Start(psi)!;
        // The result holds all of stdout followed by all of stderr, not the order in which the
        // lines were written.
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>A published folder: the program and raylib's library (stand-ins here) with the three files the build puts beside them.</summary>
    string Published()
    {
        string published = dir.P("published");
        // A second call within a test gets the folder already made; File.Copy would throw on files
        // that exist.
        if (Directory.Exists(published)) return published;
        Directory.CreateDirectory(published);
        foreach (var f in new[] { "cheesefall.desktop", "cheesefall.png", "install.sh" }) File.Copy(Path.Combine(Packaging(), f), Path.Combine(published, f));
        // The exact text matters: the install test compares the installed program with it. It is
        // written without an execute bit, which leaves setting one to the script.
        File.WriteAllText(Path.Combine(published, "Cheesefall"), "#!/bin/sh\necho playing\n");
        File.WriteAllText(Path.Combine(published, "libraylib.so"), "a library");
        return published;
    }

    [SkippableFact]
    public void TheScriptInstallsTheProgramItsEntryAndItsIconUnderLocalAndTakesThemAwayAgain()
    {
        Skip.If(OperatingSystem.IsWindows(), "a Linux desktop's script");
        string published = Published();
        string home = dir.P("home with a space");
        Directory.CreateDirectory(Path.Combine(home, ".config", "cheesefall"));
        // A save from earlier play, there to show that uninstalling leaves the player's progress
        // alone.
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
        // The command in .local/bin is a symbolic link holding the program's full path, not a
        // second copy.
        Assert.Equal(program, new FileInfo(bin).LinkTarget);
        Assert.Equal(File.ReadAllBytes(Path.Combine(published, "cheesefall.png")), File.ReadAllBytes(icon));
        var lines = File.ReadAllLines(entry);
        Assert.Contains("Exec=\"" + program + "\"", lines); // by its full path, quoted: the session's PATH may lack ~/.local/bin
        Assert.Contains("Icon=cheesefall", lines);
        Assert.Contains("Name=Cheesefall", lines);

        (code, output) = Shell(Path.Combine(published, "install.sh"), home, "--uninstall");
        Assert.True(code == 0, output);
        // The program's whole folder has to go, library included, not just the files the menu
        // uses.
        Assert.False(File.Exists(bin) || File.Exists(entry) || File.Exists(icon) || Directory.Exists(lib));
        Assert.Equal("{\"level\": 9}", File.ReadAllText(Path.Combine(home, ".config", "cheesefall", "prefs.json")));
    }

    [SkippableFact]
    public void TheScriptSaysWhatIsMissingFromAFolderThatIsNoBuild()
    {
        Skip.If(OperatingSystem.IsWindows(), "a Linux desktop's script");
        string home = dir.P("home");
        Directory.CreateDirectory(home);
        // The script is run from the repository's packaging folder, with a folder that was never
        // made as its argument.
        var (code, output) = Shell(Path.Combine(Packaging(), "install.sh"), home, dir.P("nowhere"));
        Assert.Equal(2, code);
        Assert.Contains("Cheesefall is missing", output);
        // The check for a build comes before anything is created, so a refused install leaves no
        // empty folders behind.
        Assert.False(Directory.Exists(Path.Combine(home, ".local")));
    }

    /// <summary>The Exec key's value as a desktop reads it: the string's escapes, the field codes' %%, then the quoted argument's escapes.</summary>
    static string ExecProgram(string value)
    {
        // The order of the three passes matters, since each undoes one layer of escaping. A folder
        // named back\slash stands in the file with four backslashes: the first pass leaves two,
        // the last leaves one. A dollar is written as two backslashes and the dollar, then becomes
        // \$, then $.
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            // A backslash that ends the value has nothing to escape and is kept as it is.
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            char c = value[++i];
            s.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException("\\" + c + " is no escape of a string") });
        }
        string v = s.ToString();
        var codes = new System.Text.StringBuilder();
        for (int i = 0; i < v.Length; i++)
        {
            // The index moves on to the second character of the pair, so %% gives one %. A lone %
            // at the end, or a code such as %f, throws, because a desktop would put something else
            // in its place.
            if (v[i] == '%' && (i + 1 == v.Length || v[++i] != '%')) throw new FormatException("a field code in " + value);
            codes.Append(v[i]);
        }
        v = codes.ToString();
        Assert.True(v.Length >= 2 && v[0] == '"' && v[^1] == '"', "the program's path is not quoted: " + value);
        var arg = new System.Text.StringBuilder();
        for (int i = 1; i < v.Length - 1; i++)
        {
            char c = v[i];
            // The bound keeps the closing quote out of reach: a backslash right before it can't
            // pair with it, and fails the assertion below instead.
            if (c == '\\' && i + 2 < v.Length && v[i + 1] is '"' or '`' or '$' or '\\') { arg.Append(v[++i]); continue; }
            // These four characters must be escaped inside a quoted argument, so a bare one means
            // the script missed a layer.
            Assert.False(c is '"' or '`' or '$' or '\\', "an unescaped " + c + " in the quoted path: " + value);
            arg.Append(c);
        }
        return arg.ToString();
    }

    /// <summary>
    /// Each name carries characters that a shell, a desktop entry or both treat specially. The one
    /// with %f would be read as a field code if its percent signs weren't doubled.
    /// </summary>
    [SkippableTheory]
    [InlineData("a&b")]
    [InlineData("a|b")]
    [InlineData("back\\slash")]
    [InlineData("dollar$HOME")]
    [InlineData("quote\"d")]
    [InlineData("back`tick`")]
    [InlineData("per%cent %f")]
    [InlineData("space s and 'single'")]
    public void TheMenuEntryStartsTheProgramWhateverTheHomeIsCalled(string name)
    {
        Skip.If(OperatingSystem.IsWindows(), "a Linux desktop's script");
        string home = dir.P(name);
        Directory.CreateDirectory(home);
        var (code, output) = Shell(Path.Combine(Published(), "install.sh"), home);
        Assert.True(code == 0, output);
        string program = Path.Combine(home, ".local", "lib", "cheesefall", "Cheesefall");
        Assert.True(File.Exists(program), output);
        // Single also fails on a second Exec line, which would leave it open which one a desktop
        // uses.
        string exec = Assert.Single(File.ReadAllLines(Path.Combine(home, ".local", "share", "applications", "cheesefall.desktop")), l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal(program, ExecProgram(exec["Exec=".Length..]));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheScriptReplacesLinksItFindsAndNeverWritesThroughThem()
    {
        Skip.If(OperatingSystem.IsWindows(), "a Linux desktop's script");
        string home = dir.P("home");
        string apps = Path.Combine(home, ".local", "share", "applications");
        string icons = Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps");
        Directory.CreateDirectory(apps);
        Directory.CreateDirectory(icons);
        string elsewhere = dir.P("elsewhere");
        Directory.CreateDirectory(elsewhere);
        foreach (var (folder, name) in new[] { (apps, "cheesefall.desktop"), (icons, "cheesefall.png") })
        {
            string target = Path.Combine(elsewhere, name);
            File.WriteAllText(target, "not yours");
            // Readable and writable by the owner only, so a change of permissions made through the
            // link would show, even if the content stayed the same.
            File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.CreateSymbolicLink(Path.Combine(folder, name), target);
        }
        var (code, output) = Shell(Path.Combine(Published(), "install.sh"), home);
        Assert.True(code == 0, output);
        foreach (var (folder, name) in new[] { (apps, "cheesefall.desktop"), (icons, "cheesefall.png") })
        {
            // A null LinkTarget means an ordinary file now stands where the link was.
            Assert.Null(new FileInfo(Path.Combine(folder, name)).LinkTarget);
            Assert.Equal("not yours", File.ReadAllText(Path.Combine(elsewhere, name)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(elsewhere, name)));
        }
        // Removing the links isn't enough: the real entry must have taken their place.
        Assert.Contains("Name=Cheesefall", File.ReadAllLines(Path.Combine(apps, "cheesefall.desktop")));
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("relative/home")]
    [InlineData("/no/such/home")]
    public void AHomeThatIsNoFullPathToAFolderIsRefusedAndNothingIsWritten(string home)
    {
        Skip.If(OperatingSystem.IsWindows(), "a Linux desktop's script");
        // An empty working folder catches files written relative to it, which is where a HOME that
        // is no full path could lead.
        string cwd = dir.P("cwd");
        Directory.CreateDirectory(cwd);
        // Noted before the run, so that a /.local already on the machine doesn't fail the test;
        // only a change counts.
        bool rootHadLocal = Directory.Exists("/.local");
        var (code, output) = Shell(Path.Combine(Published(), "install.sh"), home, null, cwd);
        Assert.Equal(2, code);
        Assert.Contains("install.sh: ", output);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        Assert.Equal(rootHadLocal, Directory.Exists("/.local"));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void WhatTheScriptMakesIsWritableByTheUserAloneWhateverTheUmask()
    {
        Skip.If(OperatingSystem.IsWindows(), "a Linux desktop's script");
        string home = dir.P("home");
        Directory.CreateDirectory(home);
        // Umask 000 takes no permission away, so files and folders made with default modes would
        // be writable by everyone. The script has to set its modes itself to pass.
        var (code, output) = Shell(Path.Combine(Published(), "install.sh"), home, "000", null);
        Assert.True(code == 0, output);
        const UnixFileMode OthersWrite = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        // Folders are checked as well as files: whoever can write to a folder can replace what is
        // in it.
        var made = new[] { ".local", ".local/bin", ".local/lib", ".local/lib/cheesefall", ".local/lib/cheesefall/Cheesefall", ".local/lib/cheesefall/libraylib.so",
            ".local/share", ".local/share/applications", ".local/share/applications/cheesefall.desktop", ".local/share/icons/hicolor/256x256/apps/cheesefall.png" };
        foreach (var path in made)
        {
            var mode = File.GetUnixFileMode(Path.Combine(home, path));
            Assert.True((mode & OthersWrite) == 0, path + " is " + mode);
        }
        // The entry's mode is compared exactly, as 0644: others can read it, and it has no execute
        // bit.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead,
            File.GetUnixFileMode(Path.Combine(home, ".local/share/applications/cheesefall.desktop")));
    }
}
