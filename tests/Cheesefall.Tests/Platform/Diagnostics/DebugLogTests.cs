/*
 * Checks the log's text format, its file handling and the captures that let a test read what was
 * logged. The log is static state shared by the process, so each file test opens a file in its own
 * temporary folder, logs, and closes it before reading it back, and Dispose closes again in case a
 * test stopped halfway. The capture tests use no file: they open a capture, log from several
 * threads in a forced order, and compare the lines held.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Debug = Cheesefall.Platform.Debug;

namespace Cheesefall.Tests.Platform.Diagnostics;

/// <summary>The log file: dated lines, the line a start leaves, and the capture tests read the log with.</summary>
[SharesTheProcess]
public sealed partial class DebugLogTests : IDisposable
{
    readonly TempFolder dir = new("log");

    public void Dispose()
    {
        // The file is closed before its folder goes, since an open file can keep the folder from
        // being deleted. After a passing file test this is a second close, so CloseFile has to
        // accept that.
        Debug.CloseFile();
        dir.Dispose();
    }

    /// <summary>
    /// Group 1 is the stamp and group 2 the message with its level prefix. A line that does not
    /// match gives an empty group 2, so comparing messages also catches an undated line.
    /// </summary>
    [GeneratedRegex(@"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d) (.*)$")]
    private static partial Regex DatedLine();

    [Theory]
    [InlineData(2, "2026-03-29T02:30:05.007+02:00")]
    [InlineData(-5, "2026-03-29T02:30:05.007-05:00")]
    [InlineData(0, "2026-03-29T02:30:05.007+00:00")]
    public void AStampIsIsoLocalTimeToTheMillisecondWithItsOffset(int hours, string expected)
    {
        var t = new DateTimeOffset(2026, 3, 29, 2, 30, 5, 7, TimeSpan.FromHours(hours));
        Assert.Equal(expected, Debug.Stamp(t));
        // Equality here compares instants, so reading the text back proves that clock time and
        // offset belong together: 02:30:05.007+02:00 is 00:30:05.007 in UTC.
        Assert.Equal(t, DateTimeOffset.ParseExact(expected, "yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void EveryLineInTheFileCarriesTheLocalDateAndTimeItWasWritten()
    {
        string path = dir.P("cheesefall.log");
        File.WriteAllText(path, "a line an earlier run left\n");
        // Stamps stop at the millisecond, so a line written at 5.0079 s reads 5.007 and could seem
        // earlier than the start. A millisecond of slack on each side allows for that.
        var before = DateTimeOffset.Now.AddMilliseconds(-1);
        Debug.OpenFile(path);
        Debug.Log("one");
        Debug.LogWarning("two");
        Debug.LogError("three");
        Debug.CloseFile();
        var after = DateTimeOffset.Now.AddMilliseconds(1);

        var lines = File.ReadAllLines(path);
        Assert.Equal("a line an earlier run left", lines[0]); // appended to, never truncated
        Assert.Equal(new[] { "one", "warning: two", "error: three" }, lines[1..].Select(l => DatedLine().Match(l).Groups[2].Value));
        foreach (string line in lines[1..])
        {
            var m = DatedLine().Match(line);
            Assert.True(m.Success, "not dated: " + line);
            var t = DateTimeOffset.ParseExact(m.Groups[1].Value, "yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
            Assert.InRange(t, before, after);
            // The range check compares instants only, so the offset needs its own check against
            // the local zone at that moment.
            Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(t), t.Offset);
        }
    }

    [Fact]
    public void TheStartLineNamesTheProgramItsVersionAndTheProcessAndStaysOffStderr()
    {
        string path = dir.P("cheesefall.log");
        var program = typeof(Debug).Assembly;
        string version = Debug.VersionOf(program);
        Assert.False(string.IsNullOrWhiteSpace(version));
        using var log = Debug.Capture();
        var stderr = new StringWriter();
        var oldError = Console.Error;
        Console.SetError(stderr);
        // Echoing to stderr is switched on, for otherwise the empty stderr asserted at the end
        // would prove nothing.
        Debug.ToStderr = true;
        try
        {
            Debug.OpenFile(path);
            Debug.LogStart(program);
            Debug.CloseFile();
        }
        finally
        {
            // Both settings belong to the process, so they are put back even when logging throws,
            // or later tests would write into this one's buffer.
            Debug.ToStderr = false;
            Console.SetError(oldError);
        }

        string expected = "Cheesefall.Platform " + version + " started (process " + Environment.ProcessId + ")";
        Assert.Equal(expected, DatedLine().Match(Assert.Single(File.ReadAllLines(path))).Groups[2].Value);
        Assert.Equal(new[] { expected }, log);
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void ACaptureHoldsLinesFromEveryThreadInOrderUntilItIsDisposed()
    {
        // Not a using declaration, because the capture is disposed midway and its lines are read
        // afterwards: disposal must stop the listening but keep what was heard.
        var log = Debug.Capture();
        Debug.Log("first");
        var other = new Thread(() => Debug.LogWarning("from another thread"));
        other.Start();
        // Joining before the next line is logged fixes the order that is asserted.
        other.Join();
        Debug.LogError("last");
        log.Dispose();
        Debug.Log("after");
        Assert.Equal(new[] { "first", "warning: from another thread", "error: last" }, log);
        Assert.Equal(1, log.CountStartingWith("warning: "));
        Assert.Equal("first\nwarning: from another thread\nerror: last", log.Text);
    }

    [Fact]
    public void ACaptureHearsItsOwnFlowAndNotATestBesideIt()
    {
        // Holds the neighbouring thread back until the capture is open, so its line is logged
        // while the capture listens and is left out only because that thread's flow began earlier.
        using var go = new ManualResetEventSlim();
        // Started before the capture opened, as a test running beside this one would be.
        var beside = new Thread(() => { go.Wait(); Debug.Log("beside"); });
        beside.Start();
        using var log = Debug.Capture();
        // Started after the capture opened, so it inherits this flow and its line must be heard.
        var own = new Thread(() => Debug.Log("own thread"));
        own.Start();
        own.Join();
        go.Set();
        beside.Join();
        Debug.Log("own");
        Assert.Equal(new[] { "own thread", "own" }, log);
    }
}
