using BenchmarkDotNet.Attributes;
using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Bench;

/// <summary>
/// Whole frames of the game (logic and physics, no drawing) in endless mode under the built-in player: the game
/// screen built as the executable builds it, on a seeded tower, played for a warm-up minute before measuring.
/// The player never dies, so the measured frames are the steady state: the tower keeps its depth, slices are
/// built as fast as the ball passes them (about three a second) and their debris goes five seconds later.
/// Times and bytes are per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameStepBench
{
    const int FramesPerOp = 60;
    const float Frame = 1 / 60f;

    World world = null!;
    Autoplayer bot = null!;

    /// <summary>The game screen on a seeded tower, in the given mode at level 12, as the executable builds it.</summary>
    internal static World GameWorld(int seed, string mode = PrefKeys.modeEndless)
    {
        Cheesefall.Platform.Debug.ToStderr = false;
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.PlayedBefore, 1);
        prefs.SetInt(PrefKeys.level, 12);
        prefs.SetString(PrefKeys.mode, mode);
        prefs.SetInt(PrefKeys.audio, 1);
        var world = new World(prefs, new SeededRandom(seed));
        world.Input.ScreenSize = new System.Numerics.Vector2(540, 960);
        GameScreen.Install(world);
        return world;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = GameWorld(1);
        bot = new Autoplayer();
        for (int i = 0; i < 3600; i++) Frame1();
        if (Game_Controller.gameState != GameState.GAME) throw new InvalidOperationException("the run did not start");
    }

    void Frame1()
    {
        bot.BeforeFrame(world);
        world.Step(Frame);
    }

    /// <summary>The player's look at the tower, then the frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerOp, Baseline = true)]
    public void FrameWithAutoplay()
    {
        for (int i = 0; i < FramesPerOp; i++) Frame1();
    }
}
