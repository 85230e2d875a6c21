using System.Globalization;
using System.Text.RegularExpressions;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>The log beside the save, as a run of the executable leaves it.</summary>
[ChildProcessesOnly]
public sealed partial class LogFileTests : IDisposable
{
    readonly TempFolder dir = new("logfile");

    public void Dispose() => dir.Dispose();

    [GeneratedRegex(@"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d) (.*)$")]
    private static partial Regex DatedLine();

    [Fact]
    public void ARunDatesEachLineItLeavesInTheLog()
    {
        // A damaged save makes the run say something.
        File.WriteAllText(dir.P("prefs.json"), "{\"level\": 3,");
        var before = DateTimeOffset.Now.AddSeconds(-1);
        var (code, _, stderr) = HostProcess.Run(["--headless", "--frames", "5", "--prefs", dir.P("prefs.json")]);
        var after = DateTimeOffset.Now.AddSeconds(1);
        Assert.Equal(0, code);

        var lines = File.ReadAllLines(dir.P("cheesefall.log"));
        Assert.NotEmpty(lines);
        foreach (string line in lines)
        {
            var m = DatedLine().Match(line);
            Assert.True(m.Success, "not dated: " + line);
            var t = DateTimeOffset.ParseExact(m.Groups[1].Value, "yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
            Assert.InRange(t, before, after);
        }
        Assert.Contains(lines, l => DatedLine().Match(l).Groups[2].Value.StartsWith("warning: preferences: ", StringComparison.Ordinal));
        // The run's part of the log starts with the version it was: the build and the commit it came from.
        string version = Cheesefall.Platform.Debug.VersionOf(typeof(Cheesefall.Desktop.CheesefallGame).Assembly);
        Assert.Matches(@"^Cheesefall " + Regex.Escape(version) + @" started \(process \d+\)$", DatedLine().Match(lines[0]).Groups[2].Value);
        Assert.Equal(1, lines.Count(l => l.Contains(" started (process ", StringComparison.Ordinal)));
        // stderr has the same words, undated: a terminal shows its own time.
        Assert.Contains("warning: preferences: ", stderr);
    }
}
