using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>
/// Says over a replay in the window that it is one: a "REPLAY" badge low on the left, clear of the title, the
/// score and the buttons (above the banner in play, above the sound button on the menu), a thin bar of how far it
/// has played, and how to leave it: all a replay can do (the game's own pause button is not shown in one). A replay
/// that stopped matching its hash lines says so over the badge, with the frame, and its bar turns red. On a small
/// window, or a replay shown smaller than it was made, it keeps a size its words can be read at.
/// </summary>
internal sealed class ReplayBadge : IOverlay
{
    public const string Text = "REPLAY";
    public const string EndedText = "Esc to leave";
    static readonly Color DriftRed = new(0.95f, 0.3f, 0.25f, 1f);

    readonly ReplayPlayer player;
    readonly IOverlay[] under;
    readonly IOverlay[] all;
    string? driftText;

    /// <param name="player">The replay shown.</param>
    /// <param name="gameOverlays">The game's own overlays, drawn under the badge.</param>
    public ReplayBadge(ReplayPlayer player, IReadOnlyList<IOverlay> gameOverlays)
    {
        this.player = player;
        under = [.. gameOverlays];
        all = [.. under, this];
    }

    /// <summary>The game's overlays and the badge on top, for the frame renderer.</summary>
    public IReadOnlyList<IOverlay> Overlays => all;

    /// <summary>Shown after the last frame, while the replay is held on screen.</summary>
    public bool Ended { get; set; }

    /// <summary>Sizes of the badge's texts at a unit of 1: the word, how to leave, the drift.</summary>
    public const float TextSize = 22, LeaveSize = 16, DriftSize = 15;

    /// <summary>Where the badge's parts go, in the pixels of the replay as drawn, and the unit they are sized by.</summary>
    internal readonly record struct Layout(ScreenRect Pill, ScreenRect Leave, ScreenRect Drift, float Unit);

    /// <summary>
    /// The badge on a replay drawn <paramref name="width"/> by <paramref name="height"/> pixels and shown at
    /// <paramref name="shown"/> window pixels to each of them (less than 1 in a window smaller than the replay's). It
    /// sits where the replay's interface leaves room (above the banner, above the sound button), and it grows with the
    /// replay as drawn, but never so small that its smallest words would be shown under the least size of text,
    /// however much the replay is scaled down to fit the window.
    /// </summary>
    internal static Layout Lay(float width, float height, float shown)
    {
        // The replay's own interface unit, which its banner and buttons are sized by.
        float p = MathF.Max(0.6f, MathF.Min(width / 540f, height / 960f));
        float least = TextMetrics.MinPixels / (MathF.Min(LeaveSize, DriftSize) * Math.Clamp(shown, 1e-3f, 1f));
        float u = MathF.Max(least, p);
        float w = 150 * u, h = 40 * u;
        var pill = new ScreenRect(16 * p, height - 120 * p - h, w, h);
        var leave = new ScreenRect(pill.X, pill.Y - 30 * u, w, 26 * u);
        var drift = new ScreenRect(pill.X, leave.Y - 28 * u, w * 1.4f, 26 * u);
        return new Layout(pill, leave, drift, u);
    }

    public void Draw(World world, UiPainter painter)
    {
        var lay = Lay(painter.Width, painter.Height, painter.ShownScale);
        float u = lay.Unit;
        var pill = lay.Pill;
        float w = pill.Width, h = pill.Height;
        painter.FillRect(pill, new Color(0.08f, 0.06f, 0.05f, 0.78f), h * 0.5f);
        painter.DrawText(Text, new ScreenRect(pill.X, pill.Y, pill.Width, pill.Height * 0.82f), TextSize * u, new Color(1f, 0.8f, 0.25f, 1f));
        // How far it has played: a hairline under the word.
        float done = player.Replay.Frames > 0 ? Math.Clamp(player.Frame / (float)player.Replay.Frames, 0f, 1f) : 1f;
        var track = new ScreenRect(pill.X + h * 0.5f, pill.Y + h * 0.8f, w - h, 2.5f * u);
        painter.FillRect(track, new Color(1f, 1f, 1f, 0.25f));
        var drift = player.Drift;
        painter.FillRect(new ScreenRect(track.X, track.Y, track.Width * done, track.Height), drift != null ? DriftRed : new Color(1f, 0.8f, 0.25f, 1f));
        // How to leave it, from the first frame (brighter once it has ended and waits for it).
        painter.DrawText(EndedText, lay.Leave, LeaveSize * u, new Color(1f, 1f, 1f, Ended ? 0.95f : 0.8f),
            outline: new Color(0, 0, 0, 0.6f));
        if (drift != null)
        {
            // Made once: the text stays the same from the drift on.
            driftText ??= "drifted at frame " + drift.Frame;
            painter.DrawText(driftText, lay.Drift, DriftSize * u, DriftRed, outline: new Color(0, 0, 0, 0.6f));
        }
    }
}
