namespace Cheesefall.Platform;

/// <summary>What a path names on disk, after following any links to their final target.</summary>
public enum PathKind
{
    /// <summary>Nothing there yet (a link whose target is missing counts too): a save may be created.</summary>
    Missing,
    /// <summary>A regular file.</summary>
    File,
    Folder,
    /// <summary>A character device such as <c>/dev/null</c>.</summary>
    CharacterDevice,
    BlockDevice,
    /// <summary>A named pipe: opening it for reading waits for a writer, perhaps for ever.</summary>
    Fifo,
    Socket,
    /// <summary>Something the system would not describe (a folder on the way that may not be searched):
    /// reading it will tell.</summary>
    Unknown,
}
