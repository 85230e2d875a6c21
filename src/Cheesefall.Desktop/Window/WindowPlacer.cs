namespace Cheesefall.Desktop;

/// <summary>
/// Brings a window's last placement back onto the monitors there are now: a monitor may have been unplugged, or
/// the desktop arranged anew, since the game last ran.
/// </summary>
internal static class WindowPlacer
{
    /// <summary>Room kept above a moved window for its title bar, which lies outside its box.</summary>
    public const int TitleRoom = 32;

    /// <summary>
    /// The placement to open at. A window wholly on one monitor stays as it was. Otherwise it goes onto the monitor it
    /// overlaps most (none: the first, where it is centred), shrunk to fit it if it has to be (never below
    /// <paramref name="minWidth"/> x <paramref name="minHeight"/>), and moved in just far enough to be seen whole.
    /// Without monitors (none reported) the placement is kept as it was.
    /// </summary>
    public static ScreenBox Fit(ScreenBox saved, IReadOnlyList<ScreenBox> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return saved;
        for (int i = 0; i < monitors.Count; i++)
            if (saved.Inside(monitors[i])) return saved;

        int best = -1;
        long most = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            long o = saved.Overlap(monitors[i]);
            if (o > most) { most = o; best = i; }
        }
        var m = monitors[best < 0 ? 0 : best];
        int room = m.Height > TitleRoom + minHeight ? TitleRoom : 0;
        int w = Math.Clamp(saved.Width, Math.Min(minWidth, m.Width), Math.Max(m.Width, 1));
        int h = Math.Clamp(saved.Height, Math.Min(minHeight, m.Height - room), Math.Max(m.Height - room, 1));
        if (best < 0)
            return new ScreenBox(m.X + (m.Width - w) / 2, m.Y + room + (m.Height - room - h) / 2, w, h);
        int x = Math.Clamp(saved.X, m.X, m.X + m.Width - w);
        int y = Math.Clamp(saved.Y, m.Y + room, m.Y + m.Height - h);
        return new ScreenBox(x, y, w, h);
    }
}
