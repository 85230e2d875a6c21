using Cheesefall.Desktop;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Desktop;

public sealed class ReplayKeeperTests : IDisposable
{
    /// <summary>
    /// Only a path so far: the first test never makes the folder, so the keeper has to.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cheesefall-keeper-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made also ends here, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The smallest replay that serves: one event and a result. The value is what bests are
    /// compared by.
    /// </summary>
    static Replay Run(bool endless, int value, int seed) => new()
    {
        Seed = seed,
        Prefs = "{}",
        Result = new ReplayResult(endless, value),
        Events = [ReplayEvent.Dt(0, 1 / 60f)],
        Frames = 10,
    };

    int SeedIn(string name) => ReplayReader.Load(Path.Combine(dir, name)).Seed;

    [Fact]
    public void The_last_run_is_always_kept_and_a_best_only_when_beaten()
    {
        var keeper = new ReplayKeeper(dir);
        Assert.False(keeper.HasBest(true));
        Assert.False(keeper.HasBest(false));

        keeper.Keep(Run(true, 100, 1));
        keeper.Keep(Run(true, 50, 2));
        Assert.Equal(2, SeedIn("last.cfr"));
        Assert.Equal(1, SeedIn("best-endless.cfr"));
        keeper.Keep(Run(true, 150, 3));
        Assert.Equal(3, SeedIn("best-endless.cfr"));

        // A level run that completed nothing is no best; the highest level completed is.
        keeper.Keep(Run(false, 0, 4));
        Assert.False(keeper.HasBest(false));
        keeper.Keep(Run(false, 3, 5));
        keeper.Keep(Run(false, 2, 6));
        Assert.True(keeper.HasBest(false));
        Assert.Equal(5, SeedIn("best-level.cfr"));
        Assert.Equal(6, SeedIn("last.cfr"));

        // A later start knows the bests from the files' headers alone.
        var again = new ReplayKeeper(dir);
        Assert.True(again.HasBest(true) && again.HasBest(false));
        // One below the 150 on disk, so this keeper must have learnt the value itself and not just
        // that a best exists.
        again.Keep(Run(true, 149, 7));
        Assert.Equal(3, SeedIn("best-endless.cfr"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_best_that_cant_be_played_is_offered_no_more_and_the_next_run_takes_its_place()
    {
        var first = new ReplayKeeper(dir);
        first.Keep(Run(true, 300, 1));
        // Damaged past its header: the header still says 300, the rest is not a replay.
        string best = Path.Combine(dir, "best-endless.cfr");
        var text = File.ReadAllText(best);
        File.WriteAllText(best, text[..text.IndexOf("\n0 dt", StringComparison.Ordinal)] + "\n0 dt9aa8 1\n");
        var keeper = new ReplayKeeper(dir);
        Assert.True(keeper.HasBest(true));
        Assert.Throws<ReplayFormatException>(() => ReplayReader.Load(best));

        keeper.CantPlay(endless: true);
        Assert.False(keeper.HasBest(true));
        keeper.Keep(Run(true, 40, 2));
        Assert.Equal(2, SeedIn("best-endless.cfr"));
        Assert.True(keeper.HasBest(true));
        // From then on a best is a best again: a lower run doesn't replace it.
        keeper.Keep(Run(true, 30, 3));
        Assert.Equal(2, SeedIn("best-endless.cfr"));
    }

    [Fact]
    public void A_broken_best_replaced_meanwhile_by_another_copy_stays()
    {
        var a = new ReplayKeeper(dir);
        a.Keep(Run(false, 5, 1));
        string best = Path.Combine(dir, "best-level.cfr");
        var text = File.ReadAllText(best);
        File.WriteAllText(best, text[..text.IndexOf("\n0 dt", StringComparison.Ordinal)] + "\n0 dt9aa8 1\n");
        File.SetLastWriteTimeUtc(best, DateTime.UtcNow.AddMinutes(-1));
        var b = new ReplayKeeper(dir);
        b.CantPlay(endless: false);
        // Another copy keeps a better run there meanwhile: it is a best like any other.
        new ReplayKeeper(dir).Keep(Run(false, 9, 2));
        b.Keep(Run(false, 3, 3));
        Assert.Equal(2, SeedIn("best-level.cfr"));
    }

    [Fact]
    public void Two_copies_in_one_folder_keep_the_better_best_of_the_two()
    {
        // Copies of the game on saves in one folder (--prefs D/a.json, --prefs D/b.json) share the replays folder.
        var a = new ReplayKeeper(dir);
        var b = new ReplayKeeper(dir);
        a.Keep(Run(true, 300, 1));
        b.Keep(Run(true, 200, 2)); // b started before a kept its 300: it must not put its 200 over it
        Assert.Equal(1, SeedIn("best-endless.cfr"));
        Assert.Equal(2, SeedIn("last.cfr"));
        b.Keep(Run(false, 4, 3));
        a.Keep(Run(false, 2, 4));
        Assert.Equal(3, SeedIn("best-level.cfr"));
        b.Keep(Run(true, 301, 5));
        Assert.Equal(5, SeedIn("best-endless.cfr"));
    }

    [Fact]
    public void A_replay_that_cant_be_written_changes_nothing_else()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(dir)!);
        File.WriteAllText(dir, "a file where the folder should be");
        try
        {
            var keeper = new ReplayKeeper(dir);
            using (var log = Debug.Capture())
            {
                keeper.Keep(Run(true, 10, 1));
                // Said as it is: a replay is written once, nothing tries again.
                Assert.Contains("(the replay is not kept; nothing else changes)", log.Text);
                Assert.DoesNotContain("retry", log.Text);
            }
            Assert.True(keeper.Errors >= 1);
            Assert.False(keeper.HasBest(true));
            Assert.Equal("a file where the folder should be", File.ReadAllText(dir));
        }
        finally { File.Delete(dir); }
    }
}
