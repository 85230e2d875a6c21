using System.Globalization;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// Tickets taken ahead of the runs they are for, so a run can count from its first frame without waiting on the
/// network (and for a while with none): one file a ticket, <c>BOARD[-LEVEL]-ID.json</c>, holding the service's answer.
/// A ticket is claimed by renaming its file (<see cref="TryTake"/>): of two copies of the game only one can, and a
/// ticket serves one run. Made by the network's thread, taken on the main thread.
/// </summary>
internal sealed class TicketStock
{
    const string Suffix = ".json", TakenMark = ".taken-";
    readonly string folder;
    readonly SaveReport report = new("the ticket is not kept; the run it was for won't count");

    public TicketStock(string folder) => this.folder = folder;

    public string Folder => folder;

    /// <summary>A ticket claimed for a run: spend it (the run counts on it) or give it back (it served none).</summary>
    public sealed class Taken
    {
        internal Taken(RunTicket ticket, string path, string original)
        {
            Ticket = ticket;
            Path = path;
            Original = original;
        }

        public RunTicket Ticket { get; }
        internal string Path { get; }
        internal string Original { get; }
    }

    static string Prefix(string board, int? level) => level is int l ? board + "-" + l.ToString(CultureInfo.InvariantCulture) + "-" : board + "-";

    /// <summary>Keeps a ticket the service gave.</summary>
    public bool Put(RunTicket ticket)
    {
        OnlineFolder.MakePrivate(folder);
        string name = Prefix(ticket.Board, ticket.Level) + OnlineRandom.NewKey() + Suffix;
        var file = new SaveFile(System.IO.Path.Combine(folder, name), "ticket", report);
        return file.Write(s => s.Write(System.Text.Encoding.UTF8.GetBytes(ticket.Json)));
    }

    /// <summary>Tickets kept for <paramref name="board"/> (and <paramref name="level"/>) that are still good at <paramref name="nowMs"/>.</summary>
    public int Count(string board, int? level, long nowMs)
    {
        int n = 0;
        foreach (var (_, t) in Kept(board, level))
            if (Good(t, nowMs)) n++;
        return n;
    }

    /// <summary>A ticket is taken for a run only while a good part of its life is left: the run is to be played on it.</summary>
    static bool Good(RunTicket t, long nowMs) => t.ExpiresMs - nowMs > 10 * 60_000;

    /// <summary>
    /// Claims the good ticket for <paramref name="board"/> (and <paramref name="level"/>) that runs out first; null
    /// when none is kept (or another copy of the game claimed the last one first). A few small files: cheap enough for
    /// the frame that loads a screen.
    /// </summary>
    public Taken? TryTake(string board, int? level, long nowMs)
    {
        var kept = Kept(board, level);
        kept.Sort((a, b) => a.ticket.ExpiresMs.CompareTo(b.ticket.ExpiresMs));
        foreach (var (path, t) in kept)
        {
            if (!Good(t, nowMs)) continue;
            string taken = path + TakenMark + OnlineFolder.Number(Environment.ProcessId);
            try { File.Move(path, taken); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            return new Taken(t, taken, path);
        }
        return null;
    }

    /// <summary>The ticket served a run: it is gone.</summary>
    public void Spend(Taken t) => TryDelete(t.Path);

    /// <summary>The ticket served no run (the player changed mode, or left): kept for the next.</summary>
    public void GiveBack(Taken t)
    {
        try { File.Move(t.Path, t.Original); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TryDelete(t.Path); }
    }

    /// <summary>
    /// Drops tickets past their use (run out) and ones a copy of the game that is no longer running had claimed (its run
    /// may be on its way to the service on that ticket: a second run on it could not count).
    /// </summary>
    public void Prune(long nowMs)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (string path in Directory.EnumerateFiles(folder))
            {
                string name = System.IO.Path.GetFileName(path);
                int mark = name.IndexOf(TakenMark, StringComparison.Ordinal);
                if (mark >= 0)
                {
                    if (int.TryParse(name.AsSpan(mark + TakenMark.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && !Running(pid)) TryDelete(path);
                    continue;
                }
                if (name.EndsWith(Suffix, StringComparison.Ordinal) && (Read(path) is not RunTicket t || t.ExpiresMs <= nowMs)) TryDelete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    List<(string path, RunTicket ticket)> Kept(string board, int? level)
    {
        var list = new List<(string, RunTicket)>();
        if (!Directory.Exists(folder)) return list;
        string prefix = Prefix(board, level);
        try
        {
            // The name narrows the look; what the file holds decides.
            foreach (string path in Directory.EnumerateFiles(folder, prefix + "*" + Suffix))
                if (Read(path) is RunTicket t && t.Board == board && t.Level == level) list.Add((path, t));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return list;
    }

    static RunTicket? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 16 * 1024) return null;
            return RunTicket.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static bool Running(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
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
}
