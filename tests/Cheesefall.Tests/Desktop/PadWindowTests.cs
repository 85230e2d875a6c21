using System.Text.Json;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// A pad in the real window, played from a script (no pad is plugged into the machines that run the tests): its
/// presses go the host's way into the game, as a plugged-in pad's do.
/// </summary>
[ChildProcessesOnly]
public sealed class PadWindowTests : IDisposable
{
    readonly TempFolder dir = new("padwindow");

    public void Dispose() => dir.Dispose();

    [SkippableFact]
    public void BackOpensTheSettingsTheDpadWalksThemAndAPressesWhatTheRingIsOn()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "no DISPLAY: run under xvfb-run to test the window");
        File.WriteAllText(dir.P("prefs.json"), "{\"PlayedBefore\": 1, \"level\": 6, \"mode\": \"level\", \"audio\": 1}");
        // Back; left twice on the volume bar; down five rows to the marks; A.
        File.WriteAllText(dir.P("pad.txt"), """
            40 press Back
            41 release Back
            60 press DpadLeft
            61 release DpadLeft
            62 press DpadLeft
            63 release DpadLeft
            70 press DpadDown
            71 release DpadDown
            72 press DpadDown
            73 release DpadDown
            74 press DpadDown
            75 release DpadDown
            76 press DpadDown
            77 release DpadDown
            78 press DpadDown
            79 release DpadDown
            90 press A
            91 release A
            """);
        string shot = dir.P("shot.png");
        var (code, _, stderr) = HostProcess.Run(["--prefs", dir.P("prefs.json"), "--screenshot", shot, "--frames", "120"],
            adjust: p => p.Environment["CHEESEFALL_PAD_SCRIPT"] = dir.P("pad.txt"));
        Assert.True(code == 0, stderr);
        using var settings = JsonDocument.Parse(File.ReadAllText(dir.P("settings.json")));
        Assert.Equal(90, settings.RootElement.GetProperty("volume").GetInt32());
        // Auto (the default), then On.
        Assert.Equal("on", settings.RootElement.GetProperty("markDeadly").GetString());
        Assert.Contains("played from the script", File.ReadAllText(dir.P("cheesefall.log")));
    }
}
