namespace Cheesefall.Game;

/// <summary>One score as it happened: the points a slice gave, the combo it came with, and whether the ball smashed it.</summary>
public readonly struct ScoreEvent
{
    public readonly int Points;
    public readonly int Combo;
    public readonly bool Smash;

    public ScoreEvent(int points, int combo, bool smash)
    {
        Points = points; Combo = combo; Smash = smash;
    }
}

/// <summary>
/// The scores and smashes of play, kept for what the player sees and hears of them (the "+N" texts, the shake,
/// the sparks). Each reader keeps its own count of what it has seen, so one never takes an event from another.
/// Fixed capacity: a reader more than <see cref="Capacity"/> events behind skips the oldest. Nothing in play reads it.
/// </summary>
public static class ScoreFeed
{
    public const int Capacity = 32;

    /// <summary>Scores recorded in this game; event <c>i</c> (from 0) is held while i &gt;= Count - Capacity.</summary>
    public static long Count { get => GameSession.Current.scoreCount; private set => GameSession.Current.scoreCount = value; }
    /// <summary>Smashes recorded in this game.</summary>
    public static long Smashes { get => GameSession.Current.smashCount; private set => GameSession.Current.smashCount = value; }

    /// <summary>A slice scored <paramref name="points"/> with the combo at <paramref name="combo"/>.</summary>
    public static void Scored(int points, int combo)
    {
        var s = GameSession.Current;
        s.scoreEvents[s.scoreCount % Capacity] = new ScoreEvent(points, combo, false);
        s.scoreCount++;
    }

    /// <summary>The ball smashed a slice: the score its break-up has just recorded is marked as the smash's.</summary>
    public static void Smashed()
    {
        var s = GameSession.Current;
        s.smashCount++;
        if (s.scoreCount == 0) return;
        ref var last = ref s.scoreEvents[(s.scoreCount - 1) % Capacity];
        last = new ScoreEvent(last.Points, last.Combo, true);
    }

    /// <summary>Event <paramref name="index"/> (0 the first of the game); false once it has been overwritten or before it happened.</summary>
    public static bool TryGet(long index, out ScoreEvent e)
    {
        var s = GameSession.Current;
        long count = s.scoreCount;
        if (index < 0 || index >= count || index <= count - 1 - Capacity) { e = default; return false; }
        e = s.scoreEvents[index % Capacity];
        return true;
    }
}
