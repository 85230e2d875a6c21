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

    static readonly ScoreEvent[] events = new ScoreEvent[Capacity];

    /// <summary>Scores recorded since launch; event <c>i</c> (from 0) is held while i /// <summary>Scores recorded since launch; event <c>i</c> (from 0) is held while i &gt; Count - Capacity.</summary>gt;= Count - Capacity.</summary>
    public static long Count { get; private set; }
    /// <summary>Smashes recorded since launch.</summary>
    public static long Smashes { get; private set; }

    /// <summary>A slice scored <paramref name="points"/> with the combo at <paramref name="combo"/>.</summary>
    public static void Scored(int points, int combo)
    {
        events[Count % Capacity] = new ScoreEvent(points, combo, false);
        Count++;
    }

    /// <summary>The ball smashed a slice: the score its break-up has just recorded is marked as the smash's.</summary>
    public static void Smashed()
    {
        Smashes++;
        if (Count == 0) return;
        ref var last = ref events[(Count - 1) % Capacity];
        last = new ScoreEvent(last.Points, last.Combo, true);
    }

    /// <summary>Event <paramref name="index"/> (0 the first since launch); false once it has been overwritten or before it happened.</summary>
    public static bool TryGet(long index, out ScoreEvent e)
    {
        if (index < 0 || index >= Count || index <= Count - 1 - Capacity) { e = default; return false; }
        e = events[index % Capacity];
        return true;
    }

    internal static void Reset()
    {
        Count = 0;
        Smashes = 0;
        Array.Clear(events);
    }

    /// <summary>
    /// The counts as a replay cut from a session starts with them (the events themselves are not carried: every
    /// reader starts from the count it finds, so none reads one from before its screen).
    /// </summary>
    internal static void RestoreCounts(long count, long smashes)
    {
        Array.Clear(events);
        Count = count;
        Smashes = smashes;
    }
}
