using System.Globalization;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Cheesefall.Tests.Game.Autoplay;

/// <summary>
/// Endless mode played by the built-in player for a long stretch of simulated 60 fps frames: nothing throws, no
/// full collection happens once the heap has settled, and the object count and the live heap stay flat. The
/// working set is reported, not held to a bound: it is the process's (the test host's, other tests' leftovers
/// and the runtime's own pools included) and swings with the load on the machine while the game's heap stays put.
/// The short soak runs with every test run; the long one (30 minutes is the real soak) when CHEESEFALL_SOAK_MINUTES
/// says how many minutes.
/// </summary>
[SharesTheProcess]
public class SoakTests
{
    readonly ITestOutputHelper output;
    public SoakTests(ITestOutputHelper output) => this.output = output;

    const int FramesPerMinute = 3600;

    [Fact]
    public void ShortSoak() => Soak(3);

    [SkippableFact]
    public void LongSoak()
    {
        string? v = Environment.GetEnvironmentVariable("CHEESEFALL_SOAK_MINUTES");
        Skip.If(string.IsNullOrWhiteSpace(v), "the long soak runs on demand: set CHEESEFALL_SOAK_MINUTES=30");
        Assert.True(int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int minutes) && minutes >= 1,
            "CHEESEFALL_SOAK_MINUTES must be a whole number of minutes, not '" + v + "'");
        Soak(minutes);
    }

    readonly record struct Sample(double Minute, int Objects, double WorkingSetMB, double HeapMB, int Gen0, int Gen1, int Gen2, int Slices);

    void Soak(int minutes)
    {
        var f = new GameFixture(GameFixture.Returning(12, "endless"), new SeededRandom(1));
        var bot = new Autoplayer();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                bot.BeforeFrame(f.World);
                f.World.Step(1 / 60f);
            }
        }

        // Warm-up: a simulated minute fills the tower, the pools and the text caches and compiles the code; then
        // one full collection settles the heap (the test host's own garbage included) before anything is measured.
        Frames(FramesPerMinute);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        double liveStart = GC.GetTotalMemory(false) / 1048576.0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var curve = new List<Sample>();
        Sample Take(double minute) => new(minute, f.World.ObjectCount, Environment.WorkingSet / 1048576.0, GC.GetTotalMemory(false) / 1048576.0,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GameStats.SlicesPassed);
        curve.Add(Take(1));
        int step = FramesPerMinute / 2;
        for (int done = 0; done < minutes * FramesPerMinute; done += step)
        {
            Frames(step);
            curve.Add(Take(1 + (done + step) / (double)FramesPerMinute));
        }
        double seconds = clock.Elapsed.TotalSeconds;
        var start = curve[0];
        var end = curve[^1];
        // The live heap after full collections at both ends (taken after the collection counts above).
        double liveEnd = GC.GetTotalMemory(true) / 1048576.0;

        foreach (var c in curve)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"minute {c.Minute,5:0.0}: objects {c.Objects,5}, working set {c.WorkingSetMB,6:0.0} MB, heap {c.HeapMB,5:0.0} MB, collections {c.Gen0}/{c.Gen1}/{c.Gen2}, slices {c.Slices}"));
        string summary = string.Create(CultureInfo.InvariantCulture,
            $"soak of {minutes} simulated minutes in {seconds:0.0} s: slices {end.Slices}, runs ended {GameStats.RunsEnded}; "
            + $"objects {start.Objects} -> {end.Objects}, working set {start.WorkingSetMB:0.0} -> {end.WorkingSetMB:0.0} MB, live heap {liveStart:0.0} -> {liveEnd:0.0} MB; "
            + $"collections after warm-up: gen0 {end.Gen0 - start.Gen0}, gen1 {end.Gen1 - start.Gen1}, gen2 {end.Gen2 - start.Gen2}");
        output.WriteLine(summary);

        Assert.Equal(0, f.World.Errors);
        Assert.Equal(0, end.Gen2 - start.Gen2);
        // Flat: the tower keeps its depth and its debris goes, so the count only swings around its level.
        int firstMax = 0, lastMax = 0;
        for (int i = 0; i < curve.Count; i++)
        {
            if (i < curve.Count / 2) firstMax = Math.Max(firstMax, curve[i].Objects);
            else lastMax = Math.Max(lastMax, curve[i].Objects);
        }
        Assert.True(lastMax <= firstMax * 1.15, "objects grew: " + summary);
        Assert.True(liveEnd <= liveStart + 2, "the live heap grew: " + summary);
        // Still playing: the player never tires.
        Assert.True(end.Slices - start.Slices >= 150 * minutes, "passed too few slices: " + summary);
    }
}
