using System.Text;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Replays;

/// <summary>
/// A replay from anywhere can't hurt the machine that plays it: a file outside what a replay may be is refused,
/// naming its line, before anything is played, and reading any file costs at most a few times its size.
/// </summary>
public class ReplayLimitsTests
{
    const string Head = "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {\"level\": 1}\n";

    public static TheoryData<string, int, string> Beyond() => new()
    {
        // A window the game can't draw: the replay is drawn at its own size.
        { "cheesefall-replay 1\nseed 1\nsize 100000x100000\nprefs {}\n", 3, "larger than a replay's (8192 pixels a side at most)" },
        { "cheesefall-replay 1\nseed 1\nsize 3.4e38x3.4e38\nprefs {}\n", 3, "8192 pixels a side" },
        { "cheesefall-replay 1\nseed 1\nsize 540x8193\nprefs {}\n", 3, "8192 pixels a side" },
        { Head + "5 resize 3.4e38 3.4e38\n", 5, "8192 pixels a side" },
        // Frames of no time, or of forever.
        { Head + "0 dt 0\n", 5, "a frame of 0 s: a replay's frames last from 0.001 to 1 s" },
        { Head + "0 dt 0.0009\n", 5, "from 0.001 to 1 s" },
        { Head + "0 dt 3.4e38\n", 5, "a frame of 3.4E+38 s" },
        { Head + "0 dt 1.01\n", 5, "from 0.001 to 1 s" },
        // Endless: in frames, and in time.
        { Head + "2147483647 end\n", 5, "would last 2147483647 frames; a replay lasts 10000000 frames at most" },
        { Head + "10000000 key Left\n", 5, "10000000 frames at most" },
        { Head + "0 dt 1\n86401 end\n", 6, "the replay lasts 86401 s, more than 24 hours, the longest a replay lasts" },
        { Head + "0 dt 1\n86401 dt 0.5\n", 6, "by frame 86401 the replay has lasted more than 24 hours" },
        // A line as large as a save may not be.
        { "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {\"a\": \"" + new string('x', 1 << 20) + "\"}\n", 4, "a line of more than 1 MB" },
        { Head + "state {\"a\": [" + string.Concat(Enumerable.Repeat("0,", 1 << 19)) + "0]}\n", 5, "a line of more than 1 MB" },
        { Head + "# " + new string('#', 1 << 20) + "\n", 5, "a line of more than 1 MB" },
    };

    [Theory]
    [MemberData(nameof(Beyond))]
    public void A_replay_outside_the_bounds_is_refused_naming_its_line(string text, int line, string says)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse(text));
        Assert.Equal(ReplayRefusal.OutOfBounds, e.Refusal);
        Assert.Equal(line, e.Line);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_replay_at_the_bounds_plays()
    {
        Assert.Equal(8192, ReplayReader.Parse("cheesefall-replay 1\nseed 1\nsize 8192x8192\nprefs {}\n0 resize 1 8192\n").Size.X);
        Assert.Equal(2, ReplayReader.Parse(Head + "0 dt 0.001\n1 dt 1\n").Frames);
        Assert.Equal(10_000_000, ReplayReader.Parse(Head + "0 dt 0.001\n10000000 end\n").Frames);
        Assert.Equal(86400, ReplayReader.Parse(Head + "0 dt 1\n86400 end\n").Frames);
    }

    [Fact]
    public void A_server_narrows_the_frames_and_the_length_to_its_own()
    {
        var ranked = ReplayLimits.Playing with { ShortestFrame = 1 / 250f, LongestFrame = 0.1f, MaxFrames = 200_000, MaxSeconds = 3600 };
        string text = Head + "0 dt 0.05\n100 dt 0.2\n";
        Assert.Equal(101, ReplayReader.Parse(text).Frames);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse(text, limits: ranked));
        Assert.Equal((ReplayRefusal.OutOfBounds, 6), (e.Refusal, e.Line));
        Assert.Contains("a replay's frames last from 0.004 to 0.1 s", e.Message);
        Assert.Contains("200000 frames at most", Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse(Head + "200001 end\n", limits: ranked)).Message);
        Assert.Contains("more than 1 hour", Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse(Head + "0 dt 0.1\n36001 end\n", limits: ranked)).Message);
    }

    /// <summary>A file of <paramref name="events"/> event lines, every one as short as it can be or as long as the game writes them.</summary>
    static byte[] Events(int events, bool shortest)
    {
        var sb = new StringBuilder(Head, events * 24);
        for (int i = 0; i < events; i++) sb.Append(shortest ? "0 dt 1\n" : i + " move 270.35742 510.4201\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    [Theory]
    [InlineData(1_200_000, true)]
    [InlineData(400_000, false)]
    public void Reading_a_file_costs_a_few_times_its_size(int events, bool shortest)
    {
        var bytes = Events(events, shortest);
        ReplayReader.Parse(Events(10, shortest)); // compiled first
        long before = GC.GetAllocatedBytesForCurrentThread();
        var replay = ReplayReader.Parse(bytes);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(events, replay.Events.Length);
        // The events' own array (20 bytes each) and little else: nothing is allocated for an event line.
        Assert.True(allocated <= bytes.Length * ReplayReader.MemoryFactor, allocated + " bytes allocated reading " + bytes.Length);
        Assert.True(allocated < events * 20L + (1 << 16), allocated + " bytes allocated for " + events + " events");
    }

    [Fact]
    public void A_file_that_is_refused_costs_no_more_than_one_that_plays()
    {
        // Lines that only look like events (too short, or not events at all) count for nothing beforehand.
        var sb = new StringBuilder(Head + "0 dt 1\n");
        for (int i = 0; i < 500_000; i++) sb.Append("1\n");
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse(bytes));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 16);
    }
}
