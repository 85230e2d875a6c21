namespace Cheesefall.Desktop;

/// <summary>
/// Tells when nobody is at the controls: no run under way (the menu, a result, the pause screen) and no input for
/// <see cref="RestAfter"/> seconds. The window then draws at <see cref="RestRate"/> frames a second, which is what
/// a game left on its menu costs; the first move of the mouse, key or pad brings the full rate back at once.
/// </summary>
internal sealed class RestWatch
{
    /// <summary>Seconds without input, outside a run, before the window rests.</summary>
    public const double RestAfter = 15;
    /// <summary>Frames a second while it rests.</summary>
    public const double RestRate = 20;

    readonly double after;
    long seen = -1;
    double since;

    /// <param name="after">Seconds without input before it rests (default <see cref="RestAfter"/>).</param>
    public RestWatch(double after = RestAfter) => this.after = after;

    /// <summary>
    /// The window's: CHEESEFALL_REST_AFTER=SECONDS rests sooner or later (for tests of the resting window, which
    /// would otherwise wait 15 s for each look; not in the usage).
    /// </summary>
    public static RestWatch FromEnvironment() =>
        double.TryParse(Environment.GetEnvironmentVariable("CHEESEFALL_REST_AFTER"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double s) && s >= 0 && s <= 3600 ? new RestWatch(s) : new RestWatch();

    /// <summary>Whether the window rests now.</summary>
    public bool Resting { get; private set; }

    /// <summary>Once a frame: the input's change count, whether a run is under way, and the time in seconds.</summary>
    public bool Update(long inputEvents, bool inPlay, double now)
    {
        if (inputEvents != seen || inPlay)
        {
            seen = inputEvents;
            since = now;
        }
        Resting = now - since >= after;
        return Resting;
    }
}
