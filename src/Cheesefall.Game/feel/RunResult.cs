namespace Cheesefall.Game;

/// <summary>
/// The numbers of the run that just ended, for the results card. They outlive the reload that follows the end of
/// a run, so the new screen shows them once more while it fades in; then they are done with.
/// </summary>
public static class RunResult
{
    /// <summary>A result is waiting to be shown (from the end of a run until the next screen has faded in).</summary>
    public static bool Pending;
    public static int Score;
    /// <summary>The best endless score after the run.</summary>
    public static int Best;
    public static int Diamonds;
    public static int Slices;
    /// <summary>The run beat the best endless score it started with.</summary>
    public static bool NewBest;
    /// <summary>The run was in endless mode; in level mode the card shows the level played where endless shows the best.</summary>
    public static bool Endless;
    /// <summary>The level the run was played at.</summary>
    public static int Level;

    internal static void Reset()
    {
        Pending = false;
        Score = Best = Diamonds = Slices = Level = 0;
        NewBest = Endless = false;
    }
}
