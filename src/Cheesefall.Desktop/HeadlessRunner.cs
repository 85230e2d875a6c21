using System.Diagnostics;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// Runs the game without a window: fixed frames of 1/60 s (or a replay's frames, as fast as they go, to its end or
/// --frames), then one JSON summary line on stdout. The second half of the run is the warm game: its mean step and
/// the bytes it allocated per frame are reported apart from the whole run's wall time, which the first frames'
/// compilation dominates.
/// </summary>
internal static class HeadlessRunner
{
    public static int Run(HostRun run, PreferenceStore prefs, TextWriter stdout)
    {
        var world = run.CreateWorld(prefs);
        // A replay played headless is a check: nothing to keep its frames free of garbage for (see World.MakesReadyAhead).
        if (run.Player != null) world.MakesReadyAhead = false;
        var player = run.Player;
        var replay = player != null ? new ReplayFrames(player, window: null, run.Game.HashParts) : null;
        var tick = replay != null ? new HostTick(world, run.Game, replay, replay) { TimeSteps = true }
            : new HostTick(world, run.Game, new FixedFrameTimer()) { TimeSteps = true };
        int frames = player != null ? Math.Min(player.Replay.Frames, run.Options.Frames ?? int.MaxValue) : run.Options.Frames ?? int.MaxValue;
        // --runs N: the session stops with the frame in which its N-th run ended (so a recording holds just those runs).
        int runsLeft = run.Options.Runs ?? int.MaxValue;
        // Without --frames the run's length isn't known ahead: the warm half is measured from a minute on.
        int half = frames == int.MaxValue ? 3600 : frames / 2;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        int done = 0;
        long stepTicks = 0, allocatedAtHalf = 0;
        // A signal ends the run at the end of a frame, like the last frame would.
        for (; done < frames && !run.StopRequested; done++)
        {
            if (done == half) allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
            tick.Run();
            if (done >= half) stepTicks += tick.LastStepTicks;
            if (run.AfterFrame(world).Kind == RunEdgeKind.Ended && --runsLeft == 0) { done++; break; }
        }
        long allocatedInHalf = GC.GetAllocatedBytesForCurrentThread() - allocatedAtHalf;
        clock.Stop();
        // Before the summary, so the report counts the last save too.
        run.EndRun(prefs);

        var summary = new RunSummary();
        run.Game.FillSummary(world, summary);
        summary.Frames = done;
        summary.SaveErrors = prefs.Report.Errors;
        summary.WallMs = clock.Elapsed.TotalMilliseconds;
        summary.Gen0 = GC.CollectionCount(0) - g0;
        summary.Gen1 = GC.CollectionCount(1) - g1;
        summary.Gen2 = GC.CollectionCount(2) - g2;
        using (var self = Process.GetCurrentProcess()) summary.PeakWorkingSetMB = self.PeakWorkingSet64 / (1024.0 * 1024.0);
        summary.Errors = world.Errors;
        summary.ReplayEvents = player?.EventsApplied ?? 0;
        summary.HashesChecked = player?.HashesChecked ?? 0;
        int measured = done - half;
        if (measured > 0)
        {
            summary.UsPerFrame = stepTicks * 1e6 / Stopwatch.Frequency / measured;
            summary.BytesPerFrame = allocatedInHalf / (double)measured;
        }
        stdout.WriteLine(summary.ToJson());
        stdout.Flush();
        return CommandLine.ExitOk;
    }
}
