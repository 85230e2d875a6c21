using System.Globalization;
using System.Text.Json;
using Cheesefall.Platform;

namespace Cheesefall.Leaderboards;

/// <summary>Why a run is refused: a short code for programs and a sentence for people.</summary>
public sealed record Refusal(string Code, string Reason);

/// <summary>
/// What makes a run one the boards can show. Before it is played (<see cref="BeforePlay"/>): it starts from its
/// ticket's seed as the game starts, with nothing carried over from an earlier session; its store holds only keys a
/// run may start with, set for the board; its frames last between 1/240 s and 1/30 s and together no longer than
/// the time since its ticket was given; it names a build the server can play it with. After it is played
/// (<see cref="AfterPlay"/>): it matched its own hash lines all the way (a replay edited after it was recorded stops
/// matching at the next line), it held exactly one run, of the ticket's kind, which ended, without an error, with the
/// result claimed.
/// </summary>
public static class RunRules
{
    public const float MinFrame = 1f / 240f, MaxFrame = 1f / 30f;
    /// <summary>The float written for 1/240 s and 1/30 s may be a hair off the exact fraction: frames are checked with this much slack.</summary>
    const float FrameSlack = 1e-6f;

    /// <summary>The keys a run's store may start with; anything else (say, "levelCompleted" set) could steer the run.</summary>
    internal static bool IsStartKey(string key) => key switch
    {
        "level" or "mode" or "PlayedBefore" or "audio" or "SButton" or "CButton" or "COINS" or "BESTSCORE" or "OverTime" or "depth" or "rated2" or "FIRSTTIME" => true,
        _ => (key.StartsWith("bought", StringComparison.Ordinal) && key.Length > 6) || (key.StartsWith("SHOP", StringComparison.Ordinal) && key.Length > 4 && key[4..].All(char.IsAsciiDigit)),
    };

    /// <summary>The keys a ticket's run must start with, for the game to play it the board's way.</summary>
    public static Dictionary<string, object> StartKeys(Ticket t) => t.Kind == RunKind.Level
        ? new() { ["level"] = t.Level, ["mode"] = "level" }
        : new() { ["level"] = 10, ["mode"] = "endless" };

    /// <param name="replay">Read within the server's bounds (its frames, its length: the reader refuses the rest).</param>
    public static Refusal? BeforePlay(Ticket ticket, Replay replay, long claim, long receivedMs, Func<string?, bool> buildKnown, TicketSettings tickets)
    {
        if (replay.Seed != ticket.Seed)
            return new("seed", "the replay starts from seed " + replay.Seed + ", not its ticket's " + ticket.Seed);
        if (replay.State != null)
            return new("carried", "the replay carries state over from an earlier session (its state line): a checked run starts as the game starts, from its ticket's seed");
        if (PrefsRefusal(ticket, replay.Prefs) is Refusal p) return p;
        if (!buildKnown(replay.Made))
            return new("build", replay.Made == null ? "the replay doesn't say which build made it (its made line)" : "no checker here plays the build that made the replay (" + replay.Made + ")");
        if (replay.Frames == 0) return new("empty", "the replay holds no frames");

        // Frame lengths: before the first dt line frames last 1/60 s.
        double seconds = 0;
        float dt = Replay.DefaultDt;
        int frame = 0;
        foreach (var e in replay.Events)
        {
            if (e.Kind != ReplayEventKind.Dt) continue;
            int at = Math.Min(e.Frame, replay.Frames);
            seconds += (double)dt * (at - frame);
            frame = at;
            dt = e.X;
            if (at < replay.Frames && (dt < MinFrame - FrameSlack || dt > MaxFrame + FrameSlack))
                return dt < MinFrame
                    ? new("slow-motion", "frame " + e.Frame + " lasts " + Seconds(dt) + " s; a frame lasts at least 1/240 s (shorter ones play the game in slow motion)")
                    : new("frame-length", "frame " + e.Frame + " lasts " + Seconds(dt) + " s; a frame lasts at most 1/30 s");
        }
        seconds += (double)dt * (replay.Frames - frame);
        double wall = (receivedMs - ticket.IssuedMs) / 1000.0;
        if (seconds > wall + tickets.WallToleranceSeconds)
            return new("faster-than-wall", "the replay holds " + Seconds(seconds) + " s of play, but its ticket was given only " + Seconds(Math.Max(0, wall)) + " s before it came");

        if (ticket.Kind == RunKind.Level ? claim != ticket.Level : claim < 0)
            return new("claim", ticket.Kind == RunKind.Level ? "the ticket is for level " + ticket.Level + ": the claim is its completion" : "a score is not below zero");
        return null;
    }

    static string Seconds(double s) => s.ToString("0.####", CultureInfo.InvariantCulture);

    static Refusal? PrefsRefusal(Ticket ticket, string prefs)
    {
        using var doc = JsonDocument.Parse(prefs);
        foreach (var kv in doc.RootElement.EnumerateObject())
        {
            if (!IsStartKey(kv.Name)) return new("prefs", "the replay's store holds \"" + Clip(kv.Name) + "\", which no run starts with");
        }
        var root = doc.RootElement;
        int level = root.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int lv) ? lv : 0;
        string mode = root.TryGetProperty("mode", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
        if (ticket.Kind == RunKind.Level)
        {
            if (level != ticket.Level) return new("prefs", "the ticket is for level " + ticket.Level + ", but the replay's store starts at level " + level);
            if (mode != "level") return new("prefs", "a level run's store has \"mode\": \"level\"");
        }
        else
        {
            if (level < 10) return new("prefs", "an endless run's store starts at level 10 or more (endless mode opens there), not " + level);
            if (mode != "endless") return new("prefs", "an endless run's store has \"mode\": \"endless\"");
        }
        return null;
    }

    static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>Whether what playing the replay found is the run claimed.</summary>
    public static Refusal? AfterPlay(RunRow run, PlayReport report)
    {
        if (report.Refused != null) return new("unreadable", "the replay can't be played: " + report.Refused);
        if (report.Drift != null) return new("drift", "playing the replay stops matching its own hash lines: " + report.Drift);
        if (report.Errors > 0) return new("errors", "the game failed " + report.Errors + " times while playing the replay");
        if (report.RunsStarted == 0) return new("no-run", "the replay holds no run (Play is never pressed)");
        if (report.RunsStarted > 1 || report.Runs.Count > 1) return new("runs", "the replay holds " + Math.Max(report.RunsStarted, report.Runs.Count) + " runs; one replay, one run");
        if (report.Runs.Count == 0) return new("unfinished", "the replay's run doesn't end (its result shown, the menu back) before the replay does");
        var r = report.Runs[0];
        bool endless = run.Kind != RunKind.Level;
        if (r.Endless != endless) return new("mode", "the replay's run is " + (r.Endless ? "an endless" : "a level") + " run, but its ticket is for " + (endless ? "an endless" : "a level") + " run");
        if (r.Value != run.Claim)
            return endless
                ? new("result", "the replay's run scored " + r.Value + ", not the claimed " + run.Claim)
                : new("result", r.Value == 0 ? "the replay's run doesn't complete level " + run.Claim : "the replay's run completes level " + r.Value + ", not the claimed " + run.Claim);
        return null;
    }
}
