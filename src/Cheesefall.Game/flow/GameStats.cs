namespace Cheesefall.Game;

/// <summary>Counts kept for reports (the headless summary, soak runs); nothing in play reads them.</summary>
public static class GameStats
{
    public static int SlicesPassed { get => GameSession.Current.slicesPassed; set => GameSession.Current.slicesPassed = value; }
    public static int RunsEnded { get => GameSession.Current.runsEnded; set => GameSession.Current.runsEnded = value; }
}
