using System.Diagnostics;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The built executable in a child process: opening a window can kill a process outright when the display is
/// missing or broken, so the test host never opens one itself.
/// </summary>
[ChildProcessesOnly]
public sealed class WindowEndToEndTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-window-" + Guid.NewGuid().ToString("N"));

    public WindowEndToEndTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The host's main assembly: next to this test assembly (a project reference), else its own build folder.</summary>
    static string HostAssembly()
    {
        string here = AppContext.BaseDirectory;
        string local = Path.Combine(here, "Cheesefall.dll");
        if (File.Exists(local) && File.Exists(Path.Combine(here, "Cheesefall.runtimeconfig.json"))) return local;
        // tests/Cheesefall.Tests/bin/<config>/<tfm>/ -> src/Cheesefall.Desktop/bin/<config>/<tfm>/
        var tfm = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfm.Parent!;
        var repo = config.Parent!.Parent!.Parent!.Parent!;
        string built = Path.Combine(repo.FullName, "src", "Cheesefall.Desktop", "bin", config.Name, tfm.Name, "Cheesefall.dll");
        return File.Exists(built) ? built : local;
    }

    (int code, string stdout, string stderr) RunHost(IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        adjust?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the host did not exit within " + timeoutMs / 1000 + " s");
        }
        p.WaitForExit();
        var result = (p.ExitCode, outTask.Result, errTask.Result);
        output.WriteLine("exit " + result.ExitCode + "\nstdout:\n" + result.Item2 + "\nstderr:\n" + result.Item3);
        return result;
    }

    [SkippableFact]
    public void ScreenshotShowsTheMenuOverTheTower()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(!haveDisplay && !ci, "no DISPLAY: run under xvfb-run to test the window (CI=true makes this a failure)");

        string shot = Path.Combine(dir, "shot.png");
        // 90 frames of 1/60 s: the entry fade from black is over by then.
        var (code, _, _) = RunHost(["--screenshot", shot, "--frames", "90", "--prefs", Path.Combine(dir, "prefs.json")]);
        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "the screenshot was written");

        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The outlined texts were drawn in one pass from the fonts' distance fields (a screenshot waits for them).
        Assert.Contains("outlines drawn in one pass", File.ReadAllText(Path.Combine(dir, "cheesefall.log")));

        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 3)
            for (int x = 0; x < png.Width; x += 3)
            {
                var (r, g, b) = png[x, y];
                colours.Add(r << 16 | g << 8 | b);
            }
        Assert.True(colours.Count > 300, "a real picture, not a blank: " + colours.Count + " colours");

        // The backdrop behind everything, not the black of the fade: on a first start its opening colours are the
        // level-one segment colours, orange at the top fading to dark grey at the bottom.
        var corner = png[10, 120];
        Assert.True(corner.r > 220 && corner.g is > 110 and < 190 && corner.b < 70, "orange backdrop near the top: " + corner);
        var low = png[10, png.Height - 120];
        Assert.True(low.r < 110 && low.g < 100 && low.b < 90, "dark backdrop near the bottom: " + low);

        // The title's light letters across the top band.
        int light = Count(png, 40, 500, 90, 170, (r, g, b) => r > 235 && g > 235 && b > 220);
        Assert.True(light > 1500, "the title's letters: " + light + " pixels");

        // The first slice's dark plates (the level-one colours) in the middle.
        int dark = Count(png, 60, 480, 400, 720, (r, g, b) => r < 90 && g < 90 && b < 90);
        Assert.True(dark > 3000, "the tower's dark plates: " + dark + " pixels");

        // The round play button in white with its orange arrow.
        int orange = Count(png, 180, 360, 420, 600, (r, g, b) => r > 220 && g is > 120 and < 180 && b < 80);
        Assert.True(orange > 300, "the play arrow: " + orange + " pixels");
    }

    static int Count(PngImage png, int x0, int x1, int y0, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                if (match(r, g, b)) n++;
            }
        return n;
    }

    [Fact]
    public void WithoutADisplayItExitsWithCode3AndSaysWhy()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, _, stderr) = RunHost(["--frames", "1", "--prefs", Path.Combine(dir, "prefs.json")], psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, timeoutMs: 60_000);
        Assert.Equal(3, code);
        Assert.Contains("no display found: set DISPLAY, or use --headless", stderr);
    }
}
