using System.Globalization;

namespace Cheesefall.Platform;

/// <summary>
/// What a replay may be, so that one from anywhere (a file dropped in the replays folder, a stranger's run sent to a
/// server) can't hurt the machine that plays it: how large its file and its lines are, how long it lasts, how long
/// each of its frames lasts, how large its window is, and what the state a run cut from a session carries can hold.
/// The reader (<see cref="ReplayReader"/>) refuses the rest before anything is played. The frame lengths, the length
/// and the size are a parameter of the check (<see cref="Playing"/> is the game's own; a server can narrow them);
/// the rest are fixed by what the game's own files can be and are the same everywhere.
/// <para>Every replay the game records is within <see cref="Playing"/>: the window's frames are kept between
/// <see cref="ShortestFrameSeconds"/> and <see cref="LongestFrameSeconds"/>.</para>
/// </summary>
public sealed record ReplayLimits
{
    /// <summary>No replay the game writes comes near this; a larger file is refused rather than read whole.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The longest line: a prefs or state line is held to what the game's own save may be (<see cref="SaveFile.MaxBytes"/>).</summary>
    public const int MaxLineBytes = SaveFile.MaxBytes;

    /// <summary>The shortest frame a replay plays, and the shortest the window steps (a frame shorter than this counts as this long).</summary>
    public const float ShortestFrameSeconds = 0.001f;

    /// <summary>The longest frame a replay plays, and the longest the window steps (a longer stall counts as this long).</summary>
    public const float LongestFrameSeconds = 1f;

    /// <summary>The largest side of a replay's window: what the game draws at most (a screenshot, <c>--size</c>).</summary>
    public const int LargestSide = 8192;

    /// <summary>
    /// Steps of the game's random source a state may say were taken since the seed: about 600 hours of endless play
    /// (the most a frame takes is under 20, endless play takes about 46 a second), and about 0.2 s to take again.
    /// </summary>
    public const long MaxDraws = 100_000_000;

    /// <summary>Steps of the house ads' generator a state may say were taken: one a load, a few a run.</summary>
    public const long MaxAdDraws = 10_000_000;

    /// <summary>
    /// The largest count a state may hold (a score, a total, loads, adverts shown, requests waiting): far above what
    /// any session reaches, and far enough below 2^31 that nothing counted on during a replay can wrap round.
    /// </summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>The largest frame count and the longest time (seconds) a state may say its session had run: 10 years at 240 frames a second.</summary>
    public const long MaxSessionFrames = 240L * 3600 * 24 * 3653;
    public const double MaxSessionSeconds = 3600.0 * 24 * 3653;

    /// <summary>The game's own bounds for playing a replay: frames of 1/1000 s to 1 s, at most 10 million frames and 24 hours, 8192 pixels a side.</summary>
    public static readonly ReplayLimits Playing = new();

    /// <summary>The shortest frame accepted, in seconds.</summary>
    public float ShortestFrame { get; init; } = ShortestFrameSeconds;

    /// <summary>The longest frame accepted, in seconds.</summary>
    public float LongestFrame { get; init; } = LongestFrameSeconds;

    /// <summary>The most frames a replay may last (its end line, its last event).</summary>
    public int MaxFrames { get; init; } = 10_000_000;

    /// <summary>The longest a replay may last, in seconds (the sum of its frames).</summary>
    public double MaxSeconds { get; init; } = 24 * 3600;

    /// <summary>The largest side of its window, in pixels (at the start and at any resize).</summary>
    public int MaxSide { get; init; } = LargestSide;

    /// <summary>A frame length as the window steps it: within the frames every replay plays.</summary>
    public static float ClampFrame(double seconds) =>
        (float)Math.Clamp(seconds, ShortestFrameSeconds, LongestFrameSeconds);

    /// <summary>These limits in words, for a message: "frames of 0.001 to 1 s, at most 10000000 frames and 24 hours, 8192 pixels a side".</summary>
    public override string ToString() =>
        "frames of " + Seconds(ShortestFrame) + " to " + Seconds(LongestFrame) + " s, at most " + MaxFrames.ToString(CultureInfo.InvariantCulture)
        + " frames and " + Duration(MaxSeconds) + ", " + MaxSide.ToString(CultureInfo.InvariantCulture) + " pixels a side";

    internal static string Seconds(double s) => s.ToString("0.######", CultureInfo.InvariantCulture);

    internal static string Duration(double seconds) =>
        seconds >= 3600 && seconds % 3600 == 0 ? Count(seconds / 3600, "hour")
        : seconds >= 60 && seconds % 60 == 0 ? Count(seconds / 60, "minute")
        : Seconds(seconds) + " s";

    static string Count(double n, string unit) => n.ToString(CultureInfo.InvariantCulture) + " " + unit + (n == 1 ? "" : "s");
}
