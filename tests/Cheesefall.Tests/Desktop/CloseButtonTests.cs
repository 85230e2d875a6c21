using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The window's close button keeps the run in progress. Its own class among the tests that open windows one at a
/// time: a second window opening beside it would take the focus, and a game that loses the focus pauses its run.
/// </summary>
[ChildProcessesOnly]
public sealed class CloseButtonTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly TempFolder dir = new("close");

    public CloseButtonTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public void Dispose() => dir.Dispose();

    string PrefsPath => dir.P("prefs.json");

    PreferenceStore Saved() => PreferenceStore.Open(PrefsPath);

    [SkippableFact]
    public void TheWindowsCloseButtonSavesTheRunAndExitsWith0()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Environment.GetEnvironmentVariable("CI") != "true",
            "no DISPLAY: run under xvfb-run to test the window (CI=true makes this a failure)");
        File.WriteAllText(PrefsPath, SavesOnExitTests.Endless12);
        string log = dir.P("cheesefall.log");
        using var game = new HostProcess(["--autoplay", "--seed", "3", "--prefs", PrefsPath]);
        Assert.True(game.WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("first frame drawn")), game.Stderr);
        // The window draws at the display's rate (60 a second under Xvfb): a few seconds for the player to score.
        Thread.Sleep(5000);
        Assert.True(X11Window.RequestClose(game.Id), "the game's window was not found");
        int code = game.WaitForExit();
        output.WriteLine(game.Stderr);

        Assert.Equal(0, code);
        // The best of the run was only in memory until the close.
        Assert.True(Saved().GetInt("BESTSCORE") > 0, File.ReadAllText(PrefsPath));
        Assert.True(Saved().GetInt("COINS") >= 5);
    }
}
