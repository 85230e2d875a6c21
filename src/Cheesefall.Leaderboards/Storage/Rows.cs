namespace Cheesefall.Leaderboards;

public sealed record Player(long Id, string Name, bool Banned);

/// <summary>What a submitted run is about, as its ticket said: the board it was played for and where it starts.</summary>
public enum RunKind { Endless, Daily, Level }

/// <summary>A run's state: waiting for its check (or being checked), checked and shown, or refused (kept, never shown).</summary>
public static class RunStatus
{
    public const string Pending = "pending", Checking = "checking", Checked = "checked", Refused = "refused";
}

/// <summary>A submitted run as it is kept.</summary>
public sealed class RunRow
{
    public long Id { get; init; }
    public long PlayerId { get; init; }
    public string? TicketId { get; init; }
    public string IdemKey { get; init; } = "";
    public RunKind Kind { get; init; }
    /// <summary>The daily challenge's day (yyyy-MM-dd), for a daily run.</summary>
    public string? Day { get; init; }
    public int Seed { get; init; }
    /// <summary>The level played, for a level run.</summary>
    public int Level { get; init; }
    /// <summary>The claimed result: the endless score, or the level completed.</summary>
    public long Claim { get; init; }
    public string Status { get; init; } = RunStatus.Pending;
    /// <summary>Why it was refused, as "code: sentence".</summary>
    public string? Reason { get; init; }
    public string? ReasonCode => Reason is string r && r.IndexOf(": ", StringComparison.Ordinal) is int i and > 0 ? r[..i] : null;
    public string? ReasonText => Reason is string r && r.IndexOf(": ", StringComparison.Ordinal) is int i and > 0 ? r[(i + 2)..] : Reason;
    public long ReceivedMs { get; init; }
    public long TicketMs { get; init; }
    public long? CheckedMs { get; init; }
    public int Attempts { get; init; }
    public string? Made { get; init; }
    /// <summary>The server that took the run to check it (null: it was never checked, say refused as it came).</summary>
    public string? CheckedBy { get; init; }
    public int Frames { get; init; }
    public long GameMs { get; init; }
}

/// <summary>One line of a board.</summary>
public sealed record EntryRow(long PlayerId, string Name, long Score, long RunMs, long RunId);

/// <summary>Where an entry stands in its board's order: score descending, then the earlier run, then the player.</summary>
public readonly record struct EntryKey(long Score, long RunMs, long PlayerId);
