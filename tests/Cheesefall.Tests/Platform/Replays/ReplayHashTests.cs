/*
 * Follows hash lines from the recorder through the text format and back. The first test steps a
 * small world in which a behaviour draws one random number a frame and reloads the screen once,
 * then compares the whole session's hashes with those of the run cut from it. The others parse
 * handwritten lines, good and malformed.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Replays;

/// <summary>Hash lines: written by the recorder every N frames of the session, read back as written, cut with the run, refused when malformed.</summary>
public class ReplayHashTests
{
    const string Head = "cheesefall-replay 1\nseed 1\nsize 540x960\nprefs {}\n";

    /// <summary>Asks for the screen to be loaded again in frame 12; draws from the random source every frame.</summary>
    sealed class Reloader : Behaviour
    {
        public override void Update()
        {
            Rng.Range(0, 10);
            if (World.Current.Clock.FrameCount == 13) SceneLoader.LoadScene(0);
        }
    }

    [Fact]
    public void The_recorder_writes_a_hash_line_every_n_frames_and_a_cut_run_keeps_its_own()
    {
        var world = new World(new PreferenceStore(), new SeededRandom(5)) { RethrowErrors = true };
        world.RegisterScreen(0, static _ => new GameObject("screen").AddComponent<Reloader>());
        world.LoadScreenNow(0);
        // A fixed score, so that every line can be checked for the game's own part as well as the
        // engine's.
        GameHashParts game = static (World _, ref ReplayHash h) => h.Set(HashPart.Score, 7);
        var recorder = new ReplayRecorder(world, "{}", NetworkReachability.ReachableViaLocalAreaNetwork, null, keepAll: true) { HashEvery = 5, HashParts = game };
        for (int f = 0; f < 40; f++)
        {
            world.Step(1 / 60f);
            // BeginRun is called after frame 20, yet the run reaches back to the load in frame 13,
            // so the lines of frames 14 and 19 belong to it too.
            if (f == 20) recorder.BeginRun();
        }
        var session = ReplayReader.Parse(ReplayWriter.ToText(recorder.Session()));
        // Frames count from 0 and a line closes each group of five, so 40 steps give eight lines,
        // the first in frame 4.
        Assert.Equal(new[] { 4, 9, 14, 19, 24, 29, 34, 39 }, session.Hashes.Select(h => h.Frame));
        Assert.Equal(recorder.Session().Hashes, session.Hashes);
        Assert.All(session.Hashes, h => Assert.Equal(7, h[HashPart.Score]));
        // A draw a frame: the count is in the line itself.
        Assert.Equal(session.Hashes[1][HashPart.Draws] + 5, session.Hashes[2][HashPart.Draws]);
        // The run starts at the load in frame 13: its lines count from there.
        var run = recorder.EndRun()!;
        Assert.Equal(new[] { 14 - 13, 19 - 13, 24 - 13, 29 - 13, 34 - 13, 39 - 13 }, run.Hashes.Select(h => h.Frame));
        // Apart from its frame number the hash is carried over unchanged: session frame 14 becomes
        // run frame 1.
        Assert.Equal(session.Hashes[2].At(1), run.Hashes[0]);
    }

    [Fact]
    public void A_hash_line_reads_back_as_written_with_only_the_parts_it_gives()
    {
        var r = ReplayReader.Parse(Head + "5 down 1 2\n5 hash score=12 ball=00ff00aa\n6 up 1 2\n9 hash objects=3 draws=40000000000\n");
        // Hash lines count towards the length, here 9 + 1, but are kept out of Events.
        Assert.Equal(10, r.Frames);
        Assert.Equal(2, r.Events.Length);
        var h = r.Hashes[0];
        Assert.True(h.Has(HashPart.Score) && h.Has(HashPart.Ball) && !h.Has(HashPart.Tower));
        Assert.Equal(0x00ff00aa, h[HashPart.Ball]);
        // Parts come out in the writer's own order, not the order they were read in; the ball is
        // eight hex digits and the score decimal.
        Assert.Equal("5 hash ball=00ff00aa score=12", ReplayWriter.HashLine(h));
        // Too large for 32 bits, so the count of draws has to be kept as a long.
        Assert.Equal(40_000_000_000L, r.Hashes[1][HashPart.Draws]);
        Assert.Contains("6 up 1 2\n9 hash objects=3 draws=40000000000\n".Replace("objects=3 draws=40000000000", "draws=40000000000 objects=3"), ReplayWriter.ToText(r));
    }

    [Theory]
    [InlineData("5 hash\n", "names at least one part")]
    [InlineData("5 hash speed=3\n", "unknown hash part \"speed\"")]
    [InlineData("5 hash score\n", "unknown hash part \"score\"")]
    [InlineData("5 hash score=1 score=2\n", "\"score\" twice")]
    [InlineData("5 hash ball=12345\n", "eight hex digits")]
    [InlineData("5 hash ball=1234567g\n", "eight hex digits")]
    [InlineData("5 hash objects=lots\n", "is a whole number")]
    [InlineData("5 hash score=1\n3 down 1 1\n", "frame numbers go backwards")]
    [InlineData("5 hash score=1\n5 end\n", "after the last hash line's frame")]
    public void A_malformed_hash_line_is_refused_naming_its_line(string body, string says)
    {
        // Hash lines obey the same frame order as events: after one in frame 5, neither an event
        // in frame 3 nor an end at 5 is accepted.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayReader.Parse(Head + body));
        Assert.Contains(says, e.Message);
        Assert.StartsWith("line ", e.Message);
    }
}
