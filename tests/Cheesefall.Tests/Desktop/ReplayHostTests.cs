/*
 * Runs the game's host inside the test process and checks what a caller would see: the exit code,
 * the JSON summary on stdout, the messages on stderr and the files left behind. Tests write their
 * input files into a temporary folder, pass command-line arguments to GameHost.Run through one
 * helper, then compare the captured text. xUnit builds a new instance for each test case, so each
 * case begins with an empty folder of its own, and the exact file listings depend on that.
 */
using System.Text.Json;
using Cheesefall.Desktop;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The host's replays, headless, in this process: a session recorded with --record plays again to the same
/// summary; a file written by hand plays; a file that can't be played is refused naming its line, and nothing else
/// happens.
/// </summary>
[RunsTheHost]
public sealed class ReplayHostTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases apart even when an earlier folder could not be deleted.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-replays-" + Guid.NewGuid().ToString("N"));

    public ReplayHostTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException, which is swallowed so that
        // cleanup can't fail a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string P(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Each call gets a new game and new writers, so the output belongs to that one run.
    /// </summary>
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run(new CheesefallGame(), args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>The summary without what a second run can't repeat (time, memory, collections).</summary>
    static Dictionary<string, string> Numbers(string json)
    {
        // Values are turned into strings before the document is disposed. A number keeps its raw
        // JSON text, so the comparison is exact: 1 and 1.0 would differ. The counts of replay
        // events and checked hashes are left out too, as they concern the replaying and not the
        // play.
        using var doc = JsonDocument.Parse(json.Trim());
        var d = new Dictionary<string, string>();
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Name is not ("wallMs" or "gen0" or "gen1" or "gen2" or "peakWorkingSetMB" or "replayEvents" or "hashesChecked" or "usPerFrame" or "bytesPerFrame")) d[p.Name] = p.Value.ToString();
        return d;
    }

    [Theory]
    [InlineData(1, "level")]
    [InlineData(8, "endless")]
    public void A_recorded_session_replayed_headless_gives_the_same_summary(int seed, string mode)
    {
        File.WriteAllText(P("prefs.json"), "{\"PlayedBefore\": 1, \"audio\": 1, \"level\": " + (mode == "endless" ? 12 : 3) + ", \"mode\": \"" + mode + "\"}");
        var played = Run("--headless", "--autoplay", "--frames", "5000", "--seed", seed.ToString(), "--prefs", P("prefs.json"), "--record", P("session.cfr"));
        Assert.Equal(0, played.code);
        string saved = File.ReadAllText(P("prefs.json"));
        // The write time is kept beside the text because a replay that saved identical content
        // would pass the text check alone.
        var stamp = File.GetLastWriteTimeUtc(P("prefs.json"));
        var replayed = Run("--headless", "--replay", P("session.cfr"));
        Assert.Equal(0, replayed.code);
        Assert.Equal("", replayed.stderr);
        Assert.Equal(Numbers(played.stdout), Numbers(replayed.stdout));
        using var doc = JsonDocument.Parse(replayed.stdout.Trim());
        // The built-in player ends level runs quickly (endless ones last: the world-level tests end those).
        if (mode == "level") Assert.True(doc.RootElement.GetProperty("runsEnded").GetInt32() >= 3);
        // Left out of the summary comparison above, this count is checked against the events read
        // from the file itself.
        Assert.Equal(ReplayReader.Load(P("session.cfr")).Events.Length, doc.RootElement.GetProperty("replayEvents").GetInt32());
        // The replay's store was the header's, in memory: the player's file is as the recorded run left it.
        Assert.Equal(saved, File.ReadAllText(P("prefs.json")));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(P("prefs.json")));
        // Sorted, since GetFiles promises no order.
        Assert.Equal(new[] { "cheesefall.log", "prefs.json", "prefs.json.lock", "session.cfr" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_recording_that_cant_be_written_fails_the_run_and_says_it_is_not_recorded()
    {
        // An ordinary file used as a parent folder makes the recording's path impossible to
        // create, whatever rights the user has.
        File.WriteAllText(P("in-the-way"), "a file where a folder should be");
        // Capture has to start before the run, or the log lines checked below would be missed.
        using var log = Debug.Capture();
        var (code, _, stderr) = Run("--headless", "--frames", "30", "--seed", "1", "--prefs", P("prefs.json"), "--record", P("in-the-way/session.cfr"));
        Assert.Equal(CommandLine.ExitFailure, code);
        Assert.Contains("could not write the recording", stderr);
        Assert.Contains("(the session is not recorded)", log.Text);
        Assert.DoesNotContain("retry", log.Text);
    }

    [Fact]
    public void The_file_written_by_hand_presses_play()
    {
        File.WriteAllText(P("play.cfr"), "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {\"level\": 1, \"PlayedBefore\": 1, \"audio\": 1}\n120 down 270 510\n121 up 270 510\n");
        var (code, stdout, _) = Run("--headless", "--replay", P("play.cfr"));
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout.Trim());
        Assert.Equal("GAME", doc.RootElement.GetProperty("state").GetString());
        // Frames count from 0, so a last event at frame 121 makes 122 frames.
        Assert.Equal(122, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("replayEvents").GetInt32());
        Assert.Equal("", doc.RootElement.GetProperty("label").GetString());
        Assert.Equal(new[] { "play.cfr" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    public static TheoryData<string, string, string> BadFiles() => new()
    {
        { "damaged", "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {\"level\": 1}\n120 down 270 510\n\u0001\u0002garbage\n", "line 6: unknown line" },
        { "truncated", "cheesefall-replay 1\nevents 3\nseed 1\nsize 540x960\nprefs {}\n1 dt 0.1\n2 dt 0.1\n", "line 8: the file stops after 2 of the 3 events" },
        { "another version", "cheesefall-replay 7\nseed 1\n", "line 1: a replay of version 7" },
        { "backwards", "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {}\n120 down 270 510\n90 up 270 510\n", "line 6: frame numbers go backwards" },
        { "bad number", "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {}\n120 down 270 5x0\n", "line 5: bad number \"5x0\"" },
        { "missing", "", "no such file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_replay_that_cant_be_played_is_refused_naming_the_line_and_nothing_else_happens(string kind, string text, string says)
    {
        string path = P(kind.Replace(' ', '-') + ".cfr");
        // The missing case writes nothing, so its path leads nowhere.
        if (kind != "missing") File.WriteAllText(path, text);
        var before = Directory.GetFiles(dir);
        // Tried without --headless as well: the windowed start must refuse with the same code and
        // message.
        foreach (var args in new[] { new[] { "--headless", "--replay", path }, new[] { "--replay", path } })
        {
            var (code, stdout, stderr) = Run(args);
            Assert.Equal(CommandLine.ExitUsage, code);
            Assert.Equal("", stdout);
            Assert.StartsWith("cheesefall: replay " + path + ": " + says, stderr);
            // At most one file is in the folder, so the unsorted listings compare reliably.
            Assert.Equal(before, Directory.GetFiles(dir));
        }
    }

    [Fact]
    public void A_run_cut_from_a_session_whose_state_is_damaged_is_refused_before_it_plays()
    {
        // A run's replay as the window keeps it: cut at a load, with the state carried over it.
        File.WriteAllText(P("prefs.json"), "{\"PlayedBefore\": 1, \"level\": 2}");
        Run("--headless", "--autoplay", "--frames", "3000", "--seed", "2", "--prefs", P("prefs.json"), "--record", P("session.cfr"));
        var session = ReplayReader.Load(P("session.cfr"));
        // The events are real and the state is valid JSON, so only the absent "clock" is left to
        // cause the refusal.
        var cut = new Replay { Seed = session.Seed, Size = session.Size, Prefs = "{}", State = "{\"random\": 3}", Events = session.Events, Frames = session.Frames };
        File.WriteAllText(P("cut.cfr"), ReplayWriter.ToText(cut));
        var (code, stdout, stderr) = Run("--headless", "--replay", P("cut.cfr"));
        Assert.Equal(CommandLine.ExitUsage, code);
        Assert.Equal("", stdout);
        // The whole of stderr is compared, so a second message would fail the test.
        Assert.Equal("cheesefall: replay " + P("cut.cfr") + ": line 7: the state can't be put back: it has no \"clock\"\n", stderr);
    }
}
