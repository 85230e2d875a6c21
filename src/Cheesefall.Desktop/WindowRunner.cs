using System.Diagnostics;
using Debug = Cheesefall.Platform.Debug;
using System.Numerics;
using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// The game in a window: real-time frames (or fixed 1/60 s frames for a screenshot, so the picture is
/// repeatable), mouse button 0 as the pointer, the keys the game knows, sound, and the renderer.
/// </summary>
internal static class WindowRunner
{
    static readonly (KeyboardKey raylib, Key key)[] KeyMap =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.M, Key.M), (KeyboardKey.F11, Key.F11), (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R),
    ];

    const int WarmUpFrames = 60;

    public static int Run(Options options, PreferenceStore prefs)
    {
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
            var world = GameHost.CreateWorld(options, prefs);
            world.Input.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            world.Audio.HostAttached = audio.Ready;
            bool fixedStep = options.ScreenshotPath != null;
            long frames = 0;
            bool focused = Raylib.IsWindowFocused();
            var clock = Stopwatch.StartNew();
            double last = 0, firstFrameAt = 0;
            long allocatedAtWarmUp = 0;
            // The close button, or a signal (the host saves and leaves once the loop is done).
            while (!Raylib.WindowShouldClose() && !GameHost.StopRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = fixedStep ? HeadlessRunner.FrameTime : (float)(now - last);
                if (frames == 0 && !fixedStep) dt = HeadlessRunner.FrameTime;
                last = now;

                FeedInput(world);
                bool f = Raylib.IsWindowFocused();
                if (f != focused)
                {
                    focused = f;
                    GameHost.FocusChanged?.Invoke(world, f);
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

                GameHost.BeforeFrame?.Invoke(world);
                world.Step(dt, dt);
                audio.Drain(world);
                // Only the frame a screenshot is taken of goes through the render texture.
                bool shot = options.ScreenshotPath != null && options.Frames is int n && frames + 1 >= n;
                renderer.Render(world, GameHost.Overlays, shot);
                frames++;
                if (frames == 1)
                {
                    firstFrameAt = clock.Elapsed.TotalSeconds;
                    using var self = Process.GetCurrentProcess();
                    Debug.Log("window: first frame drawn " + (int)(DateTime.Now - self.StartTime).TotalMilliseconds + " ms after start");
                }
                if (frames == WarmUpFrames) allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
                if (options.Frames is int limit && frames >= limit) break;
            }
            long allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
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

    /// <summary>
    /// The pointer in the window's pixels, where the game lays out its interface. raylib reports it in screen
    /// units, which on a high-density display are points (a 2x display: half the pixels).
    /// </summary>
    internal static Vector2 ToRenderPixels(Vector2 mouse, Vector2 screen, Vector2 render)
    {
        float sw = MathF.Max(1f, screen.X), sh = MathF.Max(1f, screen.Y);
        return new Vector2(mouse.X * render.X / sw, mouse.Y * render.Y / sh);
    }

    static void FeedInput(World world)
    {
        var input = world.Input;
        float w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        input.ScreenSize = new Vector2(w, h);
        var p = ToRenderPixels(Raylib.GetMousePosition(), new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), new Vector2(w, h));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer(p);
        input.MovePointer(p);
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (rk, k) = KeyMap[i];
            if (Raylib.IsKeyPressed(rk)) input.PressKey(k);
            if (Raylib.IsKeyReleased(rk)) input.ReleaseKey(k);
        }
    }
}
