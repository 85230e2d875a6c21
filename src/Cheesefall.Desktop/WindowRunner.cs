using System.Diagnostics;
using System.Numerics;
using Cheesefall.Platform;
using Raylib_cs;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Desktop;

/// <summary>
/// The game in a window: real-time frames (or fixed 1/60 s frames for a screenshot, so the picture is
/// repeatable), the window's input, sound, and the renderer, until the window is closed or a signal comes.
/// </summary>
internal static class WindowRunner
{
    const int WarmUpFrames = 60;

    public static int Run(HostRun run, PreferenceStore prefs)
    {
        var options = run.Options;
        FontSet.BeginLookup(); // fontconfig runs while the window opens
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: under software GL (llvmpipe) 4x MSAA works but more than doubles the frame time.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(options.Width, options.Height, "Cheesefall");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cheesefall: could not open a window");
            return CommandLine.ExitNoDisplay;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause), not to raylib
        Raylib.SetWindowMinSize(180, 320);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var audio = new AudioPlayer();
        var renderer = new FrameRenderer();
        int exit = CommandLine.ExitOk;
        try
        {
            var world = run.CreateWorld(prefs);
            world.Input.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            world.Audio.HostAttached = audio.Ready;
            IFrameTimer timer = options.ScreenshotPath != null ? new FixedFrameTimer() : new RealFrameTimer();
            var tick = new HostTick(world, run.Game, timer, new WindowInput(run.Game), audio, renderer)
            {
                // Only the frame a screenshot is taken of goes through the render texture.
                OffscreenFrom = options.ScreenshotPath != null && options.Frames is int shotAt ? shotAt : 0,
            };
            var clock = Stopwatch.StartNew();
            double firstFrameAt = 0;
            long allocatedAtWarmUp = 0;
            // The close button, or a signal (the host saves and leaves once the loop is done).
            while (!Raylib.WindowShouldClose() && !run.StopRequested)
            {
                tick.Run();
                if (tick.Frames == 1)
                {
                    firstFrameAt = clock.Elapsed.TotalSeconds;
                    using var self = Process.GetCurrentProcess();
                    Debug.Log("window: first frame drawn " + (int)(DateTime.Now - self.StartTime).TotalMilliseconds + " ms after start");
                }
                if (tick.Frames == WarmUpFrames) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
                if (options.Frames is int limit && tick.Frames >= limit) break;
            }
            long allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
            long frames = tick.Frames;
            if (frames > 1)
            {
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                double mean = (clock.Elapsed.TotalSeconds - firstFrameAt) / (frames - 1) * 1000.0;
                double perFrame = 1000.0 / Stopwatch.Frequency / Math.Max(1, renderer.Frames);
                Debug.Log("window: " + frames + " frames, " + mean.ToString("0.00", inv) + " ms per frame after the first (drawing "
                    + (renderer.DrawTicks * perFrame).ToString("0.00", inv) + " ms, presenting " + (renderer.PresentTicks * perFrame).ToString("0.00", inv) + " ms)");
                if (frames > WarmUpFrames + 1)
                    Debug.Log("window: " + ((allocatedAtEnd - allocatedAtWarmUp) / (double)(frames - WarmUpFrames)).ToString("0.0", inv)
                        + " bytes allocated per frame after the first " + WarmUpFrames);
            }
            if (options.ScreenshotPath != null)
            {
                if (renderer.SaveScreenshot(options.ScreenshotPath)) Debug.Log("screenshot saved to " + Path.GetFullPath(options.ScreenshotPath));
                else
                {
                    Console.Error.WriteLine("cheesefall: could not write the screenshot " + options.ScreenshotPath);
                    exit = CommandLine.ExitFailure;
                }
            }
        }
        finally
        {
            renderer.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }
}
