using BenchmarkDotNet.Attributes;
using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Bench;

/// <summary>
/// Four games played side by side in one process, as a server checking replays plays them: each a minute of
/// endless play under the built-in player from a fresh world (its screen built, its tower seeded), either all on one
/// thread one after another or each on a thread of its own. The same work both ways: the ratio of the two times is
/// what more threads buy.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SideBySideBench
{
    const int Games = 4;
    const int FramesPerGame = 3600;

    [Params(1, Games)]
    public int Threads { get; set; }

    static void PlayOne(int seed)
    {
        var world = GameStepBench.GameWorld(seed);
        var bot = new Autoplayer();
        for (int i = 0; i < FramesPerGame; i++)
        {
            bot.BeforeFrame(world);
            world.Step(1 / 60f);
        }
        if (Game_Controller.gameState != GameState.GAME) throw new InvalidOperationException("the run did not start");
    }

    [Benchmark]
    public void FourGames()
    {
        if (Threads == 1)
        {
            for (int g = 0; g < Games; g++) PlayOne(g + 1);
            return;
        }
        var threads = new Thread[Games];
        for (int g = 0; g < Games; g++)
        {
            int seed = g + 1;
            threads[g] = new Thread(() => PlayOne(seed));
            threads[g].Start();
        }
        foreach (var t in threads) t.Join();
    }
}
