using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// Keeps the replays of the player's runs in <c>replays/</c> beside the preferences: the last run, the run with
/// the best endless score and the run that completed the highest level, each best replaced only by a run that beats
/// it (or one another copy of the game on a save in the same folder kept since). Written whole through
/// <see cref="SaveFile"/> (a temporary file of this process, links written through, never into a special file), at
/// the end of a run, never during one. A replay is no progress: a write that fails
/// is logged once and changes neither the notices nor the exit code. Also the menu's shelf: it knows which bests
/// are kept and takes the request to watch one.
/// </summary>
internal sealed class ReplayKeeper : IReplayShelf
{
    public const string FolderName = "replays";
    public const string LastName = "last.cfr", BestEndlessName = "best-endless.cfr", BestLevelName = "best-level.cfr";

    readonly SaveFile last, bestEndless, bestLevel;
    // A replay is written once, at the end of its run: one that fails is not tried again.
    readonly SaveReport report = new("the replay is not kept; nothing else changes");
    int? endlessBest, levelBest;
    // A best found unplayable when asked for (damaged past its header): the file as it was then, by its last write.
    DateTime? endlessBroken, levelBroken;

    /// <param name="folder">The <c>replays</c> folder (made at the first write).</param>
    public ReplayKeeper(string folder)
    {
        Folder = folder;
        last = new SaveFile(Path.Combine(folder, LastName), "replay", report);
        bestEndless = new SaveFile(Path.Combine(folder, BestEndlessName), "replay", report);
        bestLevel = new SaveFile(Path.Combine(folder, BestLevelName), "replay", report);
        // Only their header lines are read now; a best that can't be read is replaced by the next run of its mode.
        endlessBest = Kept(bestEndless.Path, endless: true);
        levelBest = Kept(bestLevel.Path, endless: false);
    }

    /// <summary>What the best kept at <paramref name="path"/> achieved, from its header: an endless score, or a level completed (above 0).</summary>
    static int? Kept(string path, bool endless) =>
        ReplayReader.PeekResult(path) is { } r && r.Endless == endless && (endless || r.Value > 0) ? r.Value : null;

    static int? Higher(int? a, int? b) => a is int x && b is int y ? Math.Max(x, y) : a ?? b;

    /// <summary>The replays folder beside a preferences file.</summary>
    public static string FolderBeside(string prefsPath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath))!, FolderName);

    public string Folder { get; }
    /// <summary>Writes of replays that failed.</summary>
    public int Errors => report.Errors;
    /// <summary>The mode whose best the menu asked to watch (endless: true), until taken.</summary>
    public bool? WatchRequest { get; set; }

    public string BestPath(bool endless) => endless ? bestEndless.Path : bestLevel.Path;

    public bool HasBest(bool endless) => endless ? endlessBest != null : levelBest != null;

    public void WatchBest(bool endless) => WatchRequest = endless;

    /// <summary>
    /// The best of a mode was asked for and can't be played (damaged past its header, which still names its result):
    /// the menu offers it no more, and the next run of its mode takes its place, as it would of a best whose header
    /// can't be read. Unless the file changes meanwhile (another copy of the game keeping a better run there).
    /// </summary>
    public void CantPlay(bool endless)
    {
        var at = LastWrite(BestPath(endless));
        if (endless) { endlessBest = null; endlessBroken = at; }
        else { levelBest = null; levelBroken = at; }
    }

    static DateTime? LastWrite(string path)
    {
        try { return File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    bool StillBroken(DateTime? broken, string path) => broken != null && LastWrite(path) == broken;

    /// <summary>A run ended: it becomes the last run, and the best of its mode if it beats the one kept.</summary>
    public void Keep(Replay run)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        void Body(Stream s) => ReplayWriter.Write(run, s);
        bool kept = last.Write(Body);
        string best = "";
        if (run.Result is ReplayResult r)
        {
            // Another copy of the game on a save in the same folder may have kept a better run since: the file says.
            if (r.Endless) endlessBest = StillBroken(endlessBroken, bestEndless.Path) ? null : Higher(endlessBest, Kept(bestEndless.Path, endless: true));
            else levelBest = StillBroken(levelBroken, bestLevel.Path) ? null : Higher(levelBest, Kept(bestLevel.Path, endless: false));
            if (r.Endless && r.Value > (endlessBest ?? -1))
            {
                if (bestEndless.Write(Body)) { endlessBest = r.Value; endlessBroken = null; best = ", the best endless score now"; }
            }
            else if (!r.Endless && r.Value > 0 && r.Value > (levelBest ?? 0))
            {
                if (bestLevel.Write(Body)) { levelBest = r.Value; levelBroken = null; best = ", the highest level completed now"; }
            }
        }
        if (kept)
            Debug.Log("replay of the run kept: " + run.Frames + " frames, " + run.Events.Length + " events (" + (run.Result?.ToString() ?? "no result") + best + "), in "
                + System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
    }
}
