using System.Text.Json;

namespace Cheesefall.Leaderboards;

/// <summary>One run found in a replay: its mode and result (the endless score, or the level completed).</summary>
public readonly record struct PlayedRun(bool Endless, long Value, int StartFrame, int EndFrame);

/// <summary>What playing a replay found (the game's own answer, <c>--check-replays</c>), or why it couldn't be played.</summary>
public sealed class PlayReport
{
    /// <summary>The game's refusal of the file (it can't be played), or null.</summary>
    public string? Refused { get; init; }
    public string Made { get; init; } = "";
    public int Frames { get; init; }
    public double GameSeconds { get; init; }
    public int RunsStarted { get; init; }
    public IReadOnlyList<PlayedRun> Runs { get; init; } = [];
    public bool InRun { get; init; }
    public int Errors { get; init; }
    public int HashesChecked { get; init; }
    /// <summary>Where playing stopped matching the replay's hash lines, or null.</summary>
    public string? Drift { get; init; }
    public double WallMs { get; init; }

    /// <summary>Reads the game's answer line; throws <see cref="FormatException"/> on one that isn't.</summary>
    public static PlayReport Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (!r.GetProperty("ok").GetBoolean())
            {
                if (r.TryGetProperty("error", out var error)) throw new FormatException("the checker failed: " + error.GetString());
                return new PlayReport { Refused = r.GetProperty("refused").GetString(), Made = r.GetProperty("made").GetString() ?? "" };
            }
            var runs = new List<PlayedRun>();
            foreach (var run in r.GetProperty("runs").EnumerateArray())
            {
                bool endless = run.GetProperty("mode").GetString() == "endless";
                runs.Add(new PlayedRun(endless, run.GetProperty(endless ? "score" : "level").GetInt64(), run.GetProperty("startFrame").GetInt32(), run.GetProperty("endFrame").GetInt32()));
            }
            return new PlayReport
            {
                Made = r.GetProperty("made").GetString() ?? "",
                Frames = r.GetProperty("frames").GetInt32(),
                GameSeconds = r.GetProperty("gameSeconds").GetDouble(),
                RunsStarted = r.GetProperty("runsStarted").GetInt32(),
                Runs = runs,
                InRun = r.GetProperty("inRun").GetBoolean(),
                Errors = r.GetProperty("errors").GetInt32(),
                HashesChecked = r.TryGetProperty("hashesChecked", out var h) ? h.GetInt32() : 0,
                Drift = r.TryGetProperty("drift", out var d) ? d.GetString() : null,
                WallMs = r.GetProperty("wallMs").GetDouble(),
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException("the checker's answer can't be read: " + e.Message);
        }
    }
}

/// <summary>A check that didn't come to an answer, for the checker's own reasons (the time limit, memory, a crash): the run is tried again.</summary>
public sealed class CheckFailedException(string message) : Exception(message);

/// <summary>
/// Plays replays with the game's own simulation. The server needs only this of it: which builds it can play, how
/// many replays at once, and a play. Today's is <see cref="WorkerPool"/>, the game's executable in worker processes.
/// </summary>
public interface IRunChecker : IAsyncDisposable
{
    /// <summary>The builds it plays, as their replays name them (the "made" line); known once <see cref="StartAsync"/> is done.</summary>
    IReadOnlyCollection<string> Builds { get; }
    /// <summary>Replays it plays at once.</summary>
    int Capacity { get; }
    Task StartAsync(CancellationToken ct);
    /// <summary>Plays <paramref name="replay"/> (the file's bytes) with the build <paramref name="made"/>; throws <see cref="CheckFailedException"/> when it can't.</summary>
    Task<PlayReport> PlayAsync(string made, byte[] replay, CancellationToken ct);
}
