using System.Text.Json;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The window as a desktop program: what it says on the terminal (warnings and errors; the running notes go to the
/// log, or to the terminal with --verbose), and quitting from inside the game, the save written.
/// </summary>
[ChildProcessesOnly]
public sealed class TerminalAndQuitTests : IDisposable
{
    readonly TempFolder dir = new("terminal");

    public void Dispose() => dir.Dispose();

    static void SkipWithoutDisplay()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "no DISPLAY: run under xvfb-run to test the window");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTerminalGetsWarningsAndErrorsAndTheLogGetsTheRest(bool verbose)
    {
        SkipWithoutDisplay();
        File.WriteAllText(dir.P("prefs.json"), "{\"PlayedBefore\": 1, \"level\": 1, \"mode\": \"level\", \"audio\": 1}");
        string[] args = ["--prefs", dir.P("prefs.json"), "--autoplay", "--seed", "2", "--screenshot", dir.P("shot.png"), "--frames", "400"];
        var (code, stdout, stderr) = HostProcess.Run(verbose ? [.. args, "--verbose"] : args);
        Assert.True(code == 0, stderr);
        Assert.Equal("", stdout);
        string log = File.ReadAllText(dir.P("cheesefall.log"));
        // The frame timings at the window's end, the screenshot, the kept replay of the level played: all in the log.
        foreach (var note in new[] { "window: 400 frames", "bytes allocated per frame", "screenshot saved to", "replay of the run kept" })
        {
            Assert.Contains(note, log);
            Assert.Equal(verbose, stderr.Contains(note, StringComparison.Ordinal));
        }
        if (verbose) return;
        foreach (var line in stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(line.StartsWith("warning: ", StringComparison.Ordinal) || line.StartsWith("error: ", StringComparison.Ordinal) || line.StartsWith("cheesefall: ", StringComparison.Ordinal),
                "not a warning or an error: " + line);
    }

    [SkippableFact]
    public void RaylibsOwnWarningsGoToTheLogAndStderrNeverToStdout()
    {
        SkipWithoutDisplay();
        File.WriteAllText(dir.P("prefs.json"), "{\"PlayedBefore\": 1, \"level\": 1, \"mode\": \"level\", \"audio\": 1}");
        // A folder where the picture should go: raylib can't write it, and says so.
        Directory.CreateDirectory(dir.P("shot.png"));
        var (code, stdout, stderr) = HostProcess.Run(["--prefs", dir.P("prefs.json"), "--seed", "2", "--screenshot", dir.P("shot.png"), "--frames", "5"]);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("warning: raylib: FILEIO: [" + dir.P("shot.png") + "] Failed to export image", stderr);
        Assert.Contains("warning: raylib: FILEIO:", File.ReadAllText(dir.P("cheesefall.log")));
    }

    [SkippableFact]
    public void EscOnTheMenuAsksQuitAndYesEndsTheGameWithItsSaveWritten()
    {
        SkipWithoutDisplay();
        File.WriteAllText(dir.P("prefs.json"), "{\"PlayedBefore\": 1, \"level\": 3, \"mode\": \"level\", \"audio\": 1, \"COINS\": 7}");
        // Esc asks, Esc takes the question away, the sound is switched off (so there is something to save), Esc asks
        // again, and Enter says yes.
        File.WriteAllText(dir.P("input.txt"), """
            60 key Escape
            70 key Escape
            80 key M
            90 key Escape
            100 key Enter
            """);
        var started = DateTime.UtcNow;
        var (code, _, stderr) = HostProcess.Run(["--prefs", dir.P("prefs.json"), "--seed", "1", "--frames", "3000"],
            adjust: p => p.Environment["CHEESEFALL_INPUT_SCRIPT"] = dir.P("input.txt"));
        Assert.True(code == 0, stderr);
        var log = File.ReadAllText(dir.P("cheesefall.log"));
        // It ended at the yes, long before its 3000 frames.
        Assert.Matches(@"window: 10\d frames", log);
        using var save = JsonDocument.Parse(File.ReadAllText(dir.P("prefs.json")));
        Assert.Equal(0, save.RootElement.GetProperty("audio").GetInt32());
        Assert.Equal(7, save.RootElement.GetProperty("COINS").GetInt32());
    }
}
