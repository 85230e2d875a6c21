namespace Cheesefall.Game;

/// <summary>
/// The numbers of the run that just ended, for the results card. They outlive the reload that follows the end of
/// a run, so the new screen shows them once more while it fades in; then they are done with.
/// </summary>
public static class RunResult
{
    /// <summary>A result is waiting to be shown (from the end of a run until the next screen has faded in).</summary>
    public static bool Pending { get => GameSession.Current.resultPending; set => GameSession.Current.resultPending = value; }
    public static int Score { get => GameSession.Current.resultScore; set => GameSession.Current.resultScore = value; }
    /// <summary>The best endless score after the run.</summary>
    public static int Best { get => GameSession.Current.resultBest; set => GameSession.Current.resultBest = value; }
    public static int Diamonds { get => GameSession.Current.resultDiamonds; set => GameSession.Current.resultDiamonds = value; }
    public static int Slices { get => GameSession.Current.resultSlices; set => GameSession.Current.resultSlices = value; }
    /// <summary>The run beat the best endless score it started with.</summary>
    public static bool NewBest { get => GameSession.Current.resultNewBest; set => GameSession.Current.resultNewBest = value; }
    /// <summary>The run was in endless mode; in level mode the card shows the level played where endless shows the best.</summary>
    public static bool Endless { get => GameSession.Current.resultEndless; set => GameSession.Current.resultEndless = value; }
    /// <summary>The level the run was played at.</summary>
    public static int Level { get => GameSession.Current.resultLevel; set => GameSession.Current.resultLevel = value; }
}
