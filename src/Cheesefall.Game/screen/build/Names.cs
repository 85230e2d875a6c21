using System.Collections.Concurrent;

namespace Cheesefall.Game;

/// <summary>
/// Names the screen's builders join from two parts ("Sound" + " Label"), made once and kept for the process: the
/// screen is built again at every level's end, and its names are the same every time (a bounded set, as the builders
/// name them).
/// </summary>
internal static class Names
{
    static readonly ConcurrentDictionary<(string, string), string> joined = new();

    public static string Of(string head, string tail) => joined.GetOrAdd((head, tail), static k => k.Item1 + k.Item2);
}
