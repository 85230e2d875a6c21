using System.Globalization;

namespace Cheesefall.Desktop;

/// <summary>
/// Keeps a window asked for with --size within what can be drawn: a window on screen no larger than the display
/// (it could not be seen whole, and every frame would draw pixels nobody sees), a picture drawn off screen (a
/// screenshot, the render comparison) no larger than <see cref="Largest"/> a side, the shape kept; and no window
/// smaller than the smallest the game allows (<see cref="WindowKeeper.MinWidth"/> x
/// <see cref="WindowKeeper.MinHeight"/>). What it says names the size the window is opened at.
/// </summary>
internal static class WindowSize
{
    public const int Largest = 8192;

    /// <summary>Fits the options' size; returns what was done, for the player, or null when it fitted already.</summary>
    /// <param name="screen">The display's size in pixels, when known.</param>
    public static string? Cap(Options options, (int width, int height)? screen)
    {
        if (!options.SizeGiven) return null;
        bool offscreen = options.ScreenshotPath != null || options.BenchRenderFrames != null;
        int maxW = Largest, maxH = Largest;
        string limit = "the largest size drawn (" + Largest + "x" + Largest + ")";
        if (!offscreen && screen is (int sw, int sh) && sw > 0 && sh > 0)
        {
            maxW = Math.Clamp(sw, WindowKeeper.MinWidth, Largest);
            maxH = Math.Clamp(sh, WindowKeeper.MinHeight, Largest);
            limit = "the display (" + Size(sw, sh) + ")";
        }
        int w = options.Width, h = options.Height;
        bool larger = w > maxW || h > maxH;
        int fw = w, fh = h;
        if (larger)
        {
            double scale = Math.Min((double)maxW / w, (double)maxH / h);
            fw = Math.Min((int)(w * scale), maxW);
            fh = Math.Min((int)(h * scale), maxH);
        }
        // The smallest window the game allows (a window manager would make it so anyway, and a bare display not).
        fw = Math.Max(fw, WindowKeeper.MinWidth);
        fh = Math.Max(fh, WindowKeeper.MinHeight);
        if (fw == w && fh == h) return null;
        options.Width = fw;
        options.Height = fh;
        string why = larger ? "is larger than " + limit
            : "is smaller than the smallest window (" + Size(WindowKeeper.MinWidth, WindowKeeper.MinHeight) + ")";
        return "--size " + Size(w, h) + " " + why + "; using " + Size(fw, fh);
    }

    /// <summary>
    /// What the player is told when the window that opened is not the size asked for (a window manager fitted it to
    /// the screen, say), or null when it is.
    /// </summary>
    public static string? Differs(int askedWidth, int askedHeight, int width, int height) =>
        width == askedWidth && height == askedHeight ? null
            : "the window opened at " + Size(width, height) + ", not the " + Size(askedWidth, askedHeight) + " asked for";

    internal static string Size(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);
}
