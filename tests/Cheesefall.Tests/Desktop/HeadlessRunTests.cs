/*
 * Runs the host inside the test process without a window and checks its exit code, its JSON
 * summary on stdout and the files it leaves behind. Two tests go through Run, which passes a game
 * and command-line arguments to GameHost.Run and captures the output. The signal test assembles
 * the HostRun and the preference store itself, because it has to stop the run before
 * HeadlessRunner steps a frame. The preferences path lies in a folder that belongs to one test
 * instance and is deleted in Dispose.
 */
using System.Text.Json;
using Cheesefall.Desktop;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Desktop;

[RunsTheHost]
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Only a path: xUnit builds a new instance for each test, so the Guid keeps their saves and
    /// logs apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-headless-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never created doesn't
        // fail the test either.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Prefs => Path.Combine(dir, "prefs.json");

    (int code, string stdout) Run(IHostedGame game, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameHost.Run(game, args, stdout, stderr);
        return (code, stdout.ToString());
    }

    [Fact]
    public void StepsTheFramesAndPrintsOneJsonSummaryLine()
    {
        var (code, output) = Run(new TestGame(), "--headless", "--frames", "120", "--prefs", Prefs, "--seed", "3");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The split drops the empty piece after the final newline, so a second line of text on
        // stdout fails here.
        var line = Assert.Single(lines);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        foreach (var key in new[] { "state", "level", "score", "best", "diamonds", "slicesPassed", "runsEnded", "frames", "wallMs", "gen0", "gen1", "gen2", "peakWorkingSetMB", "errors", "usPerFrame", "bytesPerFrame" })
            Assert.True(root.TryGetProperty(key, out _), "missing key " + key);
        Assert.Equal("NONE", root.GetProperty("state").GetString());
        Assert.Equal(120, root.GetProperty("frames").GetInt32());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        Assert.True(root.GetProperty("peakWorkingSetMB").GetDouble() > 0);
        Assert.True(File.Exists(Path.Combine(dir, "cheesefall.log")), "the log lives next to the preferences");
        Assert.True(File.Exists(Prefs), "the store is saved at exit");
    }

    [Fact]
    public void ASignalBeforeTheFirstFrameGivesTheSummaryOfWhatTheSaveHolds()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Prefs, "{\"PlayedBefore\": 1, \"COINS\": 1000, \"BESTSCORE\": 77, \"level\": 5, \"mode\": \"endless\"}");
        var game = new CheesefallGame();
        var run = new HostRun(game, CommandLine.Parse(["--headless", "--frames", "100", "--prefs", Prefs]).Options!);
        // Opened after the save is written, so the store starts from those values.
        var prefs = PreferenceStore.Open(Prefs, game.PrefsSchema, new SaveReport());
        run.WindowSettings = game.OpenSettings(prefs);
        // The signal comes as the world is built, before its first frame.
        Assert.True(run.Stop(15));
        var stdout = new StringWriter();
        HeadlessRunner.Run(run, prefs, stdout);
        run.Dispose();
        using var doc = JsonDocument.Parse(stdout.ToString().Trim());
        var root = doc.RootElement;
        // Zero frames although 100 were asked for: the other three numbers can only come from the
        // save.
        Assert.Equal((0, 1000, 77, 5), (root.GetProperty("frames").GetInt32(), root.GetProperty("diamonds").GetInt32(),
            root.GetProperty("best").GetInt32(), root.GetProperty("level").GetInt32()));
        // Read back from disk, because stopping this early must not replace the saved coins and
        // best score with defaults.
        using var saved = JsonDocument.Parse(File.ReadAllText(Prefs));
        Assert.Equal((1000, 77), (saved.RootElement.GetProperty("COINS").GetInt32(), saved.RootElement.GetProperty("BESTSCORE").GetInt32()));
    }

    [Fact]
    public void TheGameFillsItsPartOfTheSummary()
    {
        var (code, output) = Run(new ScoringGame(), "--headless", "--frames", "7", "--prefs", Prefs);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(output.Trim());
        Assert.Equal("GAME", doc.RootElement.GetProperty("state").GetString());
        Assert.Equal(7, doc.RootElement.GetProperty("score").GetInt32());
        Assert.Equal(1.5, doc.RootElement.GetProperty("custom").GetDouble());
    }

    sealed class ScoringGame : TestGame
    {
        public override void FillSummary(World world, RunSummary s)
        {
            s.State = "GAME";
            // Seven frames give a score of 7 only if the summary is filled after the last one.
            s.Score = (int)world.Clock.FrameCount;
            // An extra pair becomes a key at the top level of the JSON, beside the built-in ones.
            s.Extra.Add(new KeyValuePair<string, double>("custom", 1.5));
        }
    }
}
