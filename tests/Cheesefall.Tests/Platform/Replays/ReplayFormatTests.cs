/*
 * Pins down the replay text format from both ends: what ReplayWriter writes, what ReplayReader
 * accepts, and how it refuses the rest. A full sample goes through text and back, and the same
 * text is then cut at one place after another to show that a damaged file is noticed. The table of
 * bad files ties each mistake to a line number and a piece of the message. The last tests work on
 * real files in a temporary folder of their own, which is deleted even when an assertion fails.
 */
using System.Numerics;
using System.Text;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Replays;

public class ReplayFormatTests
{
    const string Head = "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {\"level\": 1, \"PlayedBefore\": 1, \"audio\": 1}\n";

    /// <summary>
    /// Values that are easy to lose on the way through text: a negative seed, a non-ASCII letter
    /// and escaped quotes in the prefs, negative zero, and the smallest float. The step in frame 2
    /// is the next float above 1/60, so a writer that printed too few digits would merge the two.
    /// The last event is in frame 899 and Frames is 900, which keeps the sample consistent with its
    /// own end line.
    /// </summary>
    static Replay Sample() => new()
    {
        Seed = -123456789,
        Size = new Vector2(1080, 1920),
        Prefs = "{\"level\":3,\"mode\":\"level\",\"name\":\"Zoë \\\"Z\\\"\"}",
        Net = NetworkReachability.ReachableViaCarrierDataNetwork,
        PlayFrame = 41,
        Result = new ReplayResult(true, 1234),
        State = "{\"random\":12,\"clock\":{\"game\":0.1}}",
        Made = "test build",
        Frames = 900,
        Events =
        [
            ReplayEvent.Dt(0, 1f / 60f),
            ReplayEvent.Pointer(0, ReplayEventKind.Down, new Vector2(0.1f, 1f / 3f)),
            ReplayEvent.Pointer(0, ReplayEventKind.Move, new Vector2(-0f, float.Epsilon)),
            ReplayEvent.Pointer(1, ReplayEventKind.Up, new Vector2(16777217f, -12.625f)),
            ReplayEvent.Dt(2, 0.016666668f + 1e-9f),
            ReplayEvent.OfKey(3, ReplayEventKind.Key, Key.Left),
            ReplayEvent.OfKey(7, ReplayEventKind.KeyUp, Key.Left),
            ReplayEvent.Focus(8, false),
            ReplayEvent.Focus(9, true),
            ReplayEvent.Resize(9, new Vector2(720, 1280.5f)),
            ReplayEvent.Net(10, NetworkReachability.NotReachable),
            ReplayEvent.OfPad(11, ReplayEventKind.Pad, PadButton.DpadLeft),
            ReplayEvent.Stick(11, new Vector2(-0.75f, 1f / 3f)),
            ReplayEvent.OfPad(12, ReplayEventKind.PadUp, PadButton.DpadLeft),
            ReplayEvent.Dt(899, 0.1f),
        ],
    };

    [Fact]
    public void Everything_written_reads_back_exactly()
    {
        var a = Sample();
        string text = ReplayWriter.ToText(a);
        var b = ReplayReader.Parse(text);
        Assert.Equal(a.Seed, b.Seed);
        Assert.Equal(a.Size, b.Size);
        Assert.Equal(a.Prefs, b.Prefs);
        Assert.Equal(a.Net, b.Net);
        Assert.Equal(a.PlayFrame, b.PlayFrame);
        Assert.Equal(a.Result, b.Result);
        Assert.Equal(a.State, b.State);
        Assert.Equal(a.Made, b.Made);
        Assert.Equal(a.Frames, b.Frames);
        // Bitwise: every float came back as the same float (-0 and the smallest one included).
        Assert.Equal(a.Events, b.Events);
        // Writing the parsed replay again must give the same text, which also covers anything
        // written that the comparisons above don't look at.
        Assert.Equal(text, ReplayWriter.ToText(b));
        // The count stands second, ahead of the other header lines, and the cutting test below
        // relies on that. It is the number of events in Sample, so adding one there changes this
        // 15.
        Assert.StartsWith("cheesefall-replay 1\nevents 15\nseed -123456789\nsize 1080x1920\n", text);
        Assert.Contains("\n11 pad DpadLeft\n11 stick -0.75 0.33333334\n12 padup DpadLeft\n", text);
        Assert.Contains("\n0 dt 0.016666668\n0 down 0.1 0.33333334\n", text);
        Assert.EndsWith("\n899 dt 0.1\n900 end\n", text);
    }

    [Fact]
    public void A_file_written_by_hand_needs_only_its_three_header_lines()
    {
        // A byte order mark, Windows line ends, comments and blank lines are what an editor leaves.
        var r = ReplayReader.Parse("\uFEFF" + Head.Replace("\n", "\r\n") + "# press Play\r\n\r\n120 down 270 510\r\n121   up  270 510\r\n");
        Assert.Equal(1, r.Seed);
        Assert.Equal(new Vector2(540, 960), r.Size);
        // Head has no net line, so this is the value the reader fills in.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, r.Net);
        Assert.Null(r.State);
        Assert.Equal(122, r.Frames); // through the frame of the last event
        Assert.Equal([ReplayEvent.Pointer(120, ReplayEventKind.Down, new Vector2(270, 510)), ReplayEvent.Pointer(121, ReplayEventKind.Up, new Vector2(270, 510))], r.Events);
        // An end line sets the length itself: the last event is in frame 120, yet the replay lasts
        // 600 frames.
        Assert.Equal(600, ReplayReader.Parse(Head + "120 key space\n600 end\n").Frames);
        // Names are matched without regard to case: "space" gives Key.Space, and "start" below
        // gives PadButton.Start.
        Assert.Equal(Key.Space, ReplayReader.Parse(Head + "120 key space\n").Events[0].Key);
        Assert.Equal(PadButton.Start, ReplayReader.Parse(Head + "120 pad start\n").Events[0].Button);
    }

    public static TheoryData<string, int, string> BadFiles() => new()
    {
        { "", 1, "empty" },
        { "hello world\n", 1, "not a replay" },
        { "cheesefall-replay 2\nseed 1\n", 1, "version 2" },
        { "cheesefall-replay one\n", 1, "first line" },
        { "cheesefall-replay 1\nsize 540x960\nprefs {}\n120 down 1 2\n", 4, "no \"seed\" line" },
        { "cheesefall-replay 1\nseed 1\nsize 540x960\n", 4, "no \"prefs\" line" },
        { "cheesefall-replay 1\nseed 1\nseed 2\n", 3, "a second \"seed\"" },
        { "cheesefall-replay 1\nseed one\n", 2, "seed must be a whole number" },
        { "cheesefall-replay 1\nseed 99999999999\n", 2, "seed must be a whole number" },
        { "cheesefall-replay 1\nseed 1\nsize 540by960\n", 3, "WIDTHxHEIGHT" },
        { "cheesefall-replay 1\nseed 1\nsize 0x960\n", 3, "WIDTHxHEIGHT" },
        { "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {\"level\": 1\n", 4, "prefs must be one JSON object" },
        { "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {\"level\": 1.5}\n", 4, "\"level\" is neither" },
        { "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs [1, 2]\n", 4, "not a JSON object" },
        { "cheesefall-replay 1\nseed 1\nspeed 3\n", 3, "unknown line \"speed 3\"" },
        { Head + "net wifi\n", 5, "lan, carrier or none" },
        { Head + "result endless lots\n", 5, "\"endless SCORE\" or \"level LEVEL\"" },
        { Head + "state {\"random\": \n", 5, "state is not readable JSON" },
        { Head + "120 jump 1 2\n", 5, "unknown event \"jump\"" },
        { Head + "120 down abc 510\n", 5, "bad number \"abc\"" },
        { Head + "120 dt NaN\n", 5, "bad number \"NaN\"" },
        { Head + "120 move 1e39 5\n", 5, "bad number \"1e39\"" },
        { Head + "120 dt -0.5\n", 5, "less than nothing" },
        { Head + "120 down 270\n", 5, "\"down\" takes X Y" },
        { Head + "120 key Q\n", 5, "unknown key \"Q\"" },
        { Head + "120 key 3\n", 5, "unknown key \"3\"" },
        { Head + "120 focus 2\n", 5, "focus is 1 (gained) or 0 (lost)" },
        { Head + "120 pad Z\n", 5, "unknown pad button \"Z\"" },
        { Head + "120 padup 4\n", 5, "unknown pad button \"4\"" },
        { Head + "120 stick 1.5 0\n", 5, "from -1 to 1" },
        { Head + "120 stick 0.5\n", 5, "\"stick\" takes X Y" },
        { Head + "120 resize 0 960\n", 5, "can't be" },
        { Head + "12a dt 0.1\n", 5, "frame number \"12a\"" },
        { Head + "-3 dt 0.1\n", 5, "frame number \"-3\"" },
        { Head + "120 down 1 2\n121 up 1 2\n100 down 1 2\n", 7, "go backwards: frame 100 after frame 121" },
        { Head + "120 down 1 2\nseed 4\n", 6, "\"seed\" belongs in the header" },
        { Head + "120 down 1 2\n200 end\n201 dt 0.1\n", 7, "nothing may follow the end line" },
        { Head + "120 down 1 2\n120 end\n", 6, "must come after the last event" },
        { Head + "events 3\n1 dt 0.1\n2 dt 0.2\n", 8, "stops after 2 of the 3 events" },
        { Head + "events 2\n1 dt 0.1\n2 dt 0.2\n", 8, "without its end line" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_naming_its_line(string text, int line, string says)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse(text));
        Assert.Equal(line, e.Line);
        // The text shown to a person and the Line property must name the same line.
        Assert.StartsWith("line " + line + ": ", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void Damaged_bytes_are_refused_at_their_line()
    {
        var bytes = Encoding.UTF8.GetBytes(Head + "120 down 1 2\n").Concat(new byte[] { 0x31, 0x32, 0x20, 0xFF, 0xFE, 0x0A }).ToArray();
        var e = Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse(bytes));
        Assert.Equal(6, e.Line);
        Assert.Contains("not UTF-8", e.Message);
    }

    [Fact]
    public void A_written_file_cut_short_anywhere_is_refused()
    {
        string text = ReplayWriter.ToText(Sample());
        // Finds the line break that ends the events line, so the shortest cut, at second + 1,
        // still holds the whole count. Without the count the reader could not tell a shortened
        // file from a handwritten one.
        int second = text.IndexOf("\nseed", StringComparison.Ordinal);
        // Every cut after the line that counts the events: at a line's end (lines missing) or inside one (one is broken).
        for (int cut = second + 1; cut < text.Length - 1; cut++)
        {
            // The longest cut ends in "900 en". Dropping only the final line break is left out of
            // the loop, since that would leave every line complete. A cut inside a line may also
            // break a number or a name, but the message must still say the file was cut short.
            var e = Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse(text[..cut]));
            Assert.True(e.Line > 0, e.Message);
            Assert.Contains("cut short", e.Message);
        }
    }

    [Fact]
    public void A_kept_replays_result_is_read_from_its_head_alone_whatever_the_file_holds()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cf-peek-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string written = Path.Combine(dir, "written.cfr"), big = Path.Combine(dir, "big.cfr");
            // No events, no end line and not even a final line break: the head is enough for the
            // result.
            File.WriteAllText(written, Head + "result endless 42");
            Assert.Equal(new ReplayResult(true, 42), ReplayReader.PeekResult(written));
            // A best dropped in the folder with a line of megabytes before its result: the start-up reads 64 KB of it.
            File.WriteAllText(big, "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {\"a\": \"" + new string('x', 8 << 20) + "\"}\nresult endless 9\n");
            // Measured only after the file is written, so building the 8 MB string doesn't count.
            // The counter covers this thread alone, so tests running beside this one don't disturb
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The result line lies beyond the part that is read, so the answer is null rather than
            // an exception.
            Assert.Null(ReplayReader.PeekResult(big));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_file_that_is_no_file_or_too_large_is_refused_without_being_read()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cf-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Contains("no such file", Assert.Throws<ReplayFormatException>(() => ReplayReader.Load(Path.Combine(dir, "none.cfr"))).Message);
            Assert.Contains("a folder", Assert.Throws<ReplayFormatException>(() => ReplayReader.Load(dir)).Message);
            string big = Path.Combine(dir, "big.cfr");
            // SetLength gives the file its size without writing any content, one byte over the
            // limit. The handle must be closed before Load opens the file.
            using (var f = File.Create(big)) f.SetLength(ReplayReader.MaxBytes + 1);
            Assert.Contains("larger than", Assert.Throws<ReplayFormatException>(() => ReplayReader.Load(big)).Message);
            // A pipe is said to be one (a path through /dev/fd or /proc leads to it as the system opens it).
            if (OperatingSystem.IsLinux())
            {
                string fifo = Path.Combine(dir, "pipe");
                // The pipe must exist before Load looks at it, hence the wait. Nothing ever writes
                // to it, so a reader that simply opened it would block and hang the test.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)) mkfifo.WaitForExit();
                var e = Assert.Throws<ReplayFormatException>(() => ReplayReader.Load(fifo));
                Assert.Contains("it is a pipe, not a file", e.Message);
                Assert.Equal(ReplayRefusal.Unreadable, e.Refusal);
                // A file of the system's says it is empty and is not: it is read to its end, and is no replay.
                Assert.Contains("not a replay", Assert.Throws<ReplayFormatException>(() => ReplayReader.Load("/proc/self/status")).Message);
            }
            string ok = Path.Combine(dir, "ok.cfr");
            File.WriteAllText(ok, Head + "5 key Left\n");
            // The only event is in frame 5 and there is no end line, so the replay lasts 6 frames,
            // 0 to 5.
            Assert.Equal(6, ReplayReader.Load(ok).Frames);
        }
        finally { Directory.Delete(dir, true); }
    }
}
