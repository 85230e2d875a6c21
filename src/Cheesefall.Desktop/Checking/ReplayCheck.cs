using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>One run a replay holds, as playing it found it: where it began and ended and what it achieved.</summary>
public readonly record struct CheckedRun(int StartFrame, int EndFrame, ReplayResult Result);

/// <summary>
/// What playing a replay to its end found: the runs in it (started, and ended with their results), whether one was
/// still under way at the end, the frames and the game time played, the frame loop's errors, and where it was
/// played (this build's "made" line). Or, for a file that can't be played, why.
/// </summary>
public sealed class CheckReport
{
    /// <summary>Why the file can't be played (the reader's refusal, with its line), or null when it was played.</summary>
    public string? Refused { get; init; }
    public int RefusedLine { get; init; }
    public string Made { get; init; } = "";
    public string? ReplayMade { get; init; }
    public int Frames { get; init; }
    /// <summary>The sum of the frames' lengths, in seconds.</summary>
    public double GameSeconds { get; init; }
    public int RunsStarted { get; init; }
    public IReadOnlyList<CheckedRun> Runs { get; init; } = Array.Empty<CheckedRun>();
    /// <summary>A run had started and not ended when the replay did.</summary>
    public bool InRun { get; init; }
    public int Errors { get; init; }
    /// <summary>Hash lines of the replay checked against the game as it played.</summary>
    public int HashesChecked { get; init; }
    /// <summary>Where the game stopped matching the replay's hash lines (the frame, what differed), or null; playing stops there.</summary>
    public string? Drift { get; init; }
    public int DriftFrame { get; init; }
    public double WallMs { get; init; }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", Refused == null);
            if (Refused != null)
            {
                w.WriteString("refused", Refused);
                w.WriteNumber("line", RefusedLine);
            }
            w.WriteString("made", Made);
            if (ReplayMade != null) w.WriteString("replayMade", ReplayMade);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("gameSeconds", GameSeconds);
            w.WriteNumber("runsStarted", RunsStarted);
            w.WriteStartArray("runs");
            foreach (var r in Runs)
            {
                w.WriteStartObject();
                w.WriteString("mode", r.Result.Endless ? "endless" : "level");
                w.WriteNumber(r.Result.Endless ? "score" : "level", r.Result.Value);
                w.WriteNumber("startFrame", r.StartFrame);
                w.WriteNumber("endFrame", r.EndFrame);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteBoolean("inRun", InRun);
            w.WriteNumber("errors", Errors);
            w.WriteNumber("hashesChecked", HashesChecked);
            if (Drift != null)
            {
                w.WriteString("drift", Drift);
                w.WriteNumber("driftFrame", DriftFrame);
            }
            w.WriteNumber("wallMs", Math.Round(WallMs, 3));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// Plays a replay headless to its end, the way <c>--replay PATH --headless</c> does, and reports the runs in it
/// (<see cref="CheckReport"/>): what a leaderboard checks a claimed result against. The replay's world is its own
/// (a store in memory, the stand-ins it was made with); nothing of the machine's is read or written. Its hash lines
/// are checked as it plays; at the first that differs, playing stops and the report says where.
/// </summary>
public static class ReplayCheck
{
    /// <param name="game">A game instance for this replay alone (its run watch starts afresh).</param>
    /// <param name="bytes">The replay file's bytes, from a stranger.</param>
    /// <param name="made">This build's "made" line, as its own replays carry it.</param>
    public static CheckReport Run(IHostedGame game, byte[] bytes, string made)
    {
        var clock = Stopwatch.StartNew();
        Replay replay;
        try { replay = ReplayReader.Parse(bytes, game.PrefsSchema); }
        catch (ReplayFormatException e) { return new CheckReport { Refused = e.Message, RefusedLine = e.Line, Made = made }; }

        var options = new Options { Headless = true, ReplayPath = "(checked)" };
        World world;
        ReplayPlayer player;
        try { world = HostRun.BuildReplayWorld(game, replay, options, out player); }
        catch (ReplayFormatException e) { return new CheckReport { Refused = e.Message, RefusedLine = e.Line, Made = made, ReplayMade = replay.Made }; }
        // A check has no frames to keep free of garbage: nothing is made ready ahead of need.
        world.MakesReadyAhead = false;

        var frames = new ReplayFrames(player, window: null, game.HashParts);
        var tick = new HostTick(world, game, frames, frames);
        var runs = new List<CheckedRun>(2);
        int started = 0, startFrame = -1;
        double seconds = 0;
        int frame = 0;
        for (; frame < replay.Frames; frame++)
        {
            seconds += player.NextDt;
            tick.Run();
            var edge = game.AfterFrame(world);
            if (edge.Kind == RunEdgeKind.Started)
            {
                started++;
                startFrame = frame;
            }
            else if (edge.Kind == RunEdgeKind.Ended && edge.Result is ReplayResult result)
            {
                runs.Add(new CheckedRun(startFrame, frame, result));
                startFrame = -1;
            }
            if (player.Drift != null) { frame++; break; }
        }
        return new CheckReport
        {
            Made = made,
            ReplayMade = replay.Made,
            Frames = frame,
            GameSeconds = seconds,
            RunsStarted = started,
            Runs = runs,
            InRun = startFrame >= 0,
            Errors = world.Errors,
            HashesChecked = player.HashesChecked,
            Drift = player.Drift?.Describe(),
            DriftFrame = player.Drift?.Frame ?? 0,
            WallMs = clock.Elapsed.TotalMilliseconds,
        };
    }
}
