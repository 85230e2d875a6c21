namespace Cheesefall.Platform;

/// <summary>
/// One process's claim on a preference file: <c>prefs.json.lock</c> beside it, opened with no sharing and held
/// until disposed (or until the process ends, however it ends: the system drops the lock with the process).
/// Two copies of the game on one file would each overwrite the other's progress; the second one to start asks
/// here first and learns the file is taken.
/// <para>
/// The lock file is never deleted: removing it on exit would let a copy that opened it a moment earlier and
/// a copy that creates a fresh one both believe they hold the lock.
/// </para>
/// </summary>
public sealed class PreferenceLock : IDisposable
{
    public enum Outcome
    {
        /// <summary>This process holds the lock.</summary>
        Acquired,
        /// <summary>Another process holds it.</summary>
        HeldElsewhere,
        /// <summary>No lock could be made (a read-only or missing folder, a file system without locks): nothing
        /// is known about other copies. Saving will report its own trouble.</summary>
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

    /// <summary>Tries to take the lock of <paramref name="prefsPath"/>; never throws for disk problems.</summary>
    public static Outcome TryAcquire(string prefsPath, out PreferenceLock? held, out string detail)
    {
        held = null;
        detail = "";
        string path = LockPathFor(prefsPath);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // FileShare.None: on Windows a sharing violation for any other opener, on Unix an exclusive flock.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new PreferenceLock(fs, path);
            return Outcome.Acquired;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            detail = e.Message;
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            detail = e.Message;
            return Outcome.Unavailable;
        }
    }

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
