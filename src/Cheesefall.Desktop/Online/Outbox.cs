using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>A run on its way to the service: its ticket, its claim (a score, or the level completed), its replay.</summary>
internal sealed record OutboxEntry(string Key, string Board, string Ticket, long Claim, long MadeMs, long ExpiresMs, byte[] GzippedReplay)
{
    public bool IsLevel => Board == "level";
}

/// <summary>
/// Runs that may count, kept beside the save until the service has taken them: one file a run,
/// <c>BOARD-CLAIM-MADE-KEY.json</c>, written whole through <see cref="SaveFile"/> when the run ends (so a quit, a
/// kill or a power cut after that keeps it), sent by the network's thread whenever the service answers, and removed
/// once the service has answered for it for good (taken, or refused with its reason). The key is the run's
/// idempotency key: a run sent twice (again after a lost answer, or by a second copy of the game sharing the folder)
/// counts once. Bounded: at most <see cref="MaxRuns"/> runs; past that the oldest go first, but never the best run
/// of a board or one of the <see cref="KeepNewest"/> newest.
/// </summary>
internal sealed class Outbox
{
    public const int MaxRuns = 20, KeepNewest = 5;
    /// <summary>The largest replay (compressed) sent: the service's own default limit.</summary>
    public const int MaxReplayBytes = 1 << 20;
    const string Suffix = ".json";

    readonly string folder;
    readonly SaveReport report = new("the run is kept for this session only");

    public Outbox(string folder) => this.folder = folder;

    public string Folder => folder;

    /// <summary>What a file's name says of its run, without reading it.</summary>
    internal readonly record struct Listed(string Path, string Board, long Claim, long MadeMs);

    /// <summary>
    /// Keeps a run that ended (main thread, in the frame its run ended: compressing and writing it takes a few
    /// milliseconds, once a run). False when it couldn't be kept (the log says why).
    /// </summary>
    public bool Add(string board, string ticket, long claim, long expiresMs, Replay replay, long nowMs, out OutboxEntry? entry)
    {
        entry = null;
        byte[] gz;
        using (var ms = new MemoryStream())
        {
            using (var z = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) ReplayWriter.Write(replay, z);
            gz = ms.ToArray();
        }
        if (gz.Length > MaxReplayBytes)
        {
            Debug.LogWarning("online: the run's replay is " + gz.Length + " bytes compressed, more than a service takes; it is not sent");
            return false;
        }
        var e = new OutboxEntry(OnlineRandom.NewKey(), board, ticket, claim, nowMs, expiresMs, gz);
        OnlineFolder.MakePrivate(folder);
        string name = board + "-" + OnlineFolder.Number(claim) + "-" + OnlineFolder.Number(nowMs) + "-" + e.Key + Suffix;
        var file = new SaveFile(Path.Combine(folder, name), "run to send", report);
        if (!file.Write(s => Write(e, s))) return false;
        entry = e;
        Bound();
        return true;
    }

    static void Write(OutboxEntry e, Stream s)
    {
        using var w = new Utf8JsonWriter(s);
        w.WriteStartObject();
        w.WriteString("key", e.Key);
        w.WriteString("board", e.Board);
        w.WriteString("ticket", e.Ticket);
        w.WriteNumber(e.IsLevel ? "level" : "score", e.Claim);
        w.WriteNumber("made", e.MadeMs);
        w.WriteNumber("expires", e.ExpiresMs);
        w.WriteBase64String("replay", e.GzippedReplay);
        w.WriteEndObject();
    }

    /// <summary>The runs waiting, oldest first, as their names say.</summary>
    public List<Listed> List()
    {
        var list = new List<Listed>();
        if (!Directory.Exists(folder)) return list;
        try
        {
            foreach (string path in Directory.EnumerateFiles(folder, "*" + Suffix))
            {
                var parts = Path.GetFileNameWithoutExtension(path).Split('-', 4);
                if (parts.Length == 4 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long claim)
                    && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long made))
                    list.Add(new Listed(path, parts[0], claim, made));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        list.Sort((a, b) => a.MadeMs != b.MadeMs ? a.MadeMs.CompareTo(b.MadeMs) : string.CompareOrdinal(a.Path, b.Path));
        return list;
    }

    /// <summary>Reads a run back; null when its file is gone (sent by another copy) or damaged (then it is set aside).</summary>
    public OutboxEntry? Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxReplayBytes * 2L) { SetAside(path, "is larger than any run sent"); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var r = doc.RootElement;
            bool level = r.TryGetProperty("level", out var lv);
            return new OutboxEntry(r.GetProperty("key").GetString()!, r.GetProperty("board").GetString()!, r.GetProperty("ticket").GetString()!,
                level ? lv.GetInt64() : r.GetProperty("score").GetInt64(), r.GetProperty("made").GetInt64(), r.GetProperty("expires").GetInt64(),
                r.GetProperty("replay").GetBytesFromBase64());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or NullReferenceException)
        {
            SetAside(path, "can't be read");
            return null;
        }
    }

    /// <summary>The service answered for the run for good: its file goes.</summary>
    public void Remove(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void SetAside(string path, string why)
    {
        string aside = SaveFile.CorruptPathFor(path, DateTime.Now);
        try
        {
            File.Move(path, aside);
            Debug.LogWarning("online: the run " + path + " " + why + "; set aside as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Past <see cref="MaxRuns"/>, the oldest runs go that are neither the best of their board nor among the newest.</summary>
    internal void Bound()
    {
        var list = List();
        if (list.Count <= MaxRuns) return;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        for (int i = Math.Max(0, list.Count - KeepNewest); i < list.Count; i++) keep.Add(list[i].Path);
        var best = new Dictionary<string, Listed>(StringComparer.Ordinal);
        foreach (var l in list)
            if (!best.TryGetValue(l.Board, out var b) || l.Claim > b.Claim) best[l.Board] = l;
        foreach (var b in best.Values) keep.Add(b.Path);
        int over = list.Count - MaxRuns;
        foreach (var l in list)
        {
            if (over == 0) break;
            if (keep.Contains(l.Path)) continue;
            Debug.Log("online: the run " + Path.GetFileName(l.Path) + " is dropped from the runs waiting for the service (more than " + MaxRuns + " wait)");
            Remove(l.Path);
            over--;
        }
    }
}
