/*
 * Drives PreferenceStore, and in places DesktopGameServices, over real paths in a temporary
 * folder, then checks what is left on disk, what was logged and what the player would be told. The
 * tests set up a file, link or special entry first, because opening the store already reads the
 * path and may set a bad file aside. Results are mostly confirmed by opening a second store on the
 * same path. Make and Run create the special entries, and Notices plays out the messages a
 * SaveReport holds.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Tests.Platform.Storage;

/// <summary>
/// The one file writer on the paths people really give it: links from a dotfile manager, devices, pipes,
/// folders, files too large to be saves, files of other processes' temporaries, private files.
/// </summary>
public sealed class SaveFileTests : IDisposable
{
    readonly TempFolder dir = new("savefile");
    readonly LogCapture log = Debug.Capture();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    string P(string name) => dir.P(name);

    /// <summary>
    /// Skip.If ends the test by throwing, so callers need a skippable attribute for it to count as
    /// skipped and not failed.
    /// </summary>
    static void SkipOnWindows() => Skip.If(OperatingSystem.IsWindows(), "links, devices and pipes of this kind are Unix ones");

    [Fact]
    public void ASaveWrittenAgainMakesAlmostNothingNew()
    {
        // A level's end writes the save twice: the writer keeps its buffers and paths rather than making them again
        // (5.7 KB a write before: streams, paths, the JSON writer's buffer). What is left is the system's handle.
        var store = PreferenceStore.Open(P("prefs.json"));
        // One save is made before measuring, so that what is set up once is not counted against
        // the later writes.
        store.SetInt("level", 1);
        store.SetString("mode", "level");
        store.FlushIfDirty();
        const int writes = 20;
        // This counter covers the current thread only, so tests running alongside do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < writes; i++)
        {
            // The value differs each time, so the store is dirty and each flush really writes. The
            // last value is 2 + 19 = 21, the writes + 1 checked below.
            store.SetInt("level", 2 + i);
            store.FlushIfDirty();
        }
        long perWrite = (GC.GetAllocatedBytesForCurrentThread() - before) / writes;

        Assert.Equal(writes + 1, PreferenceStore.Open(P("prefs.json")).GetInt("level"));
        Assert.True(perWrite < 1024, perWrite + " bytes a write");
        Assert.Empty(log);
    }

    [SkippableTheory]
    [InlineData("absolute")]
    [InlineData("relative")]
    [InlineData("chain")]
    public void ALinkedSaveIsWrittenThroughToItsTargetAndStaysALink(string how)
    {
        SkipOnWindows();
        Directory.CreateDirectory(P("dotfiles"));
        string target = P("dotfiles/prefs.json");
        File.WriteAllText(target, "{\"level\": 7}\n");
        string link = P("prefs.json");
        // A relative link target is resolved from the folder that holds the link, not from the
        // current folder. The chain case goes from prefs.json through middle.json to the target.
        if (how == "absolute") File.CreateSymbolicLink(link, target);
        else if (how == "relative") File.CreateSymbolicLink(link, "dotfiles/prefs.json");
        else
        {
            File.CreateSymbolicLink(P("middle.json"), target);
            File.CreateSymbolicLink(link, "middle.json");
        }

        var store = PreferenceStore.Open(link);
        Assert.Equal(7, store.GetInt("level"));
        store.SetInt("level", 8);
        store.FlushIfDirty();

        Assert.False(store.IsDirty);
        // LinkTarget is null for an ordinary file, so this fails if the save was renamed over the
        // link instead of over its target.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(8, PreferenceStore.Open(target).GetInt("level"));
        Assert.Equal(8, PreferenceStore.Open(link).GetInt("level"));
        Assert.Empty(Directory.GetFiles(P("dotfiles"), "*.tmp"));
        Assert.Empty(log);
    }

    [SkippableFact]
    public void ACorruptLinkedSaveIsSetAsideBesideItsTargetAndALinkToNothingGetsOne()
    {
        SkipOnWindows();
        Directory.CreateDirectory(P("dotfiles"));
        string target = P("dotfiles/prefs.json");
        // The closing brace is missing, so the text does not parse.
        File.WriteAllText(target, "{\"level\": 7");
        File.CreateSymbolicLink(P("prefs.json"), target);

        var store = PreferenceStore.Open(P("prefs.json"));
        Assert.Empty(store.Keys);
        string aside = Assert.Single(Directory.GetFiles(P("dotfiles"), "prefs.json.corrupt-*"));
        Assert.Equal("{\"level\": 7", File.ReadAllText(aside));
        // Only the target was moved away. The link itself must remain, though it now points at
        // nothing.
        Assert.NotNull(new FileInfo(P("prefs.json")).LinkTarget);
        Assert.Single(log);

        // The link now leads nowhere: the first save makes its target.
        store.SetInt("level", 1);
        store.FlushIfDirty();
        Assert.Equal(1, PreferenceStore.Open(target).GetInt("level"));
        Assert.NotNull(new FileInfo(P("prefs.json")).LinkTarget);
    }

    public static TheoryData<string> SpecialFiles() => new() { "device", "fifo", "socket", "folder" };

    /// <summary>Makes the special file; false when this machine can't (a device needs root).</summary>
    bool Make(string kind, string path)
    {
        switch (kind)
        {
            case "device": return Run("mknod", path, "c", "1", "3"); // the same device as /dev/null
            case "fifo": return Run("mkfifo", path);
            // The file inside lets the test show later that the folder's contents were left alone.
            case "folder": Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside"), "x"); return true;
            default:
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Binding is what creates the entry at the path. The socket is then kept in the
                // list so that it stays open until the test disposes of it.
                socket.Bind(new UnixDomainSocketEndPoint(path));
                sockets.Add(socket);
                return true;
        }
    }

    readonly List<Socket> sockets = new();

    /// <summary>
    /// Returns false both when the program exits with an error and when it cannot be started at
    /// all, so the caller can skip the test in either case.
    /// </summary>
    static bool Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [SkippableTheory]
    [MemberData(nameof(SpecialFiles))]
    public void APathThatIsNotAFileIsNeverOpenedMovedOrWritten(string kind)
    {
        SkipOnWindows();
        string path = P("prefs.json");
        Skip.IfNot(Make(kind, path), "cannot make a " + kind + " here (a device needs root)");
        PathKind before = PathProbe.KindOf(path);
        // Confirms first that the intended kind was really made; otherwise the checks below could
        // pass on an ordinary file.
        Assert.Equal(kind switch { "device" => PathKind.CharacterDevice, "fifo" => PathKind.Fifo, "socket" => PathKind.Socket, _ => PathKind.Folder }, before);
        Assert.Equal(before, SaveFile.KindOf(path));

        // Opening a pipe for reading would wait for a writer for ever: getting past this line is half the test.
        var store = PreferenceStore.Open(path);
        Assert.True(store.SavingOff);
        string warning = Assert.Single(log);
        Assert.Contains("playing without saving", warning);
        Assert.Equal(PreferenceStore.PlayingWithoutSavingNotice, Assert.Single(Notices(store.Report)));

        // Neither a flush of changed values nor an outright Save may touch the path while saving
        // is off.
        store.SetInt("level", 3);
        store.FlushIfDirty();
        store.Save();
        Assert.Equal(before, PathProbe.KindOf(path));
        // This lists folders and special entries as well as files, so a single entry also rules
        // out a stray temporary, lock or set-aside file.
        var left = Directory.GetFileSystemEntries(dir);
        Assert.Equal(path, Assert.Single(left));
        if (kind == "folder") Assert.Equal("x", File.ReadAllText(Path.Combine(path, "inside")));
        Assert.Equal(0, store.Report.Errors);
        foreach (var s in sockets) s.Dispose();
    }

    /// <summary>
    /// Attaches a queue after the event, so the report must still hand over what it gathered
    /// earlier. Advancing by zero shows the first notice, and each further step of NoticeSeconds
    /// ends one and brings the next, until null.
    /// </summary>
    static List<string> Notices(SaveReport report)
    {
        var queue = new ToastQueue();
        report.ShowNoticesIn(queue);
        var seen = new List<string>();
        for (string? t = queue.Advance(0); t != null; t = queue.Advance(SaveReport.NoticeSeconds)) seen.Add(t);
        return seen;
    }

    /// <summary>
    /// The limit is inclusive: a file of exactly MaxBytes loads, and one byte more is set aside.
    /// </summary>
    [Theory]
    [InlineData(SaveFile.MaxBytes, true)]
    [InlineData(SaveFile.MaxBytes + 1, false)]
    public void ASaveOverAMegabyteIsSetAsideLikeACorruptOne(int size, bool loads)
    {
        // A valid file: one string entry padded to the size.
        string head = "{\"level\": 5, \"pad\": \"", tail = "\"}";
        // Head is 21 characters and tail 2, so size - 23 letters fill the middle. The text is
        // plain ASCII, so characters and bytes come to the same count.
        string text = head + new string('x', size - head.Length - tail.Length) + tail;
        Assert.Equal(size, Encoding.UTF8.GetByteCount(text));
        File.WriteAllText(P("prefs.json"), text);

        var store = PreferenceStore.Open(P("prefs.json"));
        if (loads)
        {
            Assert.Equal(5, store.GetInt("level"));
            Assert.Empty(log);
            return;
        }
        Assert.Empty(store.Keys);
        Assert.False(File.Exists(P("prefs.json")));
        string aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        Assert.Equal(size, new FileInfo(aside).Length);
        Assert.Contains("too large", Assert.Single(log));
        Assert.Equal(PreferenceStore.TooLargeNotice, Assert.Single(Notices(store.Report)));
        // Setting the large file aside leaves the path free, and saving must go on working there.
        store.SetInt("level", 5);
        store.FlushIfDirty();
        Assert.Equal(5, PreferenceStore.Open(P("prefs.json")).GetInt("level"));
    }

    [Fact]
    public void LeaderboardsOverAMegabyteAreSetAsideToo()
    {
        string file = P(DesktopGameServices.FileName);
        // The padding alone is MaxBytes long, so the JSON around it takes the file over the limit.
        File.WriteAllText(file, "{\"a\": 1, \"pad\": \"" + new string('x', SaveFile.MaxBytes) + "\"}");
        // Constructing the service is enough to read the file and set it aside, so the object
        // itself is not needed.
        _ = new DesktopGameServices(file, () => 0, new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork));
        Assert.False(File.Exists(file));
        Assert.Single(Directory.GetFiles(dir, DesktopGameServices.FileName + ".corrupt-*"));
        Assert.Contains("too large", Assert.Single(log));
    }

    [SkippableFact]
    public void ATemporaryFileBelongsToOneProcessAndOnlyDeadOnesAreCleared()
    {
        SkipOnWindows();
        string path = P("prefs.json");
        Assert.Equal(path + "." + Environment.ProcessId + ".tmp", SaveFile.TempPathFor(path, Environment.ProcessId));

        // Left by writers killed mid-write: an older build's plain name, and a process that is gone.
        int gone = DeadProcessId();
        File.WriteAllText(path + ".tmp", "{\"old");
        File.WriteAllText(SaveFile.TempPathFor(path, gone), "{\"dead");
        // A process that is alive (pid 1 always is) may be writing right now.
        File.WriteAllText(SaveFile.TempPathFor(path, 1), "{\"busy");

        var store = PreferenceStore.Open(path);
        store.SetInt("level", 2);
        // The hook gets the temporary file's path before the rename, the one moment when the name
        // in use can be seen.
        store.BeforeRename = tmp => Assert.Equal(SaveFile.TempPathFor(path, Environment.ProcessId), tmp);
        store.Save();

        // Both leftovers are gone, the store's own temporary has become the save, and the live
        // process's file is untouched. Both sides are sorted because GetFiles promises no order.
        Assert.Equal(new[] { path, SaveFile.TempPathFor(path, 1) }.Order(), Directory.GetFiles(dir).Order());
    }

    /// <summary>
    /// Runs a program that ends at once and waits for it, so the id returned no longer belongs to
    /// that running process.
    /// </summary>
    static int DeadProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true"))!;
        p.WaitForExit();
        return p.Id;
    }

    [SkippableFact]
    public void APrivateSaveStaysPrivate()
    {
        SkipOnWindows();
        // The platform analyzer cannot see through SkipOnWindows; this plain check shows it that
        // the Unix mode calls below are not reached on Windows.
        if (OperatingSystem.IsWindows()) return;
        string path = P("prefs.json");
        File.WriteAllText(path, "{}");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var store = PreferenceStore.Open(path);
        store.SetInt("level", 4);
        // The save is written to a temporary file and renamed into place, so the owner-only mode
        // has to be carried over to the new file or it would be lost.
        store.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void FailuresAreCountedEveryTimeButToldOnceUntilSavingWorksAgain()
    {
        var report = new SaveReport();
        var queue = new ToastQueue();
        report.ShowNoticesIn(queue);
        var store = PreferenceStore.Open(P("prefs.json"), report: report);
        // Makes each write fail at the rename. The value changes on every pass, so five flushes
        // give five attempts and five counted errors, but one waiting notice.
        store.BeforeRename = _ => throw new IOException("disk full");
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("frame", i);
            store.FlushIfDirty();
        }
        Assert.Equal(5, report.Errors);
        Assert.True(report.Failing);
        Assert.Equal(1, queue.WaitingCount);
        Assert.Equal(SaveReport.FailingNotice, queue.Advance(0));

        store.BeforeRename = null;
        store.SetInt("frame", 9);
        // The first write to succeed clears the failing state and queues the recovery notice,
        // which follows once the failure notice has had its time.
        store.FlushIfDirty();
        Assert.False(report.Failing);
        Assert.Equal(SaveReport.RecoveredNotice, queue.Advance(SaveReport.NoticeSeconds));
        Assert.Equal(9, PreferenceStore.Open(P("prefs.json")).GetInt("frame"));
        // The log follows the same rule as the notices: five failures, one warning.
        Assert.Equal(1, log.Count(l => l.StartsWith("warning: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void WhileSavingIsOffNothingIsWrittenAndNothingCountsAsAFailure()
    {
        var report = new SaveReport();
        // Saving is turned off before either service is made, and both share this report, so
        // opening them must leave the folder empty too.
        report.TurnOff("testing: off", "Off");
        var store = PreferenceStore.Open(P("prefs.json"), report: report);
        _ = new DesktopGameServices(P(DesktopGameServices.FileName), () => 0, new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork), report);
        store.SetInt("level", 3);
        store.FlushIfDirty();
        store.Save();
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Assert.Equal(0, report.Errors);
        Assert.True(store.SavingOff);
    }
}
