namespace Cheesefall.Platform;

/// <summary>
/// How saving goes for one run of the game, across every file it keeps (preferences, leaderboards, ...).
/// Saving can be off for the whole run (a save that can't be read, no lock, no home folder, a device given as
/// the save): then no file is written at all. A write that fails is counted, logged once and shown to the player
/// once until saving works again, which is shown too. Notices wait here until the host gives a queue to show
/// them in.
/// Main thread only, like the files it watches.
/// </summary>
public sealed class SaveReport
{
    public const string FailingNotice = "Can't save: progress kept, retrying";
    public const string RecoveredNotice = "Saving works again";
    /// <summary>Seconds a notice about saving stays up: longer than a short notice, the player must not miss it.</summary>
    public const float NoticeSeconds = 5f;

    /// <summary>What becomes of the data after a failed write of a file the game keeps: it waits in memory for the next try.</summary>
    public const string Retried = "keeping changes in memory, will retry";

    readonly List<string> failing = new(2);
    readonly string afterFailure;

    /// <param name="afterFailure">What becomes of the data after a failed write, for the log line (<see cref="Retried"/>
    /// for the saves; a file written once, such as a replay, says what is lost instead).</param>
    public SaveReport(string afterFailure = Retried) => this.afterFailure = afterFailure;

    readonly List<string> pending = new(2);
    ToastQueue? toasts;

    /// <summary>Writes that failed during the run (a write that is refused because saving is off is not one).</summary>
    public int Errors { get; private set; }

    /// <summary>True once saving has been turned off for the run.</summary>
    public bool SavingOff => OffReason != null;

    /// <summary>Why saving is off (the log line), or null.</summary>
    public string? OffReason { get; private set; }

    /// <summary>True while some file's last write failed.</summary>
    public bool Failing => failing.Count > 0;

    /// <summary>The files whose last write failed, for the exit message.</summary>
    public IReadOnlyList<string> FailingFiles => failing;

    /// <summary>Notices shown (or waiting) so far, for tests and the headless summary.</summary>
    public int NoticeCount { get; private set; }

    /// <summary>Turns saving off for the rest of the run: the reason is logged and the player told, once.</summary>
    public void TurnOff(string logLine, string notice)
    {
        if (SavingOff) return;
        OffReason = logLine;
        Debug.LogWarning(logLine);
        Notice(notice);
    }

    /// <summary>Shows <paramref name="text"/> to the player, now or as soon as there is a queue.</summary>
    public void Notice(string text)
    {
        NoticeCount++;
        if (toasts != null) toasts.Post(text, NoticeSeconds);
        else pending.Add(text);
    }

    /// <summary>From now on notices go to <paramref name="queue"/>; those that waited go first.</summary>
    public void ShowNoticesIn(ToastQueue queue)
    {
        toasts = queue;
        for (int i = 0; i < pending.Count; i++) queue.Post(pending[i], NoticeSeconds);
        pending.Clear();
    }

    /// <summary>A write of <paramref name="file"/> failed. Logged and shown only when it is news.</summary>
    internal void WriteFailed(string file, string label, string message)
    {
        Errors++;
        if (failing.Contains(file)) return;
        Debug.LogWarning(label + ": cannot save " + file + ": " + message + " (" + afterFailure + ")");
        if (failing.Count == 0) Notice(FailingNotice);
        failing.Add(file);
    }

    /// <summary>A write of <paramref name="file"/> worked; if it had been failing, that is news too.</summary>
    internal void WriteWorked(string file, string label)
    {
        if (!failing.Remove(file)) return;
        Debug.Log(label + ": saved " + file + " again");
        if (failing.Count == 0) Notice(RecoveredNotice);
    }
}
