using System.Text.Json;
using Cheesefall.Desktop;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The real window between two starts: it opens where the last one was left (on a monitor there is now), fullscreen
/// if it was, and leaves its place in the settings as it closes.
/// These windows are ordinary ones, which take the focus as they open: they run one at a time with the other
/// classes that open windows (a window opened beside a run takes its focus, and the run pauses).
/// </summary>
[ChildProcessesOnly]
public sealed class WindowMemoryTests : IDisposable
{
    readonly TempFolder dir = new("windowmemory");

    public void Dispose() => dir.Dispose();

    static void NeedDisplay()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "no DISPLAY: run under xvfb-run to test the window");
    }

    JsonElement RunWith(string settings)
    {
        File.WriteAllText(dir.P("prefs.json"), "{\"PlayedBefore\": 1, \"level\": 3, \"mode\": \"level\", \"audio\": 0}");
        File.WriteAllText(dir.P("settings.json"), settings);
        var (code, _, _) = HostProcess.Run(["--prefs", dir.P("prefs.json"), "--frames", "20"]);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(dir.P("settings.json")));
        return doc.RootElement.Clone();
    }

    static (int x, int y, int w, int h) Placement(JsonElement s) =>
        (s.GetProperty("windowX").GetInt32(), s.GetProperty("windowY").GetInt32(), s.GetProperty("windowWidth").GetInt32(), s.GetProperty("windowHeight").GetInt32());

    [SkippableFact]
    public void TheWindowOpensWhereItWasLeftAndIsLeftThereAgain()
    {
        NeedDisplay();
        var s = RunWith("{\"hintShown\": true, \"windowX\": 100, \"windowY\": 60, \"windowWidth\": 450, \"windowHeight\": 800}");
        Assert.Equal((100, 60, 450, 800), Placement(s));
        Assert.False(s.TryGetProperty("fullscreen", out var f) && f.GetBoolean());
    }

    [SkippableFact]
    public void APlaceOnAMonitorThatIsGoneIsBroughtOntoOneThatIsThere()
    {
        NeedDisplay();
        Skip.IfNot(DisplayCheck.TryGetScreenSize(out int sw, out int sh), "the display's size is not known");
        var (x, y, w, h) = Placement(RunWith("{\"windowX\": 30000, \"windowY\": -20000, \"windowWidth\": 450, \"windowHeight\": 800}"));
        Assert.Equal((450, 800), (w, h));
        Assert.InRange(x, 0, sw - w);
        Assert.InRange(y, 0, sh - h);
    }

    [SkippableFact]
    public void AWindowLeftFullscreenOpensFullscreenAndKeepsItsPlaceForLater()
    {
        NeedDisplay();
        var s = RunWith("{\"fullscreen\": true, \"windowX\": 100, \"windowY\": 60, \"windowWidth\": 450, \"windowHeight\": 800}");
        Assert.True(s.GetProperty("fullscreen").GetBoolean());
        Assert.Equal((100, 60, 450, 800), Placement(s));
    }

}
