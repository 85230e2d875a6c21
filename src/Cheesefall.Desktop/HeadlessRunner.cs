using System.Diagnostics;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>Runs the game without a window: fixed frames of 1/60 s, then one JSON summary line on stdout.</summary>
internal static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static int Run(Options options, PreferenceStore prefs, TextWriter stdout)
    {
        var world = GameHost.CreateWorld(options, prefs);
        int frames = options.Frames ?? 1;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        var before = GameHost.BeforeFrame;
        int done = 0;
        // A signal ends the run at the end of a frame, like the last frame would.
        for (; done < frames && !GameHost.StopRequested; done++)
        {
            before?.Invoke(world);
            world.Step(FrameTime, FrameTime);
        }
        clock.Stop();
        // Before the summary, so the report counts the last save too.
        GameHost.EndRun(prefs);

        var summary = new RunSummary();
        GameHost.FillSummary(world, summary);
        summary.Frames = done;
        summary.SaveErrors = prefs.Report.Errors;
        summary.WallMs = clock.Elapsed.TotalMilliseconds;
        summary.Gen0 = GC.CollectionCount(0) - g0;
        summary.Gen1 = GC.CollectionCount(1) - g1;
        summary.Gen2 = GC.CollectionCount(2) - g2;
        using (var self = Process.GetCurrentProcess()) summary.PeakWorkingSetMB = self.PeakWorkingSet64 / (1024.0 * 1024.0);
        summary.Errors = world.Errors;
        stdout.WriteLine(summary.ToJson());
        stdout.Flush();
        return CommandLine.ExitOk;
    }
}
