using System.Diagnostics;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// A minimised window draws nothing, but still ends its frame: a signal is served at once, the run saved, the
/// exit code 128 + the signal's. On a display of the test's own, the window minimised as a window manager does it.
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

        var clock = Stopwatch.StartNew();
        game.Signal(15);
        bool ended = game.EndsWithin(500);
        output.WriteLine("ended " + clock.ElapsedMilliseconds + " ms after SIGTERM\n" + game.Stderr);
        Assert.True(ended, "still running " + clock.ElapsedMilliseconds + " ms after SIGTERM");
        Assert.Equal(143, game.WaitForExit());
        var saved = PreferenceStore.Open(prefs);
        Assert.True(saved.GetInt("BESTSCORE") > 0, File.ReadAllText(prefs));
        Assert.Contains("stopped by SIGTERM; progress saved", File.ReadAllText(log));
    }
}
