namespace Cheesefall.Platform;

/// <summary>
/// The one way the stores of the save (<see cref="PreferenceStore"/>, <see cref="SettingsStore"/>) take their changes
/// to disk: a change makes the store dirty at once, and a write through its <see cref="SaveFile"/> (atomic, reported
/// once when it fails) cleans it. After a failed write the store waits before it tries again on its own: a new
/// change tries at once, otherwise every <see cref="RetryInterval"/> flushes, so a broken disk doesn't cost an
/// exception every frame.
/// </summary>
internal sealed class WriteBehind
{
    /// <summary>Flushes waited out after a failed write before one tries again without a new change.</summary>
    public const int RetryInterval = 120;

    readonly SaveFile? file;
    readonly Action<Stream> body;
    bool failing;               // the last write failed (the report logged it); retry on a change or now and then
    bool changedSinceFailure;
    int flushesSinceFailure;

    /// <param name="file">The file written; null: a store in memory, which a write cleans without writing.</param>
    /// <param name="body">Writes the store's contents.</param>
    public WriteBehind(SaveFile? file, Action<Stream> body)
    {
        this.file = file;
        this.body = body;
    }

    /// <summary>Memory holds changes that are not on disk yet.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Something changed.</summary>
    public void Changed()
    {
        Dirty = true;
        changedSinceFailure = true;
    }

    /// <summary>Whether a flush of a dirty store writes now: not while a failed write is waited out (counting this flush).</summary>
    public bool FlushDue() => Dirty && !(failing && !changedSinceFailure && ++flushesSinceFailure < RetryInterval);

    /// <summary>Writes now, dirty or not; true when the file holds the store afterwards (a store in memory: at once).</summary>
    public bool Write()
    {
        if (file == null)
        {
            Dirty = false;
            return true;
        }
        if (file.Write(body))
        {
            failing = false;
            Dirty = false;
            return true;
        }
        failing = true;
        changedSinceFailure = false;
        flushesSinceFailure = 0;
        return false;
    }
}
