using System.Runtime.InteropServices;

namespace Cheesefall.Platform;

/// <summary>
/// Looks at a path before the game reads or writes it: where its links lead and what kind of thing is there.
/// A save path may be a link (dotfile managers make them), a device (<c>/dev/null</c> as "don't save"), a folder
/// or a named pipe given by mistake; none of those may be opened, renamed or replaced as if it were a file.
/// <para>
/// On Linux the kind comes from <c>statx</c>, whose record layout is the same on every architecture. Elsewhere
/// only what .NET tells apart is known: folders, and files (a device there counts as a file).
/// </para>
/// </summary>
public static partial class PathProbe
{
    /// <summary>
    /// The path writes should go to: the final target when <paramref name="path"/> is a link (a chain is followed
    /// to its end; a relative target is taken from the link's folder), else the path itself. Throws
    /// <see cref="IOException"/> for a loop of links.
    /// </summary>
    public static string ResolveTarget(string path)
    {
        string full = Path.GetFullPath(path);
        // On Linux a look at the path itself tells a link apart without making anything (a save is written twice a level).
        if (OperatingSystem.IsLinux() && LinuxType(full, follow: false) is int type && type is not (LinkType or UnknownType)) return full;
        var info = new FileInfo(full);
        if (info.LinkTarget == null) return full;
        FileSystemInfo? final = info.ResolveLinkTarget(returnFinalTarget: true);
        return final == null ? full : Path.GetFullPath(final.FullName);
    }

    /// <summary>
    /// True when something that is not a folder is at <paramref name="path"/> itself, a link included (whatever it
    /// leads to): what a leftover temporary file may be, to be removed before a new one is made there.
    /// </summary>
    public static bool IsFileOrLink(string path)
    {
        if (OperatingSystem.IsLinux() && LinuxType(path, follow: false) is int type && type != UnknownType) return type is not (FolderType or MissingType);
        return File.Exists(path) || new FileInfo(path).LinkTarget != null;
    }

    /// <summary>What is at <paramref name="path"/> itself (a link is not followed: resolve it first).</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return LinuxKind(path, follow: false); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (Directory.Exists(path)) return PathKind.Folder;
        return File.Exists(path) ? PathKind.File : PathKind.Missing;
    }

    /// <summary>The kind of the final target of <paramref name="path"/>; a loop of links is <see cref="PathKind.Unknown"/>.</summary>
    public static PathKind KindOfTarget(string path)
    {
        try { return KindOf(ResolveTarget(path)); }
        catch (IOException) { return PathKind.Unknown; }
        catch (UnauthorizedAccessException) { return PathKind.Unknown; }
    }

    /// <summary>
    /// What <paramref name="path"/> leads to as the system opens it, for a file that is only read: its links followed
    /// by the system itself, so <c>/dev/stdin</c> is the pipe or the file it stands for (the links under /proc lead to
    /// things that have no path). A loop of links is <see cref="PathKind.Unknown"/>.
    /// </summary>
    public static PathKind KindFollowing(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return LinuxKind(Path.GetFullPath(path), follow: true); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return KindOfTarget(path);
    }

    /// <summary>A phrase for messages: "a folder", "a named pipe (FIFO)", ...</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "missing",
        PathKind.File => "a file",
        PathKind.Folder => "a folder",
        PathKind.CharacterDevice => "a device",
        PathKind.BlockDevice => "a disk device",
        PathKind.Fifo => "a named pipe (FIFO)",
        PathKind.Socket => "a socket",
        _ => "not something that can be looked at",
    };

    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
    const uint StatxType = 0x1;
    const int ModeOffset = 28; // struct statx: stx_mask, stx_blksize (u32), stx_attributes (u64), stx_nlink, stx_uid, stx_gid (u32), stx_mode (u16)
    const int ENOENT = 2, ENOTDIR = 20;

    const int LinkType = 0xA000, FolderType = 0x4000, MissingType = 0, UnknownType = -1;

    static PathKind LinuxKind(string path, bool follow) => LinuxType(path, follow) switch
    {
        MissingType => PathKind.Missing,
        0x8000 => PathKind.File,
        FolderType => PathKind.Folder,
        0x2000 => PathKind.CharacterDevice,
        0x6000 => PathKind.BlockDevice,
        0x1000 => PathKind.Fifo,
        0xC000 => PathKind.Socket,
        LinkType => PathKind.Missing, // a link left over after resolving: it leads nowhere
        null => throw new EntryPointNotFoundException(),
        _ => PathKind.Unknown,
    };

    // The file type bits of statx's mode (0 for nothing there, -1 when it can't be told), or null where statx is missing.
    static unsafe int? LinuxType(string path, bool follow)
    {
        byte* buffer = stackalloc byte[256]; // sizeof(struct statx)
        int result;
        try { result = statx(AtFdCwd, path, follow ? 0 : AtSymlinkNoFollow, StatxType, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR ? MissingType : UnknownType;
        }
        return *(ushort*)(buffer + ModeOffset) & 0xF000;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
