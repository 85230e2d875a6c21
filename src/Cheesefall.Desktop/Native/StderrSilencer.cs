using System.Runtime.InteropServices;

namespace Cheesefall.Desktop;

/// <summary>
/// Points the process's stderr at /dev/null for a while: the sound library's back ends print pages of
/// complaints when a machine has no sound card, which helps nobody. Linux only; elsewhere it does nothing.
/// </summary>
internal readonly partial struct StderrSilencer : IDisposable
{
    const int StderrFd = 2;
    const int OWronly = 1;
    readonly int saved;

    StderrSilencer(int saved) => this.saved = saved;

    public static StderrSilencer Begin()
    {
        if (!OperatingSystem.IsLinux()) return new StderrSilencer(-1);
        try
        {
            Console.Error.Flush();
            int copy = dup(StderrFd);
            if (copy < 0) return new StderrSilencer(-1);
            int devnull = open("/dev/null", OWronly);
            if (devnull < 0) { close(copy); return new StderrSilencer(-1); }
            dup2(devnull, StderrFd);
            close(devnull);
            return new StderrSilencer(copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new StderrSilencer(-1);
        }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        dup2(saved, StderrFd);
        close(saved);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int oldFd, int newFd);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
