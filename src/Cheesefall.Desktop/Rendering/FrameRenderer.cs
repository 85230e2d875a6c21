using System.Diagnostics;
using System.Numerics;
using Cheesefall.Platform;
using Raylib_cs;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Desktop;

/// <summary>Something drawn over the interface every frame (toasts, stand-in adverts), in the order added.</summary>
public interface IOverlay
{
    void Draw(World world, UiPainter painter);
}

/// <summary>
/// One frame on the window: the 3D view of the main camera, the canvases, then the overlays. A frame meant for
/// a screenshot is drawn into a render texture of the window's pixel size and copied to the window: the
/// window's back buffer is undefined after a swap, the texture is not. Other frames go straight to the window;
/// under software GL the detour costs about as much as a whole empty frame.
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    readonly GpuResources gpu = new();
    readonly SceneRenderer scene;
    readonly UiRenderer ui = new();
    readonly UiPainter painter;
    readonly FontSet fonts;
    RenderTexture2D target;
    int targetW, targetH;
    bool hasShot;

    public FrameRenderer()
    {
        // On a high-density display the interface is laid out in real pixels, so its text needs more of them.
        var dpi = Raylib.GetWindowScaleDPI();
        fonts = new FontSet(MathF.Max(dpi.X, dpi.Y));
        scene = new SceneRenderer(gpu);
        painter = new UiPainter(fonts, gpu);
    }

    public SceneRenderer Scene => scene;
    public FontSet Fonts => fonts;

    /// <summary>
    /// Frames drawn the same on every run (a screenshot's): the text outlines' fields are waited for before the first
    /// frame, rather than coming up a few frames in, whenever their worker is done.
    /// </summary>
    public bool Repeatable { get; set; }

    /// <summary>Called right after each present, which polls the window's events (what they brought is kept there).</summary>
    public Action? Presented { get; set; }

    /// <summary>
    /// Draws one frame to the window. With <paramref name="offscreen"/> it is drawn into the render texture first
    /// (so <see cref="SaveScreenshot"/> can read it) and then copied to the window.
    /// </summary>
    public void Render(World world, IReadOnlyList<IOverlay> overlays, bool offscreen)
    {
        int w = Math.Max(1, Raylib.GetRenderWidth());
        int h = Math.Max(1, Raylib.GetRenderHeight());
        long t0 = Stopwatch.GetTimestamp();
        if (Frames == 1 || Repeatable) painter.Halo.Start(wait: Repeatable);
        painter.Halo.BeginFrame();
        painter.Outlined.BeginFrame();
        if (offscreen)
        {
            EnsureTarget(w, h);
            Raylib.BeginTextureMode(target);
            painter.ShownScale = 1f;
            DrawContent(world, overlays, w, h);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Copied as is: blending would darken wherever translucent drawing lowered the texture's alpha.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h),
                new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            hasShot = true;
        }
        else
        {
            Raylib.BeginDrawing();
            // Window pixels, whatever scaling raylib applies for high-density screens: the interface is laid out in them.
            Rlgl.Viewport(0, 0, w, h);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, h, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            painter.ShownScale = 1f;
            DrawContent(world, overlays, w, h);
        }
        long t1 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        if (Frames == 0) FirstPresented = DateTime.Now;
        Presented?.Invoke();
        long t2 = Stopwatch.GetTimestamp();
        DrawTicks += t1 - t0;
        PresentTicks += t2 - t1;
        Frames++;
        gpu.EndFrame();
    }

    /// <summary>
    /// Draws the world at its own size (its input's window size, which a replay gives) into the render texture,
    /// then shows it fitted into the window, whatever the window's size: a replay made in a larger window, or on a
    /// denser display, is laid out as it was and scaled. A screenshot is taken of the texture, at the world's size.
    /// </summary>
    public void RenderFitted(World world, IReadOnlyList<IOverlay> overlays)
    {
        var size = world.Input.ScreenSize;
        int w = Math.Max(1, (int)MathF.Round(size.X)), h = Math.Max(1, (int)MathF.Round(size.Y));
        long t0 = Stopwatch.GetTimestamp();
        if (Frames == 1 || Repeatable) painter.Halo.Start(wait: Repeatable);
        painter.Halo.BeginFrame();
        painter.Outlined.BeginFrame();
        EnsureTarget(w, h);
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        float scale = MathF.Min(sw / w, sh / h);
        Raylib.BeginTextureMode(target);
        // What is drawn for the window itself (the replay's badge) knows how large it will be shown, in the window's
        // real pixels (more than its screen units on a high-density display).
        painter.ShownScale = MathF.Min(Math.Max(1, Raylib.GetRenderWidth()) / (float)w, Math.Max(1, Raylib.GetRenderHeight()) / (float)h);
        DrawContent(world, overlays, w, h);
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        float dw = w * scale, dh = h * scale;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle((sw - dw) * 0.5f, (sh - dh) * 0.5f, dw, dh),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        hasShot = true;
        long t1 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        if (Frames == 0) FirstPresented = DateTime.Now;
        Presented?.Invoke();
        long t2 = Stopwatch.GetTimestamp();
        DrawTicks += t1 - t0;
        PresentTicks += t2 - t1;
        Frames++;
        gpu.EndFrame();
    }

    /// <summary>Time spent issuing draws and presenting (software GL does most of its work at present), for the log.</summary>
    public long DrawTicks, PresentTicks, Frames;

    /// <summary>When the first frame's present returned (local time, as the process's start time is given); null before it.</summary>
    public DateTime? FirstPresented { get; private set; }

    void DrawContent(World world, IReadOnlyList<IOverlay> overlays, int w, int h)
    {
        var camera = Camera.MainOf(world);
        Raylib.ClearBackground(camera != null ? RlMath.ToRl(camera.backgroundColor.WithAlpha(1f)) : Raylib_cs.Color.Black);
        if (camera != null) scene.Draw(world, camera);
        painter.Width = w;
        painter.Height = h;
        ui.Draw(world, painter);
        for (int i = 0; i < overlays.Count; i++)
        {
            try { overlays[i].Draw(world, painter); }
            catch (Exception e) { Debug.LogError("overlay failed: " + e.Message); }
        }
    }

    void EnsureTarget(int w, int h)
    {
        if (targetW == w && targetH == h && Raylib.IsRenderTextureValid(target)) return;
        if (targetW != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targetW = w;
        targetH = h;
    }

    /// <summary>Writes the last frame rendered off-screen as a PNG (opaque RGB). False when there is none or it could not be written.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!hasShot) return false;
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        return ok && File.Exists(full);
    }

    public void Dispose()
    {
        if (targetW != 0) Raylib.UnloadRenderTexture(target);
        painter.Outlined.Dispose();
        painter.Halo.Dispose();
        scene.Dispose();
        gpu.Dispose();
        fonts.Dispose();
    }
}
