using System.Globalization;

namespace Cheesefall.Desktop;

/// <summary>
/// Keeps a window asked for with --size within what can be drawn: a window on screen no larger than the display
/// (it could not be seen whole, and every frame would draw pixels nobody sees), a picture drawn off screen (a
/// screenshot, the render comparison) no larger than <see cref="Largest"/> a side. The shape is kept.
/// </summary>
internal static class WindowSize
{
    public const int Largest = 8192;
    const int Smallest = 64;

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
            maxW = Math.Min(sw, Largest);
            maxH = Math.Min(sh, Largest);
            limit = "the display (" + Size(sw, sh) + ")";
        }
        int w = options.Width, h = options.Height;
        if (w <= maxW && h <= maxH) return null;
        double scale = Math.Min((double)maxW / w, (double)maxH / h);
        int fw = Math.Clamp((int)(w * scale), Smallest, maxW), fh = Math.Clamp((int)(h * scale), Smallest, maxH);
        options.Width = fw;
        options.Height = fh;
        return "--size " + Size(w, h) + " is larger than " + limit + "; using " + Size(fw, fh);
    }

    static string Size(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);
}
