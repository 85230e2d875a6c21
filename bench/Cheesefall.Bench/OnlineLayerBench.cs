using BenchmarkDotNet.Attributes;
using Cheesefall.Desktop;
using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Bench;

/// <summary>
/// What the online leaderboards add to a frame on the main thread, with a service set (one that can't be reached:
/// the network's thread keeps trying meanwhile): the frame's length held to the service's range, the look after the
/// frame (the leaderboard button, a screen load that starts a fresh game, a replay to watch) and the menu's look for
/// the button of today's challenge. The same endless frames under the built-in player as <see cref="GameStepBench"/>,
/// without and with it. Times and bytes are per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class OnlineLayerBench
{
    const int FramesPerOp = 60;
    const float Frame = 1 / 60f;

    World world = null!;
    Autoplayer bot = null!;
    OnlineHost host = null!;
    string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        world = GameStepBench.GameWorld(1);
        bot = new Autoplayer();
        for (int i = 0; i < 3600; i++) Plain();
        if (Game_Controller.gameState != GameState.GAME) throw new InvalidOperationException("the run did not start");
        folder = Path.Combine(Path.GetTempPath(), "cheesefall-online-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var prefs = PreferenceStore.Open(Path.Combine(folder, "prefs.json"), StoredKeys.Instance);
        var options = new Options { PrefsPath = prefs.FilePath, Leaderboards = "http://127.0.0.1:9" };
        host = OnlineHost.For(new CheesefallGame(), prefs, options)!;
        for (int i = 0; i < 600; i++) Online();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    void Plain()
    {
        bot.BeforeFrame(world);
        world.Step(Frame);
    }

    void Online()
    {
        float dt = host.FrameLength(Frame);
        int steps = host.StepsOf(dt);
        bot.BeforeFrame(world);
        world.Step(dt);
        Layer(steps);
    }

    float sink;

    /// <summary>The online layer's own part of a frame, after the step.</summary>
    void Layer(int steps)
    {
        host.AfterFrame(world);
        if (host.NextGame(world) != null) throw new InvalidOperationException("no game from a ticket: there is none");
        _ = host.Screen.TakeReplay();
        if (OnlineMenu.Idle) sink += steps;
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp, Baseline = true)]
    public void FrameWithoutService()
    {
        for (int i = 0; i < FramesPerOp; i++) Plain();
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void FrameWithService()
    {
        for (int i = 0; i < FramesPerOp; i++) Online();
    }

    /// <summary>The online layer's calls of a frame alone, on the same world (not stepped).</summary>
    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void LayerAlone()
    {
        for (int i = 0; i < FramesPerOp; i++) Layer(host.StepsOf(host.FrameLength(Frame)));
    }
}
