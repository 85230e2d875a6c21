using System.Text.Json;
using Cheesefall.Desktop;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// However the game ends — the window's close button, SIGTERM, Ctrl+C, a hang-up, the end of a headless run, a
/// fatal error — the diamonds and the best score of the run in progress are in the save file afterwards (the close button in
/// <see cref="CloseButtonTests"/>).
/// </summary>
[RunsTheHost]
public sealed class SavesOnExitTests : IDisposable
{
    internal const string Endless12 = "{\"level\": 12, \"mode\": \"endless\", \"PlayedBefore\": 1, \"audio\": 1, \"COINS\": 5}";

    readonly ITestOutputHelper output;
    readonly TempFolder dir = new("exit");

    public SavesOnExitTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => dir.Dispose();

    string PrefsPath => dir.P("prefs.json");

    PreferenceStore Saved() => PreferenceStore.Open(PrefsPath);

    static JsonElement Summary(string stdout) => JsonDocument.Parse(stdout.Trim()).RootElement;

    [Fact]
    public void TheEndOfAHeadlessRunKeepsItsDiamondsAndBest()
    {
        File.WriteAllText(PrefsPath, "{\"level\": 12, \"mode\": \"endless\", \"PlayedBefore\": 1, \"audio\": 1}");
        var (code, stdout, stderr) = HostProcess.Run(["--headless", "--autoplay", "--frames", "3600", "--seed", "3", "--prefs", PrefsPath]);
        output.WriteLine(stdout + stderr);
        Assert.Equal(0, code);
        var s = Summary(stdout);
        Assert.Equal(804, s.GetProperty("best").GetInt32());
        Assert.Equal(2, s.GetProperty("diamonds").GetInt32());
        Assert.Equal(0, s.GetProperty("saveErrors").GetInt32());
        Assert.Equal(804, Saved().GetInt("BESTSCORE"));
        Assert.Equal(2, Saved().GetInt("COINS"));
    }

    /// <summary>The run goes on until the signal; the summary it prints on the way out and the file must agree.</summary>
    [SkippableTheory]
    [InlineData(15)]
    [InlineData(2)]
    [InlineData(1)]
    public void ASignalSavesTheRunThenExitsWith128PlusItsNumber(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals as Linux sends them");
        // No "PlayedBefore": the first-run defaults are saved at the end of the first frame, which says the game is in its loop.
        File.WriteAllText(PrefsPath, "{\"level\": 12, \"mode\": \"endless\", \"audio\": 1, \"COINS\": 5}");
        using var game = new HostProcess(["--headless", "--autoplay", "--frames", "100000000", "--seed", "3", "--prefs", PrefsPath]);
        Assert.True(game.WaitFor(() => File.ReadAllText(PrefsPath).Contains("PlayedBefore")), game.Stderr);
        Thread.Sleep(1000);
        game.Signal(signal);
        int code = game.WaitForExit();
        output.WriteLine(game.Stdout + game.Stderr);

        Assert.Equal(128 + signal, code);
        var s = Summary(game.Stdout);
        int best = s.GetProperty("best").GetInt32(), diamonds = s.GetProperty("diamonds").GetInt32();
        Assert.True(best > 0 && s.GetProperty("frames").GetInt32() > 1, "the run was under way");
        Assert.Equal(best, Saved().GetInt("BESTSCORE"));
        Assert.Equal(diamonds, Saved().GetInt("COINS"));
        Assert.True(diamonds >= 5);
        // A note in the log; the terminal gets only warnings and errors.
        Assert.Contains("stopped by SIG", File.ReadAllText(Path.Combine(Path.GetDirectoryName(PrefsPath)!, "cheesefall.log")));
        Assert.Contains("; progress saved", File.ReadAllText(Path.Combine(Path.GetDirectoryName(PrefsPath)!, "cheesefall.log")));
        Assert.DoesNotContain("progress saved", game.Stderr);
    }

    /// <summary>An exception out of the frame loop ends the game with 1, after the run's totals are saved.</summary>
    [Fact]
    public void AFatalErrorOnTheWayOutStillSavesTheRun()
    {
        File.WriteAllText(PrefsPath, Endless12);
        using var log = Debug.Capture();
        var stderr = new StringWriter();
        int code = GameHost.Run(new FailingAtFrame2000(), ["--headless", "--autoplay", "--frames", "3600", "--seed", "3", "--prefs", PrefsPath], new StringWriter(), stderr);
        Assert.Equal(1, code);
        Assert.Contains("a bug in the frame loop", stderr.ToString());
        // The run's game is the one its world, still current here, holds.
        Assert.True(Cheesefall.Game.Game_Controller.BESTSCORE > 0);
        Assert.Equal(Cheesefall.Game.Game_Controller.BESTSCORE, Saved().GetInt("BESTSCORE"));
        Assert.Equal(Cheesefall.Game.Game_Controller.COINS, Saved().GetInt("COINS"));
        // The log has the whole exception, for a report.
        string fatal = Assert.Single(log, l => l.StartsWith("error: fatal: ", StringComparison.Ordinal));
        Assert.Contains("System.InvalidOperationException: a bug in the frame loop", fatal);
    }

    /// <summary>The game itself, with a bug that throws out of the frame loop once the run is well under way.</summary>
    sealed class FailingAtFrame2000 : IHostedGame
    {
        readonly CheesefallGame game = new();

        public PreferenceSchema? PrefsSchema => game.PrefsSchema;
        public int FirstScreen => game.FirstScreen;
        public IReadOnlyList<IOverlay> Overlays => game.Overlays;
        public void RegisterScreens(World world, Options options) => game.RegisterScreens(world, options);
        public bool InPlay(World world) => game.InPlay(world);
        public void FocusChanged(World world, bool focused) => game.FocusChanged(world, focused);
        public void GameEnding(World world) => game.GameEnding(world);
        public void FillSummary(World world, RunSummary summary) => game.FillSummary(world, summary);
        public RunEdge AfterFrame(World world) => game.AfterFrame(world);
        public void WriteCarried(System.Text.Json.Utf8JsonWriter writer) => game.WriteCarried(writer);
        public void ReadCarried(System.Text.Json.JsonElement carried) => game.ReadCarried(carried);

        public void BeforeFrame(World world)
        {
            game.BeforeFrame(world);
            if (world.Clock.FrameCount == 2000) throw new InvalidOperationException("a bug in the frame loop");
        }
    }
}
