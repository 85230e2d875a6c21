namespace Cheesefall.Platform;

/// <summary>Why a replay is refused, for whoever shows it (the command line, a notice, a server's answer).</summary>
public enum ReplayRefusal
{
    /// <summary>The file isn't there, isn't a file, or can't be read.</summary>
    Unreadable,
    /// <summary>It is no replay of this version, or a damaged one: the message names the line.</summary>
    Damaged,
    /// <summary>It is outside what a replay may be (<see cref="ReplayLimits"/>): too large, too long, frames too short or too long, a window too large.</summary>
    OutOfBounds,
    /// <summary>The state it starts from can't be put back: a part missing, or a value no session could have.</summary>
    BadState,
}

/// <summary>
/// A replay that can't be played, refused before anything is played: the message says why and names the line (line 0:
/// the file as a whole); <see cref="Refusal"/> says what kind of trouble it is.
/// </summary>
public sealed class ReplayFormatException : Exception
{
    /// <summary>The line at fault, counted from 1; 0 when the trouble is not on one line (the file can't be read).</summary>
    public int Line { get; }

    public ReplayRefusal Refusal { get; }

    public ReplayFormatException(int line, string message, ReplayRefusal refusal = ReplayRefusal.Damaged)
        : base(line > 0 ? "line " + line + ": " + message : message)
    {
        Line = line;
        Refusal = refusal;
    }
}
