using System.Globalization;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// In the real window, on a display of the test's own (so no other test's window takes the clicks): clicks and
/// keys struck as quickly as a machine can (down and up at once, as a touchpad's tap or a synthetic click comes)
/// all reach the game, and so do 30 ms clicks while the window rests (50 ms frames). The game's own recording of
/// the session says what reached it, and at what frame rate.
/// </summary>
[ChildProcessesOnly]
public sealed class QuickPressWindowTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly TempFolder dir = new("quick-press");

    public QuickPressWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => dir.Dispose();

    const ulong KeyS = 0x73, KeyTab = 0xff09;
    // An empty place of the settings card (under its title, over its first row): a click there does nothing.
    const int EmptyX = 150, EmptyY = 195;

    [SkippableFact]
    public void EveryQuickClickAndKeyReachesTheGameAtFullRateAndAtRest()
    {
        using var display = PrivateDisplay.TryStart();
        Skip.If(display == null && Environment.GetEnvironmentVariable("CI") != "true", "no Xvfb to give the test a display of its own (CI=true makes this a failure)");
        Assert.NotNull(display);
        string prefs = dir.P("prefs.json"), record = dir.P("session.cfr"), log = dir.P("cheesefall.log");
        File.WriteAllText(prefs, "{\"level\": 3, \"PlayedBefore\": 1, \"audio\": 0}\n");
        using var game = new HostProcess(["--prefs", prefs, "--seed", "3", "--size", "540x960", "--record", record], adjust: psi =>
        {
            psi.Environment["DISPLAY"] = display.Name;
            psi.Environment["CHEESEFALL_REST_AFTER"] = "0.3";
        });
        Assert.True(game.WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("first frame drawn")), game.Stderr);
        // The settings over the menu: outside a run (a run never rests) and nothing under the empty place.
        Assert.True(X11Window.MovePointer(game.Id, EmptyX, EmptyY, display.Name), "the game's window was not found");
        Thread.Sleep(300);
        Assert.True(X11Window.Key(KeyS, 50, display.Name));
        Thread.Sleep(500);
        for (int i = 0; i < 20; i++)
        {
            X11Window.Key(KeyTab, 0, display.Name);
            Thread.Sleep(80);
        }
        for (int i = 0; i < 20; i++)
        {
            X11Window.Click(game.Id, EmptyX, EmptyY, 0, display.Name);
            Thread.Sleep(80);
        }
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(450); // at rest again
            X11Window.Click(game.Id, EmptyX, EmptyY, 30, display.Name);
        }
        Thread.Sleep(100);
        game.Signal(15);
        Assert.Equal(143, game.WaitForExit());
        output.WriteLine(game.Stderr);

        // What reached the game, frame by frame, and how long each frame was.
        int tabs = 0, downs = 0, ups = 0;
        var restingDowns = new List<string>();
        double dt = 1 / 60.0;
        foreach (var line in File.ReadLines(record))
        {
            var parts = line.Split(' ');
            if (parts.Length < 2 || !int.TryParse(parts[0], out _)) continue;
            switch (parts[1])
            {
                case "dt": dt = double.Parse(parts[2], CultureInfo.InvariantCulture); break;
                case "key" when parts[2] == "Tab": tabs++; break;
                case "down":
                    downs++;
                    if (downs > 20) restingDowns.Add(parts[0] + " (" + (dt * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms)");
                    if (downs > 20 && dt < 0.04) Assert.Fail("the click at frame " + parts[0] + " came at full rate (" + dt + " s frames): the window was not resting");
                    break;
                case "up": ups++; break;
            }
        }
        output.WriteLine("clicks at rest fed in frames " + string.Join(", ", restingDowns));
        Assert.Equal(20, tabs);
        Assert.Equal(40, downs);
        Assert.Equal(40, ups);
    }
}
