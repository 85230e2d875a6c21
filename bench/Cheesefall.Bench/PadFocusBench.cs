using BenchmarkDotNet.Attributes;
using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Bench;

/// <summary>
/// Frames on the menu (logic only, no drawing): as a player with keys and mouse sees it, and as a player with a pad
/// does, the focus ring on the play button, its stop checked every frame. Times and bytes are per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PadFocusBench
{
    const int FramesPerOp = 60;
    const float Frame = 1 / 60f;

    World keys = null!, pad = null!;

    static World Menu(bool withPad)
    {
        var world = GameStepBench.GameWorld(1, PrefKeys.modeLevel);
        for (int i = 0; i < 120; i++) world.Step(Frame);
        if (withPad)
        {
            world.Input.PressPadButton(PadButton.DpadDown);
            world.Step(Frame);
            world.Input.ReleasePadButton(PadButton.DpadDown);
            for (int i = 0; i < 60; i++) world.Step(Frame);
            if (PadFocus.Focused == null) throw new InvalidOperationException("the ring did not show");
        }
        return world;
    }

    // Each world is built last before its own runs: the game's statics (the focus among them) belong to the last one.
    [GlobalSetup(Target = nameof(MenuWithKeys))]
    public void SetupKeys() => keys = Menu(withPad: false);

    [GlobalSetup(Target = nameof(MenuWithPad))]
    public void SetupPad() => pad = Menu(withPad: true);

    [Benchmark(OperationsPerInvoke = FramesPerOp, Baseline = true)]
    public void MenuWithKeys()
    {
        for (int i = 0; i < FramesPerOp; i++) keys.Step(Frame);
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void MenuWithPad()
    {
        for (int i = 0; i < FramesPerOp; i++) pad.Step(Frame);
    }
}
