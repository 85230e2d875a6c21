using System.Collections;

namespace Cheesefall.Platform;

/// <summary>
/// The lines logged while it is open, in order, by the flow that opened it (see <see cref="Debug.Capture"/>),
/// whichever of its threads logged them: how a test reads what the game said. Reading it gives a copy taken at that
/// moment. Dispose it to stop collecting.
/// </summary>
public sealed class LogCapture : IReadOnlyList<string>, IDisposable
{
    readonly List<string> lines = new();
    bool closed;

    internal LogCapture() { }

    internal void Add(string line)
    {
        lock (lines) if (!closed) lines.Add(line);
    }

    public int Count { get { lock (lines) return lines.Count; } }
    public string this[int index] { get { lock (lines) return lines[index]; } }

    /// <summary>The lines so far, one to a line.</summary>
    public string Text { get { lock (lines) return string.Join("\n", lines); } }

    /// <summary>How many lines so far start with <paramref name="prefix"/> ("warning: ", "error: ").</summary>
    public int CountStartingWith(string prefix)
    {
        lock (lines)
        {
            int n = 0;
            foreach (string line in lines)
                if (line.StartsWith(prefix, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    /// <summary>Forgets the lines so far.</summary>
    public void Clear() { lock (lines) lines.Clear(); }

    public IEnumerator<string> GetEnumerator()
    {
        string[] copy;
        lock (lines) copy = lines.ToArray();
        return ((IEnumerable<string>)copy).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        lock (lines) closed = true;
    }
}
