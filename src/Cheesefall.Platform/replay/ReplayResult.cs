namespace Cheesefall.Platform;

/// <summary>What a recorded run achieved: in endless mode its score, in level mode the level it completed (0: none).</summary>
public readonly record struct ReplayResult(bool Endless, int Value)
{
    public override string ToString() => (Endless ? "endless " : "level ") + Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
