using System.Diagnostics;
using Cheesefall.Desktop;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The executable on a hostile desk: a second copy on the same save file, windows of extreme shapes, a machine
/// without a sound device or any font, a display that is named but not there. Windows open only in child
/// processes (a broken display can kill the process that opens one), one at a time with the other classes that open
/// windows (a new window takes the focus, and a run beside it would pause).
/// </summary>
[ChildProcessesOnly]
public sealed class HostRobustnessTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-host-" + Guid.NewGuid().ToString("N"));

    public HostRobustnessTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string PrefsPath => Path.Combine(dir, "prefs.json");

    static string HostAssembly() => Path.Combine(AppContext.BaseDirectory, "Cheesefall.dll");

    (int code, string stdout, string stderr) RunHost(IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("CHEESEFALL_NO_SYSTEM_FONT");
        psi.Environment.Remove("CHEESEFALL_NO_SOUND_DEVICE");
        adjust?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the host did not exit within 120 s");
        }
        p.WaitForExit();
        output.WriteLine("exit " + p.ExitCode + "\nstdout:\n" + outTask.Result + "\nstderr:\n" + errTask.Result);
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    static void SkipWithoutDisplay()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(!haveDisplay && !ci, "no DISPLAY: run under xvfb-run to test the window (CI=true makes this a failure)");
    }

    [Fact]
    public void ASecondCopyOnTheSameFileIsTurnedAwayAndTouchesNothing()
    {
        File.WriteAllText(PrefsPath, "{\"level\": 7}\n");
        Assert.Equal(PreferenceLock.Outcome.Acquired, PreferenceLock.TryAcquire(PrefsPath, out var first, out _));
        using (first)
        {
            var (code, stdout, stderr) = RunHost(["--headless", "--frames", "30", "--prefs", PrefsPath]);
            Assert.Equal(CommandLine.ExitAlreadyRunning, code);
            Assert.Equal(4, code);
            Assert.Contains("another copy of the game is already running with " + Path.GetFullPath(PrefsPath), stderr);
            Assert.Contains("--prefs", stderr);
            Assert.Equal("", stdout);
        }
        Assert.Equal("{\"level\": 7}\n", File.ReadAllText(PrefsPath));
        Assert.Equal(new[] { PrefsPath, PrefsPath + ".lock", Path.Combine(dir, "cheesefall.log") }.Order(), Directory.GetFiles(dir).Order());
        // One line appended to the shared log, for a player who started it from an icon and saw nothing.
        string logged = Assert.Single(File.ReadAllLines(Path.Combine(dir, "cheesefall.log")));
        Assert.Contains("warning: a second copy was started and turned away", logged);

        // Once the first copy is gone the next one runs.
        var (again, summary, _) = RunHost(["--headless", "--frames", "5", "--prefs", PrefsPath]);
        Assert.Equal(0, again);
        Assert.Contains("\"frames\":5", summary.Replace(" ", ""));
    }

    [Fact]
    public void TheUsageNamesEveryExitCode()
    {
        Assert.Contains("4 another copy is already running", CommandLine.Usage);
        Assert.Contains("3 no display", CommandLine.Usage);
    }

    [Fact]
    public void ADisplayThatIsNotThereExitsWithCode3AndSaysWhich()
    {
        if (!OperatingSystem.IsLinux()) return;
        int n = 250;
        while (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists("/tmp/.X" + n + "-lock")) n++;
        var (code, _, stderr) = RunHost(["--frames", "1", "--prefs", PrefsPath], psi =>
        {
            psi.Environment["DISPLAY"] = ":" + n;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(CommandLine.ExitNoDisplay, code);
        Assert.Contains("no display found: cannot open DISPLAY=:" + n, stderr);
    }

    /// <summary>
    /// Playing in windows of extreme shapes, one of them on a machine that has neither a sound device nor a font:
    /// it runs, saves its picture at the size the window got, says what size that is whenever it isn't the one asked
    /// for (the game's own smallest window, or a window manager's fitting it to the screen), and says each missing
    /// thing exactly once. What a window manager decides is not the game's: the same on a bare display and a desktop.
    /// </summary>
    [SkippableTheory]
    [InlineData(100, 100, true)]
    [InlineData(4000, 400, false)]
    public void ExtremeWindowsPlayAndABareMachineSaysSoOnce(int w, int h, bool bare)
    {
        SkipWithoutDisplay();
        File.WriteAllText(PrefsPath, "{\"level\": 3, \"PlayedBefore\": 1, \"audio\": 1, \"mode\": \"level\"}\n");
        string shot = Path.Combine(dir, "shot.png");
        var (code, _, stderr) = RunHost(
            ["--screenshot", shot, "--frames", "150", "--size", w + "x" + h, "--autoplay", "--seed", "4", "--prefs", PrefsPath], psi =>
            {
                // Both machines have no sound card here; the variable makes the bare one bare on any machine.
                if (!bare) return;
                psi.Environment["CHEESEFALL_NO_SYSTEM_FONT"] = "1";
                psi.Environment["CHEESEFALL_NO_SOUND_DEVICE"] = "1";
            });
        Assert.Equal(0, code);
        Assert.DoesNotContain("exception", stderr);
        Assert.DoesNotContain("error", stderr);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The smallest window is the game's: it says so, here and on any desktop.
        if (w < WindowKeeper.MinWidth) Assert.Contains("cheesefall: --size 100x100 is smaller than the smallest window (180x320); using 180x320", lines);
        // The size it names last (or the one asked for) is the picture's.
        var told = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^cheesefall: .*(?:using|opened at) (\d+)x(\d+)"))
            .Where(m => m.Success).Select(m => (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value))).ToList();
        var png = PngImage.Read(shot);
        Assert.Equal(told.Count > 0 ? told[^1] : (w, h), (png.Width, png.Height));

        if (bare)
        {
            Assert.Single(lines, l => l.Contains("sound device", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("font", StringComparison.Ordinal));
            Assert.Contains("warning: no sound device: playing silently", lines);
            Assert.Contains("warning: no TrueType font could be loaded; using raylib's built-in font", lines);
            // Nothing else: no pages from the sound back ends, no warnings from the font loader, and none of the game's
            // running notes (they are in the log).
            foreach (var line in lines)
                Assert.True(line.StartsWith("warning: no sound device", StringComparison.Ordinal) || line.StartsWith("warning: no TrueType", StringComparison.Ordinal)
                    || line.StartsWith("cheesefall: --size ", StringComparison.Ordinal) || line.StartsWith("cheesefall: the window opened at ", StringComparison.Ordinal),
                    "an unexpected line: " + line);
        }
        else Assert.DoesNotContain(lines, l => l.Contains("built-in font", StringComparison.Ordinal));
    }
}

public class HighDensityTests
{
    [Theory]
    [InlineData(1f, 96)]
    [InlineData(0.5f, 96)]
    [InlineData(1.25f, 120)]
    [InlineData(1.5f, 144)]
    [InlineData(2f, 192)]
    [InlineData(3f, 192)]
    [InlineData(float.NaN, 96)]
    public void FontAtlasGrowsWithTheDisplayScale(float scale, int size) => Assert.Equal(size, FontSet.LoadSizeFor(scale));

    [SkippableTheory]
    [InlineData("sans-serif")]
    [InlineData("sans-serif:bold")]
    [InlineData("no such family at all:weight=bold")]
    public void FontconfigAskedInProcessChoosesTheFileItsProgramChooses(string pattern)
    {
        using var fc = FontMatch.Open();
        Skip.If(fc == null, "no fontconfig library here");
        var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add(pattern);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { p = null; }
        Skip.If(p == null, "no fc-match here");
        string expected = p!.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(expected, fc!.File(pattern) ?? "");
    }

    [Theory]
    [InlineData(270, 480, 540, 960, 135, 240, 270, 480)]   // 2x display: points to pixels
    [InlineData(540, 960, 540, 960, 100, 200, 100, 200)]   // ordinary display
    [InlineData(0, 0, 540, 960, 10, 20, 5400, 19200)]      // a minimised window reports no size: no division by zero
    public void PointerPositionsAreMappedToWindowPixels(int sw, int sh, int rw, int rh, float mx, float my, float px, float py)
    {
        var p = WindowInput.ToRenderPixels(new System.Numerics.Vector2(mx, my), new System.Numerics.Vector2(sw, sh), new System.Numerics.Vector2(rw, rh));
        Assert.Equal(px, p.X, 3);
        Assert.Equal(py, p.Y, 3);
    }
}
