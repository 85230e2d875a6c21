using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>The marks on deadly segments as the real window draws them: the same run, once plain and once marked.</summary>
[ChildProcessesOnly]
public sealed class DeadlyMarksWindowTests : IDisposable
{
    readonly TempFolder dir = new("marks");

    public void Dispose() => dir.Dispose();

    PngImage Shot(bool marked)
    {
        string run = dir.P(marked ? "marked" : "plain");
        Directory.CreateDirectory(run);
        File.WriteAllText(Path.Combine(run, "prefs.json"), "{\"PlayedBefore\": 1, \"level\": 5, \"mode\": \"level\", \"audio\": 0}");
        File.WriteAllText(Path.Combine(run, "settings.json"), "{\"markDeadly\": " + (marked ? "true" : "false") + ", \"hintShown\": true}");
        string shot = Path.Combine(run, "shot.png");
        // The menu over a level 5 tower: in a run, a window that lost its focus to another would pause.
        var (code, _, stderr) = HostProcess.Run(["--prefs", Path.Combine(run, "prefs.json"), "--seed", "11", "--screenshot", shot, "--frames", "90"]);
        Assert.Equal(0, code);
        Assert.DoesNotContain("shader failed", stderr);
        return PngImage.Read(shot);
    }

    [SkippableFact]
    public void MarkedDeadlySegmentsAreStripedAndNothingElseChanges()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !ci, "no DISPLAY: run under xvfb-run to test the window");
        var plain = Shot(false);
        var marked = Shot(true);
        Assert.Equal((plain.Width, plain.Height), (marked.Width, marked.Height));

        // The stripes change a good share of the picture, and only in the 3D view: the interface's top band (the
        // character and diamond buttons, the title) is the same.
        int changed = 0, changedInInterface = 0;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
            {
                var a = plain[x, y];
                var b = marked[x, y];
                int d = Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
                if (d < 60) continue;
                changed++;
                if (y < 150) changedInInterface++;
            }
        Assert.InRange(changed, plain.Width * plain.Height / 50, plain.Width * plain.Height / 2);
        Assert.Equal(0, changedInInterface);
    }
}
