using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// A minimised window draws nothing, but still ends its frame: a signal is served at once, the run saved, the
/// exit code 128 + the signal's; and a run minimised comes back paused, as one whose window lost the focus. On a
/// display of the test's own, the window minimised (and brought back) as a window manager does it, or the display
/// taken away under it.
/// </summary>
[ChildProcessesOnly]
public sealed class MinimisedWindowTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly TempFolder dir = new("minimised");

    public MinimisedWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => dir.Dispose();

    [SkippableFact]
    public void SigtermToAMinimisedWindowSavesAndExitsWith143AtOnce()
    {
        using var display = PrivateDisplay.TryStart();
        Skip.If(display == null && Environment.GetEnvironmentVariable("CI") != "true", "no Xvfb to give the test a display of its own (CI=true makes this a failure)");
        Assert.NotNull(display);
        string prefs = dir.P("prefs.json"), log = dir.P("cheesefall.log");
        File.WriteAllText(prefs, SavesOnExitTests.Endless12);
        using var game = new HostProcess(["--autoplay", "--seed", "3", "--prefs", prefs], adjust: psi => psi.Environment["DISPLAY"] = display.Name);
        Assert.True(game.WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("first frame drawn")), game.Stderr);
        Thread.Sleep(3000); // the built-in player scores
        Assert.True(X11Window.Minimise(game.Id, display.Name), "the game's window was not found");
        Assert.True(game.WaitFor(() => File.ReadAllText(log).Contains("window: minimised")), "the window never saw itself minimised\n" + File.ReadAllText(log));
        Thread.Sleep(500);

        // A minimised window that doesn't serve the signal never ends until it is shown again: a hang, not a
        // slow exit, so the bound is generous (how fast it goes is not this test's business).
        game.Signal(15);
        bool ended = game.EndsWithin(10_000);
        output.WriteLine(game.Stderr);
        Assert.True(ended, "still running 10 s after SIGTERM while minimised");
        Assert.Equal(143, game.WaitForExit());
        var saved = PreferenceStore.Open(prefs);
        Assert.True(saved.GetInt("BESTSCORE") > 0, File.ReadAllText(prefs));
        Assert.Contains("stopped by SIGTERM; progress saved", File.ReadAllText(log));
    }

    /// <summary>The X server gone under the window (a session ended without a signal first): the run is saved before the process ends.</summary>
    [SkippableFact]
    public void TheDisplayGoingAwaySavesTheRunFirst()
    {
        var display = PrivateDisplay.TryStart();
        Skip.If(display == null && Environment.GetEnvironmentVariable("CI") != "true", "no Xvfb to give the test a display of its own (CI=true makes this a failure)");
        Assert.NotNull(display);
        string prefs = dir.P("prefs.json"), log = dir.P("cheesefall.log");
        File.WriteAllText(prefs, SavesOnExitTests.Endless12);
        using var game = new HostProcess(["--autoplay", "--seed", "3", "--prefs", prefs], adjust: psi => psi.Environment["DISPLAY"] = display!.Name);
        try
        {
            Assert.True(game.WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("first frame drawn")), game.Stderr);
            Thread.Sleep(3000); // the built-in player scores: the run's best is in memory only
        }
        finally { display!.Dispose(); }
        Assert.Equal(1, game.WaitForExit());
        output.WriteLine(game.Stderr);
        Assert.True(PreferenceStore.Open(prefs).GetInt("BESTSCORE") > 0, File.ReadAllText(prefs));
        Assert.Contains("went away; progress saved", game.Stderr);
    }

    [SkippableFact]
    public void ARunMinimisedAndBroughtBackIsPaused()
    {
        using var display = PrivateDisplay.TryStart();
        Skip.If(display == null && Environment.GetEnvironmentVariable("CI") != "true", "no Xvfb to give the test a display of its own (CI=true makes this a failure)");
        Assert.NotNull(display);
        string prefs = dir.P("prefs.json"), log = dir.P("cheesefall.log"), recorded = dir.P("session.cfr");
        File.WriteAllText(prefs, "{\"level\": 12, \"mode\": \"endless\", \"PlayedBefore\": 1, \"audio\": 1, \"rated2\": 1}");
        using var game = new HostProcess(["--seed", "3", "--size", "540x960", "--prefs", prefs, "--record", recorded],
            adjust: psi => psi.Environment["DISPLAY"] = display.Name);
        Assert.True(game.WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("first frame drawn")), game.Stderr);
        // The play button, once the menu has faded in (the pointer in the window: it has the focus).
        Assert.True(X11Window.MovePointer(game.Id, 270, 510, display.Name), "the game's window was not found");
        Thread.Sleep(1000);
        Assert.True(X11Window.Click(game.Id, 270, 510, 50, display.Name));
        Thread.Sleep(1000); // in play: the ball bounces on the first slice, nobody turning the tower
        Assert.True(X11Window.Minimise(game.Id, display.Name));
        Assert.True(game.WaitFor(() => File.ReadAllText(log).Contains("window: minimised")), "the window never saw itself minimised\n" + File.ReadAllText(log));
        Thread.Sleep(300);
        Assert.True(X11Window.Restore(game.Id, display.Name));
        Assert.True(game.WaitFor(() => File.ReadAllText(log).Contains("window: shown again")), "the window never came back\n" + File.ReadAllText(log));
        Thread.Sleep(1000);
        game.Signal(15);
        Assert.Equal(143, game.WaitForExit());

        // The session as recorded, played again: where it ended, the run stood paused.
        var (code, summary, stderr) = HostProcess.Run(["--headless", "--replay", recorded]);
        Assert.True(code == 0, stderr);
        Assert.Contains("\"state\":\"PAUSE\"", summary);
    }
}
