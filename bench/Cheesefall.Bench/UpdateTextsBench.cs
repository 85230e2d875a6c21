using BenchmarkDotNet.Attributes;
using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Bench;

/// <summary>
/// The controller's per-frame update in the middle of a run, which refreshes every on-screen text (score,
/// best, diamonds, balances) each frame through <c>UpdateTexts</c>. The world is not stepped: every call sees the
/// same values, as most frames do.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UpdateTextsBench
{
    Game_Controller controller = null!;

    [Params(PrefKeys.modeEndless, PrefKeys.modeLevel)]
    public string Mode { get; set; } = PrefKeys.modeEndless;

    [GlobalSetup]
    public void Setup()
    {
        var world = GameStepBench.GameWorld(5, Mode);
        var bot = new Autoplayer();
        for (int i = 0; i < 150; i++)
        {
            bot.BeforeFrame(world);
            world.Step(1 / 60f);
        }
        if (Game_Controller.gameState != GameState.GAME) throw new InvalidOperationException("the run did not start");
        controller = Game_Controller.instance!;
    }

    [Benchmark]
    public void ControllerUpdate() => controller.Update();
}
