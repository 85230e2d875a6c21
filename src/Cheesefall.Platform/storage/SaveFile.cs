using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Cheesefall.Platform;

/// <summary>
/// One file the game keeps (preferences, leaderboards, ...), read and written the one careful way:
/// <list type="bullet">
/// <item>A link is written through: the final target is replaced, beside itself, and the link stays.</item>
/// <item>Only regular files are ever opened, moved or replaced; a device, folder, pipe or socket is left alone.</item>
/// <item>A write goes to a temporary file named for this process (<c>prefs.json.1234.tmp</c>), is flushed to the
/// device, takes the old file's permissions and is renamed over it, and the folder is flushed too (where the system
/// allows: not on Windows), so that a power cut keeps the rename: a crash leaves the old file or the new one,
/// and two processes never write into the same temporary file.</item>
/// <item>A file larger than <see cref="MaxBytes"/> is not loaded: callers set it aside as they would a corrupt one.</item>
/// <item>A failed write is counted, logged and shown once (by the shared <see cref="SaveReport"/>); the caller
/// keeps its data and tries again later.</item>
/// </list>
/// While the report says saving is off, nothing is written. Main thread only.
/// </summary>
public sealed partial class SaveFile
{
    /// <summary>Largest file loaded: far above any real save, far below what would stall the game.</summary>
    public const int MaxBytes = 1 << 20;

    public enum ReadOutcome
    {
        /// <summary>No file yet.</summary>
        Missing,
        /// <summary>The bytes are there.</summary>
        Read,
        /// <summary>Larger than <see cref="MaxBytes"/>: not loaded.</summary>
        TooLarge,
        /// <summary>It exists but could not be read (permissions, sharing, an I/O error): leave it as it is.</summary>
        Unreadable,
        /// <summary>Not a regular file (<see cref="Kind"/> says what): never opened.</summary>
        NotAFile,
    }

    /// <summary>Called with the temporary path after it is written and flushed, before the rename (tests).</summary>
    internal Action<string>? BeforeRename;

    bool cleaned;

    // Kept from write to write, so that saving in play makes nothing new: the bytes of the last write, and the
    // folder and temporary path of the target they were worked out for.
    readonly MemoryStream bytes = new();
    string? pathsFor, folder, temp;

    void NamePaths()
    {
        pathsFor = Target;
        folder = System.IO.Path.GetDirectoryName(Target);
        temp = TempPathFor(Target, Environment.ProcessId);
    }

    // Writes the bytes to a new temporary file and flushes them to the device.
    void WriteTemp(string tmp)
    {
        var span = new ReadOnlySpan<byte>(bytes.GetBuffer(), 0, (int)bytes.Length);
        if (OwnerOnly && !OperatingSystem.IsWindows())
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            };
            using var stream = new FileStream(tmp, options);
            stream.Write(span);
            stream.Flush(flushToDisk: true);
            return;
        }
        using SafeFileHandle handle = File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, span, 0);
        RandomAccess.FlushToDisk(handle);
    }
    bool refused; // this file stays as it is for the run (it could not be read, or set aside)

    public SaveFile(string path, string label, SaveReport report)
    {
        Path = System.IO.Path.GetFullPath(path);
        Label = label;
        Report = report;
    }

    /// <summary>
    /// The file holds a secret: it is written readable and writable by its owner alone, whatever the old file's
    /// permissions were (not on Windows, where a user's own folder is already theirs).
    /// </summary>
    public bool OwnerOnly { get; init; }

    /// <summary>The path as the game was given it (perhaps a link).</summary>
    public string Path { get; }

    /// <summary>Names the file in log lines ("preferences", "leaderboards").</summary>
    public string Label { get; }

    public SaveReport Report { get; }

    /// <summary>Where the bytes live: <see cref="Path"/>, or the final target of the link at it. Found at every read and write.</summary>
    public string Target { get; private set; } = "";

    /// <summary>What <see cref="Target"/> was at the last read or write.</summary>
    public PathKind Kind { get; private set; }

    /// <summary>What went wrong at the last read or write, for log lines.</summary>
    public string Detail { get; private set; } = "";

    /// <summary>True once this file is to be left as it is for the rest of the run (see <see cref="Refuse"/>).</summary>
    public bool Refused => refused;

    /// <summary>What kind of thing the final target of <paramref name="path"/> is.</summary>
    public static PathKind KindOf(string path) => PathProbe.KindOfTarget(path);

    /// <summary>Reads the whole file, at most <see cref="MaxBytes"/>. Never throws for disk problems.</summary>
    public ReadOutcome Read(out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        Detail = "";
        if (!Locate()) return ReadOutcome.Unreadable;
        if (Kind == PathKind.Missing) return ReadOutcome.Missing;
        if (Kind is not (PathKind.File or PathKind.Unknown))
        {
            Detail = "it is " + PathProbe.Describe(Kind) + ", not a file";
            return ReadOutcome.NotAFile;
        }
        try
        {
            using var stream = new FileStream(Target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // The length may be wrong for some files and may change while reading: read at most one byte past the cap.
            if (stream.CanSeek && stream.Length > MaxBytes) return TooLarge(stream.Length);
            var buffer = new byte[stream.CanSeek ? (int)stream.Length + 1 : 64 * 1024];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > MaxBytes) return TooLarge(total);
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxBytes + 1));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > MaxBytes) return TooLarge(total);
            bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            return ReadOutcome.Read;
        }
        catch (FileNotFoundException) { return ReadOutcome.Missing; }
        catch (DirectoryNotFoundException) { return ReadOutcome.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Detail = e.Message;
            return ReadOutcome.Unreadable;
        }
    }

    ReadOutcome TooLarge(long size)
    {
        Detail = "it holds more than " + (MaxBytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB ("
            + size.ToString(CultureInfo.InvariantCulture) + " bytes or more)";
        return ReadOutcome.TooLarge;
    }

    /// <summary>This file is left as it is for the rest of the run: writes do nothing (and are no failures).</summary>
    public void Refuse() => refused = true;

    /// <summary>
    /// Moves the file aside as <c>NAME.corrupt-YYYYMMDD-HHMMSS</c> beside its target, so a fresh one can be
    /// started without losing it. Returns the new name, or null (with <see cref="Detail"/>) when it could not be moved.
    /// </summary>
    public string? SetAside()
    {
        if (!Locate() || Kind is not (PathKind.File or PathKind.Unknown)) return null;
        string aside = CorruptPathFor(Target, DateTime.Now);
        try
        {
            File.Move(Target, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Detail = e.Message;
            return null;
        }
    }

    /// <summary>Copies the file aside (as <see cref="SetAside"/> names it) and says how that went, for the log line.</summary>
    public string CopyAside()
    {
        if (!Locate() || Kind is not (PathKind.File or PathKind.Unknown)) return "could not keep a copy: " + Detail;
        string aside = CorruptPathFor(Target, DateTime.Now);
        try
        {
            File.Copy(Target, aside, overwrite: false);
            return "kept a copy of the file as " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "could not keep a copy as " + aside + ": " + e.Message;
        }
    }

    /// <summary>
    /// Replaces the file with what <paramref name="fill"/> writes. True when the new file is in place. False when
    /// the write failed (counted, logged once, shown once; try again later) or when writing is off for this run
    /// or this file (not a failure: nothing to retry).
    /// </summary>
    public bool Write(Action<Stream> fill)
    {
        if (refused || Report.SavingOff) return false;
        if (!Locate())
        {
            Report.WriteFailed(Path, Label, Detail);
            return false;
        }
        if (Kind is not (PathKind.Missing or PathKind.File or PathKind.Unknown))
        {
            Report.WriteFailed(Path, Label, "it is " + PathProbe.Describe(Kind) + " now, not a file; leaving it alone");
            return false;
        }
        if (!ReferenceEquals(Target, pathsFor)) NamePaths();
        string? dir = folder;
        if (string.IsNullOrEmpty(dir))
        {
            Report.WriteFailed(Path, Label, "it has no folder");
            return false;
        }
        string tmp = temp!;
        try
        {
            // The bytes are made in memory first, in a buffer kept from write to write, then written in one go.
            bytes.SetLength(0);
            fill(bytes);
            // A leftover of ours (an earlier run with the same process id): a link there must not be written through.
            if (PathProbe.IsFileOrLink(tmp)) File.Delete(tmp);
            try { WriteTemp(tmp); }
            catch (DirectoryNotFoundException)
            {
                Directory.CreateDirectory(dir);
                WriteTemp(tmp);
            }
            if (!OwnerOnly) KeepMode(tmp);
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, Target, overwrite: true);
            // The rename is an entry in the folder: until the folder is on the device, a power cut can take it back.
            SyncFolder(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(tmp);
            Report.WriteFailed(Path, Label, e.Message);
            return false;
        }
        Report.WriteWorked(Path, Label);
        if (!cleaned)
        {
            cleaned = true;
            RemoveStaleTemps(Target);
        }
        return true;
    }

    /// <summary>
    /// Flushes a folder's entries to the device (fsync on the folder), where the system allows it: on Linux and macOS.
    /// False when it can't be done; nothing is lost then but the promise about power cuts.
    /// </summary>
    internal static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        // Read-only, closed in any program this process starts: O_RDONLY, and O_CLOEXEC as each system numbers it.
        int flags = OperatingSystem.IsMacOS() ? 0x1000000 : OperatingSystem.IsLinux() ? 0x80000 : 0;
        int fd = open(folder, flags);
        if (fd < 0) return false;
        try { return fsync(fd) == 0; }
        finally { close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    /// <summary>Finds <see cref="Target"/> and <see cref="Kind"/> afresh (a link may have been made or changed).</summary>
    bool Locate()
    {
        try
        {
            Target = PathProbe.ResolveTarget(Path);
            Kind = PathProbe.KindOf(Target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Target = Path;
            Kind = PathKind.Unknown;
            Detail = "cannot follow the link: " + e.Message;
            return false;
        }
    }

    // The replacement takes the old file's permissions: a save made private stays private.
    void KeepMode(string tmp)
    {
        if (OperatingSystem.IsWindows() || Kind != PathKind.File) return;
        try { File.SetUnixFileMode(tmp, File.GetUnixFileMode(Target)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The temporary file a process writes <paramref name="target"/> through.</summary>
    public static string TempPathFor(string target, int processId) =>
        target + "." + processId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>
    /// Temporary files left by processes that died mid-write (and the plain <c>NAME.tmp</c> older builds used).
    /// One whose process still runs is left: it may be writing right now.
    /// </summary>
    static void RemoveStaleTemps(string target)
    {
        string? dir = System.IO.Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(dir)) return;
        string name = System.IO.Path.GetFileName(target);
        try
        {
            TryDelete(target + ".tmp");
            foreach (string file in Directory.EnumerateFiles(dir, name + ".*.tmp"))
            {
                string middle = System.IO.Path.GetFileName(file)[(name.Length + 1)..^4];
                if (!int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == Environment.ProcessId) continue;
                if (!IsRunning(pid)) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>First free name of the form <c>path.corrupt-YYYYMMDD-HHMMSS</c>, then <c>-1</c>, <c>-2</c>, ...</summary>
    public static string CorruptPathFor(string path, DateTime now)
    {
        string stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string candidate = stem;
        for (int n = 1; File.Exists(candidate) || Directory.Exists(candidate); n++)
            candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }
}
