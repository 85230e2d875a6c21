using System.IO.Compression;

namespace Cheesefall.Leaderboards;

/// <summary>
/// Checks the runs waiting in the store, as many at once as the checker can play. The queue is the store itself: a
/// run is taken by leasing it (for <see cref="LeaseSeconds"/>, renewed while its check goes on), so a run whose
/// server is killed mid-check, or whose checker dies, is taken again once its lease runs out, and servers sharing a
/// PostgreSQL database never take the same run. A submission wakes the queue; otherwise it looks every second.
/// </summary>
public sealed class CheckQueue : BackgroundService
{
    public const int LeaseSeconds = 30;
    readonly Store store;
    readonly IRunChecker checker;
    readonly ServerSettings settings;
    readonly TimeProvider clock;
    readonly ILogger log;
    readonly SemaphoreSlim wake = new(0, int.MaxValue);
    readonly HashSet<long> checking = new();
    /// <summary>Who holds a lease: this server, for as long as it runs.</summary>
    public string Node { get; } = Environment.MachineName + "/" + Environment.ProcessId + "/" + Guid.NewGuid().ToString("N")[..8];

    public CheckQueue(Store store, IRunChecker checker, ServerSettings settings, TimeProvider clock, ILogger<CheckQueue> log)
    {
        this.store = store;
        this.checker = checker;
        this.settings = settings;
        this.clock = clock;
        this.log = log;
    }

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A run was submitted: look now rather than at the next second.</summary>
    public void Wake() => wake.Release();

    /// <summary>Runs being checked now, by this server.</summary>
    public int InFlight { get { lock (checking) return checking.Count; } }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var renew = RenewLeasesAsync(stop);
        while (!stop.IsCancellationRequested)
        {
            int free = checker.Capacity - InFlight;
            if (free > 0)
            {
                List<RunRow> runs;
                try { runs = await store.ClaimRunsAsync(free, Node, Now, Now + LeaseSeconds * 1000L); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError("taking runs to check failed: {Message}", e.Message);
                    runs = [];
                }
                foreach (var run in runs)
                {
                    lock (checking) checking.Add(run.Id);
                    _ = Task.Run(() => CheckOneAsync(run, stop), CancellationToken.None);
                }
                if (runs.Count > 0) continue;
            }
            try { await wake.WaitAsync(TimeSpan.FromSeconds(1), stop); }
            catch (OperationCanceledException) { break; }
        }
        try { await renew; }
        catch (OperationCanceledException) { }
    }

    async Task RenewLeasesAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            await Task.Delay(TimeSpan.FromSeconds(LeaseSeconds / 3.0), stop);
            long[] ids;
            lock (checking) ids = [.. checking];
            if (ids.Length == 0) continue;
            try { await store.RenewLeasesAsync(ids, Node, Now + LeaseSeconds * 1000L); }
            catch (Exception e) when (e is not OperationCanceledException) { log.LogError("renewing leases failed: {Message}", e.Message); }
        }
    }

    async Task CheckOneAsync(RunRow run, CancellationToken stop)
    {
        try
        {
            var gz = await store.RunReplayAsync(run.Id);
            if (gz == null) { await store.RefuseAsync(run.Id, Node, "missing: the run's replay is missing", 0, 0, Now); return; }
            byte[] replay = Gunzip(gz);
            PlayReport report;
            try
            {
                report = await checker.PlayAsync(run.Made ?? "", replay, stop);
            }
            catch (CheckFailedException e)
            {
                int attempts = run.Attempts + 1;
                bool last = attempts >= settings.Checker.Attempts;
                string reason = "check-failed: the check failed" + (last ? " " + attempts + " times" : "") + ": " + e.Message;
                await store.CheckFailedAsync(run.Id, Node, reason, attempts, last, Now);
                log.LogWarning("run {Run}: {Reason}{Then}", run.Id, reason, last ? "; refused" : "; it will be checked again");
                return;
            }
            var refusal = RunRules.AfterPlay(run, report);
            if (refusal != null)
            {
                await store.RefuseAsync(run.Id, Node, refusal.Code + ": " + refusal.Reason, report.Frames, (long)(report.GameSeconds * 1000), Now);
                log.LogInformation("run {Run} of player {Player} refused: {Reason}", run.Id, run.PlayerId, refusal.Reason);
                return;
            }
            var player = await store.PlayerAsync(run.PlayerId);
            if (player == null || player.Banned)
            {
                await store.RefuseAsync(run.Id, Node, "banned: the player is banned", report.Frames, (long)(report.GameSeconds * 1000), Now);
                return;
            }
            int? level = run.Kind == RunKind.Level ? (int)run.Claim : null;
            if (await store.AcceptAsync(run, Node, Boards.EntriesFor(run), level, Now))
                log.LogInformation("run {Run} of player {Player} checked: {Kind} {Claim} ({Frames} frames in {Ms:0} ms)",
                    run.Id, run.PlayerId, run.Kind, run.Claim, report.Frames, report.WallMs);
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            // The store failed: the lease runs out and the run is taken again.
            log.LogError("checking run {Run} failed: {Message}", run.Id, e.Message);
        }
        finally
        {
            lock (checking) checking.Remove(run.Id);
            Wake();
        }
    }

    static byte[] Gunzip(byte[] gz)
    {
        using var input = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}
