using System.Text;
using System.Text.Json;

namespace Cheesefall.Desktop;

/// <summary>The one-line JSON report of a headless run. The game fills its fields; the host fills the run's.</summary>
public sealed class RunSummary
{
    public string State { get; set; } = "NONE";
    public int Level { get; set; }
    public int Score { get; set; }
    public int Best { get; set; }
    public int Diamonds { get; set; }
    public int SlicesPassed { get; set; }
    public int RunsEnded { get; set; }
    /// <summary>The result label showing at the end ("Game Over", "Level 4\nCompleted!"), or "" when none shows.</summary>
    public string Label { get; set; } = "";

    public long Frames { get; set; }
    public double WallMs { get; set; }
    public int Gen0 { get; set; }
    public int Gen1 { get; set; }
    public int Gen2 { get; set; }
    public double PeakWorkingSetMB { get; set; }
    public int Errors { get; set; }
    /// <summary>Writes of the files the game keeps that failed during the run.</summary>
    public int SaveErrors { get; set; }
    /// <summary>Events of the replay played (dt lines included); 0 when no replay was played.</summary>
    public int ReplayEvents { get; set; }
    /// <summary>Hash lines of the replay checked (and matched, unless the run drifted); 0 when no replay was played.</summary>
    public int HashesChecked { get; set; }
    /// <summary>Mean game step (the built-in player's look and the world's step) over the second half of the run, µs.</summary>
    public double UsPerFrame { get; set; }
    /// <summary>Bytes allocated over the second half of the run, divided by its frames.</summary>
    public double BytesPerFrame { get; set; }

    /// <summary>More numbers a game may report, written after the standard keys.</summary>
    public List<KeyValuePair<string, double>> Extra { get; } = new();

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("state", State);
            w.WriteNumber("level", Level);
            w.WriteNumber("score", Score);
            w.WriteNumber("best", Best);
            w.WriteNumber("diamonds", Diamonds);
            w.WriteNumber("slicesPassed", SlicesPassed);
            w.WriteNumber("runsEnded", RunsEnded);
            w.WriteString("label", Label);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("wallMs", Math.Round(WallMs, 3));
            w.WriteNumber("gen0", Gen0);
            w.WriteNumber("gen1", Gen1);
            w.WriteNumber("gen2", Gen2);
            w.WriteNumber("peakWorkingSetMB", Math.Round(PeakWorkingSetMB, 1));
            w.WriteNumber("errors", Errors);
            w.WriteNumber("saveErrors", SaveErrors);
            w.WriteNumber("replayEvents", ReplayEvents);
            w.WriteNumber("hashesChecked", HashesChecked);
            w.WriteNumber("usPerFrame", Math.Round(UsPerFrame, 2));
            w.WriteNumber("bytesPerFrame", Math.Round(BytesPerFrame, 2));
            foreach (var kv in Extra) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
