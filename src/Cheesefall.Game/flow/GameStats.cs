namespace Cheesefall.Game;

/// <summary>Counts kept for reports (the headless summary, soak runs); nothing in play reads them.</summary>
public static class GameStats
{
    public static int SlicesPassed;
    public static int RunsEnded;

    internal static void Reset() => SlicesPassed = RunsEnded = 0;
}
