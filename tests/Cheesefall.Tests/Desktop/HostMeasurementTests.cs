/*
 * Starts the game's executable as a child process and checks its exit code, its printed output and
 * the log left beside its preferences file; two parser tests call CommandLine in this process
 * instead. Each process test passes its arguments to RunHost, which finds the assembly through
 * HostAssembly, waits for the end and returns the code with both output streams. Tests that open a
 * window first call SkipWithoutDisplay. The preferences file lies in a temporary folder that the
 * constructor creates and Dispose deletes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cheesefall.Desktop;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The executable's measuring modes, in child processes (a window is never opened by the test host): the render
/// comparison, the start-up report, and a long headless run under the built-in player.
/// </summary>
[ChildProcessesOnly]
public sealed class HostMeasurementTests : IDisposable
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each one a folder of its
    /// own and a log read from it can only come from that test's run.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-measure-" + Guid.NewGuid().ToString("N"));

    public HostMeasurementTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // A folder that can't be deleted, say because a file in it is still open, doesn't fail the
        // test; exceptions other than IOException still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string PrefsPath => Path.Combine(dir, "prefs.json");

    void EndlessPrefs() => File.WriteAllText(PrefsPath,
        "{\"level\": 12, \"PlayedBefore\": 1, \"audio\": 1, \"mode\": \"endless\", \"SButton\": \"ButtonS1\", \"CButton\": \"ButtonC1\"}");

    [Theory]
    [InlineData("--bench-render 0")]
    [InlineData("--bench-render many")]
    [InlineData("--bench-render")]
    [InlineData("--bench-render 30 --headless --frames 10")]
    [InlineData("--bench-render 30 --screenshot x.png")]
    public void BadRenderComparisonsAreRefused(string args)
    {
        // Splitting on spaces turns the bare "--bench-render" case into a one-element array, so
        // the option arrives without its number.
        var r = CommandLine.Parse(args.Split(' '));
        Assert.False(r.Ok);
        Assert.Contains("--bench-render", r.Error);
    }

    [Fact]
    public void TheRenderComparisonIsParsedAndListed()
    {
        var r = CommandLine.Parse(["--bench-render", "300", "--seed", "2"]);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(300, r.Options!.BenchRenderFrames);
        // Autoplay must be on although the arguments don't name it: the parser has to set it along
        // with the frame count.
        Assert.True(r.Options.Autoplay, "the comparison times the game under the built-in player");
        Assert.Contains("--bench-render N", CommandLine.Usage);
    }

    [SkippableFact]
    public void TheRenderComparisonPrintsBothMediansAndTheirRatio()
    {
        SkipWithoutDisplay();
        EndlessPrefs();
        var (code, stdout, _) = RunHost(["--bench-render", "40", "--seed", "1", "--prefs", PrefsPath]);
        Assert.Equal(0, code);
        // Groups 3, 4 and 5 hold the empty window's median, the game's median and the ratio; the
        // literal 40 has to match the frame count passed above.
        var m = Regex.Match(stdout, @"render bench (\d+)x(\d+), 40 frames each: empty window median ([\d.]+) ms, game in play median ([\d.]+) ms .*ratio ([\d.]+) \(within 2x: (yes|no), within 4x: (yes|no)\); drawn by (.+) \((software|hardware) GL\)");
        Assert.True(m.Success, "unexpected output: " + stdout);
        double empty = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        double game = double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
        double ratio = double.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture);
        // Checked before dividing, since a zero median would make the quotient below meaningless.
        // Medians of 0.500 and 1.000 give 2, so printed ratios from 1.99 to 2.01 pass.
        Assert.True(empty > 0 && game > 0);
        // The ratio is printed to two places and the medians to three: they agree within what that rounding allows.
        Assert.InRange(ratio, game / empty - 0.01, game / empty + 0.01);
    }

    [SkippableFact]
    public void TheWindowReportsWhenItsFirstFrameWasPresented()
    {
        SkipWithoutDisplay();
        var (code, _, _) = RunHost(["--frames", "3", "--seed", "1", "--prefs", PrefsPath]);
        Assert.Equal(0, code);
        string log = File.ReadAllText(Path.Combine(dir, "cheesefall.log"));
        var m = Regex.Match(log, @"window: first frame drawn (\d+) ms after start");
        Assert.True(m.Success, "no start-up line in the log:\n" + log);
        output.WriteLine("start-up to the first presented frame: " + m.Groups[1].Value + " ms");
    }

    [Fact]
    public void ALongHeadlessRunUnderThePlayerEndsRunsAndPassesSlices()
    {
        var (code, stdout, _) = RunHost(["--headless", "--autoplay", "--frames", "36000", "--seed", "1", "--prefs", PrefsPath]);
        Assert.Equal(0, code);
        // The whole of stdout has to be one JSON document: any other text printed there makes the
        // parse throw.
        using var doc = JsonDocument.Parse(stdout.Trim());
        var root = doc.RootElement;
        Assert.True(root.GetProperty("runsEnded").GetInt32() > 0, stdout);
        Assert.True(root.GetProperty("slicesPassed").GetInt32() > 100, stdout);
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        Assert.Equal(36000, root.GetProperty("frames").GetInt32());
    }

    /// <summary>
    /// Skips only when DISPLAY is empty and CI isn't exactly "true". With CI=true and no display
    /// the test goes on, and the host's exit code then fails it.
    /// </summary>
    static void SkipWithoutDisplay()
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(!haveDisplay && !ci, "no DISPLAY: run under xvfb-run to test the window (CI=true makes this a failure)");
    }

    /// <summary>The host's main assembly: next to this test assembly (a project reference), else its own build folder.</summary>
    static string HostAssembly()
    {
        string here = AppContext.BaseDirectory;
        string local = Path.Combine(here, "Cheesefall.dll");
        // Both files are required because dotnet needs the runtime configuration beside the
        // assembly to start it as a program.
        if (File.Exists(local) && File.Exists(Path.Combine(here, "Cheesefall.runtimeconfig.json"))) return local;
        var tfm = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        var config = tfm.Parent!;
        // From bin/<configuration>/<framework> under tests/Cheesefall.Tests, the four parents of
        // the configuration folder are bin, the project, tests and the repository root.
        var repo = config.Parent!.Parent!.Parent!.Parent!;
        string built = Path.Combine(repo.FullName, "src", "Cheesefall.Desktop", "bin", config.Name, tfm.Name, "Cheesefall.dll");
        // When neither place has the file the local path is returned anyway, and the child's
        // failing exit code shows it.
        return File.Exists(built) ? built : local;
    }

    (int code, string stdout, string stderr) RunHost(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs; if one were left unread, its pipe could fill
        // and block the child until the timeout.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the host did not exit within 180 s");
        }
        p.WaitForExit();
        // Result blocks until each stream has reached its end. Only the test log gets the
        // shortened stderr; the caller receives the full text.
        output.WriteLine("exit " + p.ExitCode + "\nstdout:\n" + outTask.Result + "\nstderr (last lines):\n" + Tail(errTask.Result, 20));
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    static string Tail(string text, int lines)
    {
        var all = text.Split('\n');
        // With 25 pieces and a limit of 20 the first 5 are skipped; with fewer pieces than the
        // limit Max gives 0 and all are kept. A final newline leaves an empty last piece, which
        // counts as one.
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }
}
