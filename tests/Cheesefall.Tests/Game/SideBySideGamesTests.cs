using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Game.Replays;
using Xunit;

namespace Cheesefall.Tests.Game;

/// <summary>
/// Games stepped side by side in one process, each on a thread of its own, go exactly as each goes alone: every
/// game's state is its own session's, reached through the world current on the thread that steps it. Each game is
/// recorded as the host records one (stand-in services, the built-in player, a window's uneven frames), and then
/// every run cut out of it is played again from its replay on the same thread, as a server checking replays would.
/// </summary>
public class SideBySideGamesTests
{
    static PreferenceStore Store(int level, string? mode)
    {
        var s = new PreferenceStore(StoredKeys.Instance);
        if (mode == null) return s; // a first start
        s.SetInt("PlayedBefore", 1);
        s.SetInt("audio", 1);
        s.SetInt("level", level);
        s.SetString("mode", mode);
        return s;
    }

    /// <summary>Two endless games, a returning player's level game, a first start.</summary>
    static readonly (int Seed, int Level, string? Mode)[] Games = [(1, 12, "endless"), (2, 12, "endless"), (3, 3, "level"), (4, 1, null)];

    const int Frames = 2400;

    /// <summary>Every frame's fingerprint and counters, each run's replay as text with its numbers, and each replay's
    /// own frames when played again.</summary>
    sealed record Outcome(List<long> Trace, List<(int Slices, int RunsEnded)> Counters, List<string> Runs, List<List<long>> Replayed);

    static Outcome Play((int Seed, int Level, string? Mode) game)
    {
        var s = new RecordedSession(game.Seed, Store(game.Level, game.Mode));
        s.Frames(Frames);
        var runs = new List<string>();
        var replayed = new List<List<long>>();
        foreach (var run in s.Runs)
        {
            string text = ReplayWriter.ToText(run.Replay);
            var (world, _, trace) = ReplayRoundTripTests.Play(text);
            runs.Add(text + "\n" + run.Numbers + " replayed as " + ReplayRoundTripTests.Now(world));
            replayed.Add(trace);
        }
        return new Outcome(s.Trace, s.Counters, runs, replayed);
    }

    [Fact]
    public void Four_games_on_four_threads_go_frame_for_frame_as_each_alone()
    {
        var alone = Games.Select(Play).ToArray();
        // The level games finish levels (the built-in player doesn't end an endless run this soon).
        Assert.All(alone[2..], a => Assert.True(a.Runs.Count >= 2, "too few runs to replay"));

        var together = new Outcome?[Games.Length];
        var failures = new Exception?[Games.Length];
        using var start = new Barrier(Games.Length);
        var threads = new Thread[Games.Length];
        for (int i = 0; i < Games.Length; i++)
        {
            int g = i;
            threads[g] = new Thread(() =>
            {
                try
                {
                    start.SignalAndWait();
                    together[g] = Play(Games[g]);
                }
                catch (Exception e) { failures[g] = e; }
            });
            threads[g].Start();
        }
        foreach (var t in threads) t.Join();

        for (int i = 0; i < Games.Length; i++)
        {
            if (failures[i] != null) throw new InvalidOperationException("game " + i + " failed on its thread", failures[i]);
            var a = alone[i];
            var b = together[i]!;
            Assert.Equal(a.Trace.Count, b.Trace.Count);
            for (int f = 0; f < a.Trace.Count; f++)
                Assert.True(a.Trace[f] == b.Trace[f] && a.Counters[f] == b.Counters[f], "game " + i + " went otherwise at frame " + f);
            Assert.Equal(a.Runs, b.Runs);
            Assert.Equal(a.Replayed, b.Replayed);
        }
    }
}
