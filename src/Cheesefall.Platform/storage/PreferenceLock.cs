using System.Runtime.InteropServices;

namespace Cheesefall.Platform;

/// <summary>
/// One process's claim on a preference file: <c>prefs.json.lock</c> beside it, locked and held until disposed
/// (or until the process ends, however it ends: the system drops the lock with the process). Two copies of the
/// game on one file would each overwrite the other's progress; the second one to start asks here first and
/// learns the file is taken.
/// <para>
/// On Unix the lock is an exclusive <c>flock</c> taken here, not the advisory one .NET takes as it opens a file
/// (which it drops without a word where the file system has no locks, and which can be switched off). flock
/// needs no write permission, so a lock file left behind by a run under sudo is opened read-only and still
/// locks. When no lock can be had at all the answer is <see cref="Outcome.Unavailable"/>, and the game plays
/// without saving rather than race another copy it cannot see. On Windows a file opened without sharing is
/// the lock.
/// </para>
/// <para>
/// The lock file is never deleted: removing it on exit would let a copy that opened it a moment earlier and
/// a copy that creates a fresh one both believe they hold the lock.
/// </para>
/// </summary>
public sealed partial class PreferenceLock : IDisposable
{
    public enum Outcome
    {
        /// <summary>This process holds the lock.</summary>
        Acquired,
        /// <summary>Another process holds it.</summary>
        HeldElsewhere,
        /// <summary>No lock could be made (a folder where it can't be created, a lock file that can't be opened,
        /// a file system without locks): nothing is known about other copies.</summary>
        Unavailable,
    }

    FileStream? stream;

    PreferenceLock(FileStream stream, string path)
    {
        this.stream = stream;
        LockPath = path;
    }

    /// <summary>The lock file's full path.</summary>
    public string LockPath { get; }

    public static string LockPathFor(string prefsPath) => Path.GetFullPath(prefsPath) + ".lock";

    /// <summary>Makes the lock call on this thread fail with this error number instead of asking the system (tests: a
    /// file system without locks; other tests' threads still ask the system).</summary>
    [ThreadStatic] internal static int? FailLockWith;

    /// <summary>Tries to take the lock of <paramref name="prefsPath"/>; never throws for disk problems.</summary>
    public static Outcome TryAcquire(string prefsPath, out PreferenceLock? held, out string detail)
    {
        held = null;
        detail = "";
        string path = LockPathFor(prefsPath);
        FileStream? fs = null;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (OperatingSystem.IsWindows())
            {
                // FileShare.None: a sharing violation for any other opener.
                fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            else
            {
                fs = OpenForLocking(path);
                int error = LockExclusive(fs);
                if (error != 0)
                {
                    fs.Dispose();
                    detail = Marshal.GetPInvokeErrorMessage(error);
                    return error == WouldBlock ? Outcome.HeldElsewhere : Outcome.Unavailable;
                }
            }
            held = new PreferenceLock(fs, path);
            return Outcome.Acquired;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            fs?.Dispose();
            detail = e.Message;
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            fs?.Dispose();
            detail = e.Message;
            return Outcome.Unavailable;
        }
    }

    // Read-write when we may (creating it), else read-only: flock works on either.
    static FileStream OpenForLocking(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        }
        catch (Exception e) when ((e is UnauthorizedAccessException || (e is IOException && !IsSharingViolation((IOException)e))) && File.Exists(path))
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
    }

    const int LockExclusiveFlag = 2, LockNoWait = 4, LockRelease = 8;
    static int WouldBlock => OperatingSystem.IsLinux() ? 11 : 35;

    /// <summary>0, or the error number of the refused lock.</summary>
    static int LockExclusive(FileStream fs)
    {
        if (FailLockWith is int forced) return forced;
        int fd = (int)fs.SafeFileHandle.DangerousGetHandle();
        // .NET may have taken a shared lock of its own while opening: drop it, then ask for ours. Of several copies
        // starting at once, exactly one gets it (a conversion from shared would let both fail).
        _ = flock(fd, LockRelease);
        if (flock(fd, LockExclusiveFlag | LockNoWait) == 0) return 0;
        int errno = Marshal.GetLastPInvokeError();
        return errno == 0 ? WouldBlock : errno;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    // Windows: ERROR_SHARING_VIOLATION (32) or ERROR_LOCK_VIOLATION (33) in the HRESULT. Unix: .NET gives the
    // raw errno of the refused flock, EWOULDBLOCK (11 on Linux, 35 on macOS and the BSDs).
    static bool IsSharingViolation(IOException e)
    {
        if (e.GetType() != typeof(IOException)) return false;
        if (OperatingSystem.IsWindows())
        {
            int code = e.HResult & 0xFFFF;
            return code == 32 || code == 33;
        }
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    public bool IsHeld => stream != null;

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
