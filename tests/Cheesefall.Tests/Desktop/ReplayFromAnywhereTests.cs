using System.Globalization;
using System.Text.Json;
using Cheesefall.Tests.Fixtures;
using Cheesefall.Tests.Game.Replays;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// Replays from anywhere played by the real executable, as a server or a player would start it, under a heap of
/// 512 MB: damaged copies of a session it recorded, and the files that once crashed, hung or filled the memory, end in
/// exit 2 or a play (exit 0, or 5 for one that played out otherwise than its hash lines say), never a crash, within seconds; a play's peak memory stays within the game's own and a few times
/// the file's size. A replay given as a pipe is called one.
/// </summary>
[ChildProcessesOnly]
public sealed class ReplayFromAnywhereTests : IDisposable
{
    readonly TempFolder dir = new("from-anywhere");

    public void Dispose() => dir.Dispose();

    static (int code, string stdout, string stderr) Play(string path) =>
        HostProcess.Run(["--headless", "--replay", path], adjust: p => p.Environment["DOTNET_GCHeapHardLimit"] = "0x20000000");

    static double PeakMB(string summary)
    {
        using var doc = JsonDocument.Parse(summary.Trim());
        return doc.RootElement.GetProperty("peakWorkingSetMB").GetDouble();
    }

    [Fact]
    public void DamagedReplaysEndInExit2OrAPlayWithinTheirMemory()
    {
        File.WriteAllText(dir.P("prefs.json"), "{\"PlayedBefore\": 1, \"audio\": 1, \"level\": 3}");
        var (rec, _, recErr) = HostProcess.Run(["--headless", "--autoplay", "--frames", "900", "--seed", "5", "--prefs", dir.P("prefs.json"), "--record", dir.P("session.cfr")]);
        Assert.True(rec == 0, recErr);
        byte[] original = File.ReadAllBytes(dir.P("session.cfr"));
        var (own, ownOut, ownErr) = Play(dir.P("session.cfr"));
        Assert.True(own == 0, ownErr);
        double ownMB = PeakMB(ownOut);

        // Damages of every kind; of those that mostly play (other line ends, an event added), a few more.
        var cases = new List<(string Path, string What)>();
        for (int n = 0, eolOrEvent = 0; cases.Count < 10; n++)
        {
            string kind = ReplayMutator.Kinds[n % ReplayMutator.Kinds.Length];
            bool playful = kind is "eol" or "event";
            if (playful ? eolOrEvent++ >= 4 : n % 9 != 0) continue;
            var (_, bytes) = ReplayMutator.Case(original, 2024, n);
            string path = dir.P("case-" + n + "-" + kind + ".cfr");
            File.WriteAllBytes(path, bytes);
            cases.Add((path, kind));
        }
        foreach (var name in new[] { "size-100000", "random-9e18", "waiting-2147483647", "end-2147483647", "dt-3.4e38", "colour-1e38" })
            cases.Add((Path.Combine(ReplayFuzzTests.RefusedFolder(), name + ".cfr"), "kept"));
        int played = 0;
        foreach (var (path, what) in cases)
        {
            // A replay that never ended would fail here: the fixture gives a game 120 s before it says so.
            var (code, stdout, stderr) = Play(path);
            Assert.True(code is 0 or 2 or 5, what + " " + path + ": exit " + code + "\n" + stderr);
            if (what == "kept") Assert.Contains(ReplayFuzzTests.Expected(path), stderr);
            if (code == 2) continue;
            played++;
            double sizeMB = new FileInfo(path).Length / 1048576.0;
            double peak = PeakMB(stdout);
            Assert.True(peak <= 1.5 * ownMB + 5 * sizeMB, what + " " + path + ": " + peak.ToString("0.0", CultureInfo.InvariantCulture) + " MB at its peak, against "
                + ownMB.ToString("0.0", CultureInfo.InvariantCulture) + " MB for the file undamaged");
        }
        Assert.True(played >= 1, "no damaged case played: none had its memory measured");
    }

    [SkippableFact]
    public void AReplayGivenAsAPipeIsCalledOne()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "/dev/stdin as Linux has it");
        // The child's standard input is a pipe (and empty): /dev/stdin leads to it.
        var (code, stdout, stderr) = HostProcess.Run(["--headless", "--replay", "/dev/stdin"]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("cheesefall: replay /dev/stdin: it is a pipe, not a file", stderr);
    }
}
