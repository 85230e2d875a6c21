/*
 * Starts the game as a child process with --check-replays and tests the protocol it speaks over
 * stdin and stdout. RecordLevelRun makes real replays with a headless autoplay run, and Check
 * sends a batch to one worker and gathers its answers, one JSON line each. One test repeats a
 * replay after others to show that nothing carries over; the other sends a request that isn't in
 * the "check N" form.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The game as the leaderboard service's checker (--check-replays): replay after replay on stdin, one JSON answer each,
/// every replay played as if by a fresh game.
/// </summary>
public sealed class CheckWorkerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-check-" + Guid.NewGuid().ToString("N"));

    public CheckWorkerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The seed is part of both file names, so recordings made in one test don't share preferences.
    /// The store starts at level 1, which the test later expects in the answer.
    /// </summary>
    byte[] RecordLevelRun(int seed)
    {
        string prefs = Path.Combine(dir, "prefs-" + seed + ".json");
        File.WriteAllText(prefs, "{\"level\": 1, \"PlayedBefore\": 1, \"audio\": 1}");
        string record = Path.Combine(dir, "run-" + seed + ".cfr");
        var (code, _, err) = HostProcess.Run(["--headless", "--autoplay", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--prefs", prefs, "--runs", "1", "--record", record]);
        Assert.True(code == 0, err);
        return File.ReadAllBytes(record);
    }

    /// <summary>
    /// The worker's ready line comes first in the answers, so the first replay's answer is at index
    /// 1.
    /// </summary>
    static (int code, List<JsonElement> answers) Check(params byte[][] replays)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cheesefall.dll"));
        psi.ArgumentList.Add("--check-replays");
        using var p = Process.Start(psi)!;
        // Both streams are drained from before the first write. Otherwise the worker could block
        // on a full output pipe while this side blocks writing to its input.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        foreach (var r in replays)
        {
            // A request is a text line with the length in bytes, then the bytes with nothing after
            // them: a 300-byte replay goes as "check 300", a newline and 300 bytes. BaseStream
            // keeps the text writer's encoding away from them.
            p.StandardInput.BaseStream.Write(Encoding.ASCII.GetBytes("check " + r.Length + "\n"));
            p.StandardInput.BaseStream.Write(r);
        }
        // The end of input tells the worker that no more requests follow.
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(60_000), "the checker did not finish");
        var answers = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (p.ExitCode, answers);
    }

    [Fact]
    public void EachReplayIsPlayedAsByAFreshGameAndItsRunsReported()
    {
        var a = RecordLevelRun(11);
        var b = RecordLevelRun(12);
        var (code, answers) = Check(a, b, Encoding.UTF8.GetBytes("cheesefall-replay 1\nseed x\n"), a);
        Assert.Equal(0, code);
        // Four replays and the ready line: 0 is ready, 1 is a, 2 is b, 3 the bad file and 4 is a
        // again.
        Assert.Equal(5, answers.Count);
        Assert.True(answers[0].GetProperty("ready").GetBoolean());
        string made = answers[0].GetProperty("made").GetString()!;
        var first = answers[1];
        Assert.True(first.GetProperty("ok").GetBoolean());
        Assert.Equal(made, first.GetProperty("replayMade").GetString());
        var run = Assert.Single(first.GetProperty("runs").EnumerateArray());
        Assert.Equal("level", run.GetProperty("mode").GetString());
        Assert.Equal(1, run.GetProperty("level").GetInt32());
        Assert.False(first.GetProperty("inRun").GetBoolean());
        // The recording stopped with the frame its run ended in (--runs 1).
        Assert.Equal(first.GetProperty("frames").GetInt32() - 1, run.GetProperty("endFrame").GetInt32());
        var bad = answers[3];
        Assert.False(bad.GetProperty("ok").GetBoolean());
        // The bad file's first line is a valid header; "seed x" on its second is what can't be
        // read.
        Assert.Equal(2, bad.GetProperty("line").GetInt32());
        // After other replays, a bad file among them, the first plays exactly as it did.
        static string Played(JsonElement e) => e.GetProperty("runs").GetRawText() + e.GetProperty("frames") + e.GetProperty("gameSeconds");
        // The runs are compared as raw JSON text, so a difference in any digit fails.
        Assert.Equal(Played(first), Played(answers[4]));
        Assert.True(answers[2].GetProperty("ok").GetBoolean());
    }

    [Fact]
    public void ARequestItCantReadEndsTheWorkerWithCode2()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cheesefall.dll"));
        psi.ArgumentList.Add("--check-replays");
        using var p = Process.Start(psi)!;
        p.StandardInput.Write("play everything\n");
        p.StandardInput.Close();
        // The reason is expected on stdout, which is read to its end before waiting so that a full
        // pipe can't hold up the exit.
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("expected 'check N'", output);
    }
}
