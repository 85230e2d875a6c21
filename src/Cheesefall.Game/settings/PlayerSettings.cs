namespace Cheesefall.Game;

/// <summary>The player's own settings beside the game's progress: how loud, and whether the view may shake.</summary>
public sealed class PlayerSettings
{
    /// <summary>The settings in effect.</summary>
    public static PlayerSettings Current = new();

    /// <summary>0..100.</summary>
    public int Volume = 100;

    /// <summary>No camera shake.</summary>
    public bool ReduceMotion;
}
