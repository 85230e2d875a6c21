/*
 * Runs the game as a child process against save paths, lock files and folders arranged to fail,
 * then checks the exit code, the printed text and what is left on disk. A test lays out its
 * private temporary folder, starts the game through Game, and reads the JSON of a headless run
 * through Summary. Where permissions matter, User comes first: it skips the test if no
 * unprivileged user can be had, and what root creates stays closed to the game only because the
 * game runs as someone else. One test stays in this process instead and makes PreferenceLock fail
 * with a chosen error number.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using Cheesefall.Desktop;
using Cheesefall.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The executable where saving can't go as planned: a save path that is no file, a save the player may not read,
/// a lock file left by another user, no home folder, a folder that refuses every write. Each time the save is left
/// as it was, the player is told, and the game either plays without saving or says why it won't start.
/// Permission cases run the game as an unprivileged user (uid 65534), which needs root to set up.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // each test skips itself elsewhere
public sealed class SaveTroubleTests : IDisposable
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// xunit builds a new instance for each test case, so each gets a folder of its own. Several
    /// tests list its exact contents, so nothing else may be put there.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-trouble-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Objects that must stay open while the game runs, such as a bound socket; Dispose releases
    /// them before it deletes the folder.
    /// </summary>
    readonly List<IDisposable> owned = new();

    public SaveTroubleTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        // A folder that can't be deleted is left behind rather than failing a test that has
        // already given its verdict.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string P(string name) => Path.Combine(dir, name);

    (int code, string stdout, string stderr) Game(IEnumerable<string> args, string? user = null, Action<ProcessStartInfo>? adjust = null, string? cwd = null)
    {
        var r = HostProcess.Run(args, user, adjust, cwd);
        // Written before the caller asserts anything, so a failing test still shows what the game
        // said.
        output.WriteLine("exit " + r.code + "\nstdout:\n" + r.stdout + "\nstderr:\n" + r.stderr);
        return r;
    }

    /// <summary>
    /// Runs a system tool with its arguments passed one by one, so paths need no shell quoting. A
    /// non-zero exit becomes an InvalidOperationException, which the device test catches to choose
    /// its fallback.
    /// </summary>
    static void Sh(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(args[0], args[1..]) { RedirectStandardError = true })!;
        // Read to the end before waiting: a tool that filled the pipe would otherwise block while
        // this process waited for its exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(string.Join(' ', args) + ": " + err);
    }

    /// <summary>
    /// The result serves both as the account to run the game under and, as "user:user", as the
    /// owner and group given to chown.
    /// </summary>
    static string User()
    {
        string? user = HostProcess.Unprivileged(out string why);
        Skip.If(user == null, why);
        return user!;
    }

    /// <summary>
    /// The whole of stdout must be a single JSON value; a stray log line there makes Parse throw
    /// and fails the test.
    /// </summary>
    static JsonElement Summary(string stdout) => JsonDocument.Parse(stdout.Trim()).RootElement;

    [SkippableTheory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("socket")]
    [InlineData("root")]
    public void ASavePathThatIsNoFileIsRefusedWithExit2AndLeftAlone(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and sockets as Linux has them");
        string path = kind == "root" ? "/" : P("prefs.json");
        if (kind == "folder") { Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside"), "x"); }
        else if (kind == "fifo") Sh("mkfifo", path);
        else if (kind == "socket")
        {
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            owned.Add(socket);
        }
        // Taken before the run because it is needed twice: for the wording expected in the
        // message, and to show that the path is still the same kind of thing afterwards.
        PathKind before = PathProbe.KindOf(path);

        // A pipe would have hung the start: the run returning at all is part of the test.
        var (code, stdout, stderr) = Game(["--headless", "--frames", "30", "--prefs", path]);

        Assert.Equal(CommandLine.ExitUsage, code);
        Assert.Equal("", stdout);
        Assert.Contains("the preference file " + path + " is " + PathProbe.Describe(before) + ", not a file", stderr);
        Assert.Equal(before, PathProbe.KindOf(path));
        // The path is the only entry, so no lock, log or temporary file was made beside it. For
        // "/" nothing was placed in the test's folder, so there is no entry to expect.
        if (kind != "root") Assert.Equal(path, Assert.Single(Directory.GetFileSystemEntries(dir)));
        if (kind == "folder") Assert.Equal(new[] { Path.Combine(path, "inside") }, Directory.GetFileSystemEntries(path));
    }

    [SkippableFact]
    public void ADeviceMeansPlayingWithoutSavingWithOneLogLineAndNothingMadeBesideIt()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices as Linux has them");
        // The test makes its own /dev/null where it can (root), so a fault could never touch the real one.
        string device = "/dev/null";
        // The device is switched only after mknod succeeds. If it fails, an ordinary user goes on
        // with the real /dev/null, while root skips.
        try { Sh("mknod", P("null"), "c", "1", "3"); device = P("null"); }
        catch (InvalidOperationException) { Skip.If(Environment.UserName == "root", "root, but mknod is not allowed here"); }

        var (code, stdout, stderr) = Game(["--headless", "--autoplay", "--frames", "600", "--seed", "2", "--prefs", device]);

        Assert.Equal(0, code);
        Assert.Equal(0, Summary(stdout).GetProperty("saveErrors").GetInt32());
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(device + " is a device, not a file: playing without saving", line);
        Assert.Equal(PathKind.CharacterDevice, PathProbe.KindOf(device));
        if (device != "/dev/null") Assert.Equal(device, Assert.Single(Directory.GetFileSystemEntries(dir)));
        else foreach (var beside in new[] { "/dev/null.lock", "/dev/cheesefall.log", "/dev/leaderboards.json" }) Assert.False(File.Exists(beside), beside);
    }

    [SkippableFact]
    public void ASaveThePlayerMayNotReadIsNeverReplacedOrMoved()
    {
        string user = User();
        // The player owns the folder, and renaming or replacing a file needs write access to the
        // folder alone. The game therefore could move the unreadable save away, which is what the
        // checks below rule out.
        Sh("chown", user + ":" + user, dir);
        const string progress = "{\"level\": 42, \"mode\": \"level\", \"PlayedBefore\": 1, \"audio\": 1, \"COINS\": 300}\n";
        File.WriteAllText(P("prefs.json"), progress);
        File.SetUnixFileMode(P("prefs.json"), UnixFileMode.UserRead | UnixFileMode.UserWrite); // root's, 0600

        var (code, stdout, stderr) = Game(["--headless", "--autoplay", "--frames", "1200", "--seed", "2", "--prefs", P("prefs.json")], user);

        Assert.Equal(0, code);
        Assert.Contains("cannot read " + P("prefs.json"), stderr);
        Assert.Contains("playing without saving; the file is left as it is", stderr);
        Assert.Equal(0, Summary(stdout).GetProperty("saveErrors").GetInt32());
        Assert.Equal(progress, File.ReadAllText(P("prefs.json")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(P("prefs.json")));
        // Nothing set aside, no temporary file, no scores file: only the lock and the log beside it.
        Assert.Equal(new[] { "cheesefall.log", "prefs.json", "prefs.json.lock" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [SkippableFact]
    public void ALockFileLeftByAnotherUserStillKeepsASecondCopyOut()
    {
        string user = User();
        Sh("chown", user + ":" + user, dir);
        // As a run under sudo leaves it: root's, readable by all, writable by root alone.
        File.WriteAllText(P("prefs.json.lock"), "");
        File.SetUnixFileMode(P("prefs.json.lock"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.WriteAllText(P("prefs.json"), "{\"level\": 12, \"mode\": \"endless\", \"audio\": 1}");
        Sh("chown", user + ":" + user, P("prefs.json"));

        using var first = new HostProcess(["--headless", "--autoplay", "--frames", "100000000", "--seed", "3", "--prefs", P("prefs.json")], user);
        // The save starts without "PlayedBefore", so its appearance shows that the first copy is
        // past its start-up and has saved. Only then does launching a second copy test the lock.
        Assert.True(first.WaitFor(() => File.ReadAllText(P("prefs.json")).Contains("PlayedBefore")), first.Stderr);

        var (code, _, stderr) = Game(["--headless", "--frames", "30", "--prefs", P("prefs.json")], user);
        Assert.Equal(CommandLine.ExitAlreadyRunning, code);
        Assert.Contains("another copy of the game is already running", stderr);

        first.Signal(15);
        // A process ended by signal 15 reports 128 + 15 = 143.
        Assert.Equal(143, first.WaitForExit());
        Assert.DoesNotContain("cannot lock", first.Stderr);
        // The save began with no BESTSCORE, so a positive one was written by the first copy.
        Assert.True(PreferenceStore.Open(P("prefs.json")).GetInt("BESTSCORE") > 0);
    }

    [SkippableFact]
    public void WhenNoLockCanBeHadTheGamePlaysWithoutSaving()
    {
        string user = User();
        Sh("chown", user + ":" + user, dir);
        File.WriteAllText(P("prefs.json.lock"), "");
        File.SetUnixFileMode(P("prefs.json.lock"), UnixFileMode.None); // not even readable
        const string progress = "{\"level\": 3, \"mode\": \"level\", \"PlayedBefore\": 1, \"audio\": 1}";
        File.WriteAllText(P("prefs.json"), progress);
        // The save and its folder belong to the player, so the lock file alone stands in the way
        // of saving.
        Sh("chown", user + ":" + user, P("prefs.json"));

        var (code, stdout, stderr) = Game(["--headless", "--autoplay", "--frames", "3600", "--seed", "2", "--prefs", P("prefs.json")], user);

        Assert.Equal(0, code);
        Assert.Contains("cannot lock " + P("prefs.json.lock"), stderr);
        Assert.Contains("playing without saving", stderr);
        Assert.Equal(0, Summary(stdout).GetProperty("saveErrors").GetInt32());
        Assert.Equal(progress, File.ReadAllText(P("prefs.json")));
    }

    [SkippableFact]
    public void AFolderThePlayerCantWriteInIsNamedAndTheSaveInItKept()
    {
        string user = User();
        // Root's folder, the save readable by all, and no lock file yet: none can be made.
        const string progress = "{\"level\": 3, \"mode\": \"level\", \"PlayedBefore\": 1, \"audio\": 1}";
        File.WriteAllText(P("prefs.json"), progress);

        var (code, stdout, stderr) = Game(["--headless", "--autoplay", "--frames", "1200", "--seed", "2", "--prefs", P("prefs.json")], user);

        Assert.Equal(0, code);
        Assert.Contains("Can't write to your save folder " + dir + ": playing without saving", stderr);
        // The save says level 3, and the built-in player may have gone further by the last frame.
        Assert.True(Summary(stdout).GetProperty("level").GetInt32() >= 3, "the save was read");
        Assert.Equal(0, Summary(stdout).GetProperty("saveErrors").GetInt32());
        Assert.Equal(progress, File.ReadAllText(P("prefs.json")));
        Assert.False(File.Exists(P("prefs.json.lock")));
    }

    [SkippableFact]
    public void AFileSystemWithoutLocksIsNoLock()
    {
        Skip.If(OperatingSystem.IsWindows(), "flock is a Unix call");
        // A static setting that outlives this test, so the finally block must clear it or later
        // lock attempts in this process would fail too.
        PreferenceLock.FailLockWith = OperatingSystem.IsLinux() ? 37 : 77; // ENOLCK
        try
        {
            Assert.Equal(PreferenceLock.Outcome.Unavailable, PreferenceLock.TryAcquire(P("prefs.json"), out var held, out string detail));
            Assert.Null(held);
            Assert.Contains("lock", detail, StringComparison.OrdinalIgnoreCase);
        }
        finally { PreferenceLock.FailLockWith = null; }
    }

    [SkippableFact]
    public void WithoutAHomeFolderTheGamePlaysWithoutSavingAndLeavesTheFolderItStartedInAlone()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "HOME and XDG_CONFIG_HOME are the Linux folders");
        var (code, stdout, stderr) = Game(["--headless", "--autoplay", "--frames", "600", "--seed", "2"], adjust: psi =>
        {
            // A path inside the test's folder that is never created. As the game also starts in
            // that folder, the empty listing at the end covers both a home made on the way and
            // files dropped in the working folder.
            psi.Environment["HOME"] = P("no-such-home");
            psi.Environment.Remove("XDG_CONFIG_HOME");
        }, cwd: dir);

        Assert.Equal(0, code);
        Assert.Contains("no home folder", stderr);
        Assert.Equal(0, Summary(stdout).GetProperty("saveErrors").GetInt32());
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [SkippableFact]
    public void SavesThatKeepFailingAreCountedAndTheRunEndsWith1()
    {
        string user = User();
        // A folder the player can't write in (root's), with a save and a lock file the player can read.
        const string progress = "{\"level\": 3, \"PlayedBefore\": 1, \"audio\": 1}";
        File.WriteAllText(P("prefs.json"), progress);
        // The lock file makes the difference from the test of an unwritable folder without one:
        // there the game gives up saving at the start and exits with 0, here it goes on to try,
        // and the failures count.
        File.WriteAllText(P("prefs.json.lock"), "");

        var (code, stdout, stderr) = Game(["--headless", "--autoplay", "--frames", "3600", "--seed", "2", "--prefs", P("prefs.json")], user);

        Assert.Equal(CommandLine.ExitFailure, code);
        int errors = Summary(stdout).GetProperty("saveErrors").GetInt32();
        Assert.True(errors > 1, "a failed save is tried again: " + errors);
        // The failures are counted each time but logged once: exactly one line may match, however
        // high the count.
        Assert.Single(stderr.Split('\n'), l => l.Contains("preferences: cannot save", StringComparison.Ordinal));
        Assert.Contains("progress could not be saved to " + P("prefs.json"), stderr);
        Assert.Equal(progress, File.ReadAllText(P("prefs.json")));
    }
}
