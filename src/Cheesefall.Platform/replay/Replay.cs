using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// A run that can be played again: where it starts (the seed, the window size, the store, and for a run cut out
/// of a longer session the world's state at its first frame) and what was fed into each frame (durations and
/// input). The text form is read by <see cref="ReplayReader"/> and written by <see cref="ReplayWriter"/>; the
/// README describes it line by line.
/// </summary>
public sealed class Replay
{
    public const int Version = 1;
    public const string Magic = "cheesefall-replay";
    /// <summary>Frames before the first dt line last this long.</summary>
    public const float DefaultDt = 1f / 60f;

    public int Seed { get; init; }
    /// <summary>The window's size in pixels at frame 0.</summary>
    public Vector2 Size { get; init; } = new(540, 960);
    /// <summary>The store at frame 0, as one line of JSON.</summary>
    public string Prefs { get; init; } = "{}";
    /// <summary>How the network was reachable at frame 0.</summary>
    public NetworkReachability Net { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>The frame in which the run's play press came, for a run's replay (it may start on the menu before it).</summary>
    public int? PlayFrame { get; init; }
    /// <summary>
    /// The world's state at frame 0 (see <see cref="WorldSnapshot"/>) when the replay was cut out of a longer session;
    /// null for a replay that starts as the game starts, with the screen's first load.
    /// </summary>
    public string? State { get; init; }
    /// <summary>The line the state was read from (0 when it was not read from a file), for messages about it.</summary>
    public int StateLine { get; init; }
    /// <summary>What the run achieved, for keeping the best: its endless score, or the level it completed (0: none).</summary>
    public ReplayResult? Result { get; init; }
    /// <summary>Where it was made (build, runtime, processor), for a note when it is played elsewhere; informational.</summary>
    public string? Made { get; init; }
    /// <summary>The events in frame order.</summary>
    public ReplayEvent[] Events { get; init; } = Array.Empty<ReplayEvent>();
    /// <summary>The hash lines in frame order: where the game stood after those frames, to check a replay against.</summary>
    public ReplayHash[] Hashes { get; init; } = Array.Empty<ReplayHash>();
    /// <summary>How many frames it covers (0 .. Frames - 1).</summary>
    public int Frames { get; init; }

    /// <summary>How the file names a reachability: lan, carrier or none.</summary>
    public static string NetName(NetworkReachability r) => r switch
    {
        NetworkReachability.NotReachable => "none",
        NetworkReachability.ReachableViaCarrierDataNetwork => "carrier",
        _ => "lan",
    };

    /// <summary>
    /// Where a replay is made, for its "made" line: the build (the module ids of the game's assemblies loaded now,
    /// which change with every build), the runtime and the platform. (The processor no longer matters: what decides the
    /// game rounds the same everywhere.)
    /// </summary>
    public static string MadeHere()
    {
        var ids = new List<string>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            string? name = a.GetName().Name;
            if (name != null && name.StartsWith("Cheesefall", StringComparison.Ordinal) && !a.IsDynamic)
                ids.Add(name + ":" + a.ManifestModule.ModuleVersionId.ToString("N"));
        }
        ids.Sort(StringComparer.Ordinal);
        // FNV-1a, not a cryptographic hash: the system's crypto library (OpenSSL on Linux) may be missing, and the
        // process would abort at the first replay played.
        ulong hash = 14695981039346656037UL;
        foreach (char c in string.Join(",", ids))
        {
            hash ^= c;
            hash *= 1099511628211UL;
        }
        return "build " + (hash & 0xFFFFFFFFFFFFUL).ToString("x12", System.Globalization.CultureInfo.InvariantCulture) + ", " + System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription
            + ", " + System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
    }

    public static bool TryParseNet(string s, out NetworkReachability r)
    {
        switch (s)
        {
            case "lan": r = NetworkReachability.ReachableViaLocalAreaNetwork; return true;
            case "carrier": r = NetworkReachability.ReachableViaCarrierDataNetwork; return true;
            case "none": r = NetworkReachability.NotReachable; return true;
            default: r = default; return false;
        }
    }
}
