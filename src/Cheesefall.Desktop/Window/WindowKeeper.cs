using System.Numerics;
using Cheesefall.Platform;
using Raylib_cs;

namespace Cheesefall.Desktop;

/// <summary>
/// The window as the player left it: it opens at the size and place it had (brought onto a monitor that is there
/// now), fullscreen if it was, with the game's icon; fullscreen and vsync follow the settings while the game runs
/// (F11 switches fullscreen and the settings hear of it), and the frame cap goes to the frame pacer
/// (<see cref="FrameCap"/>); and as the game ends the settings learn
/// where the window stood. A screenshot or the render comparison opens as the command line says and keeps nothing,
/// so its pictures and times don't depend on the last session.
/// </summary>
internal sealed class WindowKeeper
{
    /// <summary>The smallest window the game allows (and a placement is never shrunk below).</summary>
    public const int MinWidth = 180, MinHeight = 320;

    readonly IWindowSettings? settings;
    readonly Options options;
    readonly bool keeps;
    int applied = int.MinValue;
    bool vsync, fullscreen;
    ScreenBox? windowed;
    int untilNoted;

    /// <summary>Frames between two looks at where the window is (asking is a round trip to the display server).</summary>
    const int NoteEvery = 60;

    public WindowKeeper(IWindowSettings? settings, Options options)
    {
        this.options = options;
        keeps = options.ScreenshotPath == null && options.BenchRenderFrames == null;
        this.settings = keeps ? settings : null;
    }

    /// <summary>
    /// The window's flags before it opens: resizable, high-density aware, never waiting while minimised, vsync unless
    /// the player turned it off. A
    /// screenshot's window doesn't take the focus from the window the player is using (whose run would pause).
    /// </summary>
    public ConfigFlags Flags()
    {
        vsync = settings?.VSync ?? true;
        // Always run: raylib would otherwise wait for the window's next event while it is minimised, inside its poll,
        // and a signal (served at the end of the frame) would wait until the window was restored.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (!keeps) flags |= ConfigFlags.UnfocusedWindow;
        return vsync ? flags | ConfigFlags.VSyncHint : flags;
    }

    /// <summary>The size to open at: the one it had last time, unless the command line gives one.</summary>
    public (int width, int height) OpeningSize()
    {
        if (settings?.Placement is ScreenBox p && !options.SizeGiven) return (Math.Max(p.Width, MinWidth), Math.Max(p.Height, MinHeight));
        return (options.Width, options.Height);
    }

    /// <summary>Right after the window opened: the place it had, fullscreen if it was (or the command line says).</summary>
    public void Opened()
    {
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (settings?.Placement is ScreenBox saved)
        {
            var (w, h) = options.SizeGiven ? (options.Width, options.Height) : (saved.Width, saved.Height);
            var box = WindowPlacer.Fit(new ScreenBox(saved.X, saved.Y, w, h), Monitors(), MinWidth, MinHeight);
            if (box.Width != Raylib.GetScreenWidth() || box.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(box.Width, box.Height);
            Raylib.SetWindowPosition(box.X, box.Y);
            // The place asked for, not the one read back: a window manager moves the window when it gets to the
            // request, so reading it now may give where it first put the window (and a window opened fullscreen
            // would keep that for later).
            windowed = box;
        }
        else Remember();
        bool wantFullscreen = options.Fullscreen || (settings?.Fullscreen ?? false);
        if (wantFullscreen) SetFullscreen(true, rememberFirst: false);
        if (settings != null && settings.Fullscreen != wantFullscreen) settings.Fullscreen = wantFullscreen;
        Apply();
    }

    /// <summary>Once a frame: what changed in the settings reaches the window; now and then the window's place is noted.</summary>
    public void Frame()
    {
        Apply();
        if (--untilNoted > 0) return;
        untilNoted = NoteEvery;
        if (!fullscreen && !Raylib.IsWindowMinimized()) Remember();
    }

    /// <summary>The player's cap on frames a second, for the pacer (0: none; a screenshot's window has none).</summary>
    public int FrameCap => settings?.FrameCap ?? 0;

    /// <summary>Whether the window is fullscreen now.</summary>
    public bool IsFullscreen => fullscreen;

    /// <summary>Whether the player wants vsync (off lets the frame cap go past the display's rate).</summary>
    public bool VSync => vsync;

    /// <summary>F11: fullscreen on or off, and the settings say so.</summary>
    public void ToggleFullscreen()
    {
        SetFullscreen(!fullscreen);
        if (settings != null) settings.Fullscreen = fullscreen;
    }

    /// <summary>The game is ending: the settings learn where the window stood (out of fullscreen) and whether it was fullscreen.</summary>
    public void Closing()
    {
        if (settings == null) return;
        if (!fullscreen && !Raylib.IsWindowMinimized()) Remember();
        if (windowed is ScreenBox w) settings.Placement = w;
        settings.Fullscreen = fullscreen;
    }

    void Apply()
    {
        if (settings == null || settings.Version == applied) return;
        applied = settings.Version;
        if (settings.Fullscreen != fullscreen) SetFullscreen(settings.Fullscreen);
        if (settings.VSync != vsync)
        {
            vsync = settings.VSync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    void SetFullscreen(bool on, bool rememberFirst = true)
    {
        if (on == fullscreen) return;
        // Borderless over the whole monitor: no change of video mode, and raylib puts the window back where it was.
        if (on && rememberFirst) Remember();
        Raylib.ToggleBorderlessWindowed();
        fullscreen = on;
    }

    void Remember()
    {
        var p = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) windowed = new ScreenBox((int)p.X, (int)p.Y, w, h);
    }

    static List<ScreenBox> Monitors()
    {
        var list = new List<ScreenBox>(4);
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            // A monitor that reports no size is no place for a window.
            if (w >= MinWidth && h >= MinHeight) list.Add(new ScreenBox((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }

    /// <summary>The window's icon (set once the first frame is up: the start-up waits for nothing it doesn't show).</summary>
    public static unsafe void SetIcon(Sprite icon)
    {
        fixed (byte* rgba = icon.rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = rgba,
                Width = icon.width,
                Height = icon.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // The pixels are copied: the picture is free to go once this returns.
            Raylib.SetWindowIcon(image);
        }
    }
}
