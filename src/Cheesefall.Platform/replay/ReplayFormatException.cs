namespace Cheesefall.Platform;

/// <summary>A replay file that can't be played: the message names the line (line 0: the file as a whole).</summary>
public sealed class ReplayFormatException : Exception
{
    /// <summary>The line at fault, counted from 1; 0 when the trouble is not on one line (the file can't be read).</summary>
    public int Line { get; }

    public ReplayFormatException(int line, string message) : base(line > 0 ? "line " + line + ": " + message : message) => Line = line;
}
