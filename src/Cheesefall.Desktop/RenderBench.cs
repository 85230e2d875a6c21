using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// Times drawing in one window on one GL context: an empty raylib frame (begin, clear, present) against a whole
/// frame of the game in play under the built-in player (its step, its drawing, the present), then the empty frame
/// again, so a drift in the machine's speed shows. Prints both medians and their ratio. No vsync: each side runs as
/// fast as it can draw.
/// </summary>
internal static class RenderBench
{
    const int WarmUpFrames = 120;
    /// <summary>Frames the game gets to start a run before the first timed one (the menu, the entry fade).</summary>
    const int MaxFramesToPlay = 3600;

    public static int Run(HostRun run, PreferenceStore prefs, TextWriter stdout)
    {
        var options = run.Options;
        int n = options.BenchRenderFrames ?? 600;
        FontSet.BeginLookup();
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(options.Width, options.Height, "Cheesefall");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cheesefall: could not open a window");
            return CommandLine.ExitNoDisplay;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var renderer = new FrameRenderer();
        try
        {
            var empty = new double[2 * n];
            EmptyFrames(WarmUpFrames, null, 0);
            EmptyFrames(n, empty, 0);

            var world = run.CreateWorld(prefs);
            world.Input.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var tick = new HostTick(world, run.Game, new FixedFrameTimer(), renderer: renderer) { TimeSteps = true };
            var game = new double[n];
            int played = GameFrames(tick, world, run.Game, renderer, n, game, out int skipped, out double stepMs);
            double perFrame = 1000.0 / Stopwatch.Frequency / Math.Max(1, renderer.Frames);
            double drawMs = renderer.DrawTicks * perFrame, presentMs = renderer.PresentTicks * perFrame;

            EmptyFrames(n, empty, n);
            if (played < n)
            {
                Console.Error.WriteLine("cheesefall: the game was in play for only " + played + " of " + (n + skipped) + " frames");
                return CommandLine.ExitFailure;
            }

            double emptyMedian = Median(empty), gameMedian = Median(game);
            string glRenderer = GlInfo.Renderer();
            double ratio = gameMedian / emptyMedian;
            var inv = CultureInfo.InvariantCulture;
            string line = string.Create(inv,
                $"render bench {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, {n} frames each: empty window median {emptyMedian:0.000} ms, "
                + $"game in play median {gameMedian:0.000} ms (means: step {stepMs:0.000}, drawing {drawMs:0.000}, presenting {presentMs:0.000}; "
                + $"{renderer.Scene.DrawCalls} scene draws), ratio {ratio:0.00} "
                + $"(within 2x: {(ratio <= 2 ? "yes" : "no")}, within 4x: {(ratio <= 4 ? "yes" : "no")}); "
                + $"drawn by {glRenderer} ({(GlInfo.IsSoftware(glRenderer) ? "software" : "hardware")} GL)");
            stdout.WriteLine(line);
            stdout.Flush();
            Platform.Debug.Log(line);
            return CommandLine.ExitOk;
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    static void EmptyFrames(int count, double[]? times, int at)
    {
        var clear = new Raylib_cs.Color(0, 0, 0, 255);
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.EndDrawing();
            if (times != null) times[at + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    /// <summary>
    /// Steps and draws the game, timing the frames it is in play after a warm-up of its own; menus, results and
    /// fades between runs are drawn but not timed. Returns the frames timed.
    /// </summary>
    static int GameFrames(HostTick tick, World world, IHostedGame hosted, FrameRenderer renderer, int count, double[] times,
        out int skipped, out double stepMs)
    {
        long stepTicks = 0;
        int timed = 0, warm = 0;
        skipped = 0;
        while (timed < count && skipped < MaxFramesToPlay + count)
        {
            bool playing = hosted.InPlay(world);
            // Only timed frames count towards the renderer's split of drawing and presenting.
            if (timed == 0) renderer.DrawTicks = renderer.PresentTicks = renderer.Frames = 0;
            long t0 = Stopwatch.GetTimestamp();
            tick.Run();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (!playing || warm < WarmUpFrames)
            {
                if (playing) warm++;
                skipped++;
                continue;
            }
            stepTicks += tick.LastStepTicks;
            times[timed++] = ms;
        }
        stepMs = stepTicks * 1000.0 / Stopwatch.Frequency / Math.Max(1, timed);
        return timed;
    }

    static double Median(double[] v)
    {
        var sorted = (double[])v.Clone();
        Array.Sort(sorted);
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }
}
