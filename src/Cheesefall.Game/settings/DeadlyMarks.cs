using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The "Mark deadly segments" setting.</summary>
public enum DeadlyMarks
{
    /// <summary>Marked on a screen whose two tower colours are too close to tell apart (the default).</summary>
    Auto,
    On,
    Off,
}

/// <summary>
/// When the marks show. The measure is CIEDE2000 between the colour of the deadly segments and that of the safe ones
/// (sRGB, D65, kL = kC = kH = 1): below <see cref="TooCloseBelow"/> the two read alike at a glance on a turning, shaded
/// tower (mint and green, say, at about 16), and Auto marks them. About one random screen in eight comes out so.
/// </summary>
public static class DeadlyMarking
{
    public const double TooCloseBelow = 20.0;

    /// <summary>Whether two segment colours are too close to tell apart.</summary>
    public static bool TooClose(Color deadly, Color safe) => ColorScience.DeltaE2000(deadly, safe) < TooCloseBelow;

    /// <summary>Whether deadly segments carry the marks with this setting and these colours.</summary>
    public static bool Shown(DeadlyMarks setting, Color deadly, Color safe) =>
        setting == DeadlyMarks.On || (setting == DeadlyMarks.Auto && TooClose(deadly, safe));

    /// <summary>The setting after <paramref name="m"/>, going <paramref name="step"/> (+1 or -1) round Auto, On, Off.</summary>
    public static DeadlyMarks Next(DeadlyMarks m, int step = 1) => (DeadlyMarks)((((int)m + step) % 3 + 3) % 3);
}
