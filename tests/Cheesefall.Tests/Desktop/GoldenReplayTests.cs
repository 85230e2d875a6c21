using System.Text.Json;
using Cheesefall.Desktop;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The replays kept with the tests (Golden/: a level session, an endless one, a long endless one, one written by
/// hand, and a run's replay from before replays had hash lines) play to their ends matching every hash line: in
/// this process, and in a child process with the processor's vector instructions, fused multiply-adds and AVX2
/// switched off. CI plays them once more with the published (ahead-of-time) build. Any change that moves the game
/// by one bit fails here, and says at which frame and in what.
/// </summary>
public sealed class GoldenReplayTests
{
    static string Golden(string name) => Path.Combine(AppContext.BaseDirectory, "Golden", name);

    public static TheoryData<string> Files() => new() { "level.cfr", "endless.cfr", "endless-long.cfr", "hand.cfr", "before-hash-lines.cfr" };

    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run(new CheesefallGame(), args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_golden_replay_matches_every_hash_line(string name)
    {
        var replay = ReplayReader.Load(Golden(name));
        var (code, stdout, stderr) = Run("--headless", "--replay", Golden(name));
        Assert.True(code == 0, name + " exited " + code + ": " + stderr);
        using var doc = JsonDocument.Parse(stdout.Trim());
        Assert.Equal(replay.Hashes.Length, doc.RootElement.GetProperty("hashesChecked").GetInt32());
        Assert.Equal(replay.Frames, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        if (name != "before-hash-lines.cfr") Assert.True(replay.Hashes.Length >= 4, name + " has too few hash lines to check");
    }

    public static TheoryData<string, string> Switches()
    {
        var data = new TheoryData<string, string>();
        foreach (var s in new[] { "DOTNET_EnableHWIntrinsic", "DOTNET_EnableFMA", "DOTNET_EnableAVX2" })
            foreach (var f in new[] { "level.cfr", "endless-long.cfr", "hand.cfr" })
                data.Add(s, f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_golden_replay_matches_with_the_processors_vector_instructions_switched_off(string variable, string name)
    {
        var (code, stdout, stderr) = HostProcess.Run(["--headless", "--replay", Golden(name)], adjust: psi => psi.Environment[variable] = "0");
        Assert.True(code == 0, name + " with " + variable + "=0 exited " + code + ": " + stderr);
        using var doc = JsonDocument.Parse(stdout.Trim());
        Assert.Equal(ReplayReader.Load(Golden(name)).Hashes.Length, doc.RootElement.GetProperty("hashesChecked").GetInt32());
    }

    [Fact]
    public void A_replay_that_drifts_says_at_which_frame_and_in_what_and_exits_with_its_own_code()
    {
        string text = File.ReadAllText(Golden("hand.cfr"));
        string good = text.Split('\n').First(l => l.StartsWith("359 hash ", StringComparison.Ordinal));
        string bad = good.Replace("score=2", "score=3").Replace("ball=d72f79a0", "ball=00000000");
        string path = Path.Combine(Path.GetTempPath(), "cheesefall-drift-" + Guid.NewGuid().ToString("N") + ".cfr");
        try
        {
            File.WriteAllText(path, text.Replace(good, bad));
            var (code, stdout, stderr) = Run("--headless", "--replay", path);
            Assert.Equal(CommandLine.ExitDrifted, code);
            Assert.Contains("it drifted at frame 359: ball, score differ (ball 00000000 in the file, d72f79a0 here; score 3 in the file, 2 here)", stderr);
            Assert.Contains("here the line reads \"" + good.Trim() + "\"", stderr);
            // It plays on to its end: the summary is there, and the lines after the drift were checked too.
            using var doc = JsonDocument.Parse(stdout.Trim());
            Assert.Equal(4, doc.RootElement.GetProperty("hashesChecked").GetInt32());
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_replay_from_before_hash_lines_is_held_to_its_result()
    {
        // The run it holds completed level 11; a header that claims another result is caught at the end.
        string text = File.ReadAllText(Golden("before-hash-lines.cfr"));
        Assert.DoesNotContain(" hash ", text);
        string path = Path.Combine(Path.GetTempPath(), "cheesefall-old-" + Guid.NewGuid().ToString("N") + ".cfr");
        try
        {
            File.WriteAllText(path, text.Replace("result level 11", "result level 12"));
            var (code, _, stderr) = Run("--headless", "--replay", path);
            Assert.Equal(CommandLine.ExitDrifted, code);
            Assert.Contains("its header says its run ended with level 12, and played here it ended with level 11 (it has no hash lines to say where)", stderr);
        }
        finally { File.Delete(path); }
    }
}
