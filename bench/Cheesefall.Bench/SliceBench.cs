using BenchmarkDotNet.Attributes;
using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Bench;

/// <summary>
/// One slice of the tower from birth to removal, outside physics: <c>Cheese_Spawner.SpawnCheese</c> builds it
/// from the template and cuts it at random, the frame's removals take the cut parts away, and a later frame
/// removes the slice. The frames are of zero length (no physics step); <see cref="TwoEmptyFrames"/> is what they
/// cost without a slice. Each slice is built from the one removed before it (copies are reused), as in play.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SliceBench
{
    World world = null!;
    Cheese_Spawner spawner = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = GameStepBench.GameWorld(3);
        for (int i = 0; i < 60; i++) world.Step(1 / 60f);
        spawner = Cheese_Spawner.instance!;
        if (spawner.transform.ChildCount < spawner.initialCheeses) throw new InvalidOperationException("the tower is not built");
        // Deep in endless mode: walls stand on half the slices.
        spawner.SpawnedCheeses = 40;
        // The frames here are of zero length: a removed slice is built again at once rather than after its wait.
        world.ReuseDelay = 0;
    }

    [Benchmark(Baseline = true)]
    public void TwoEmptyFrames()
    {
        world.Step(0);
        world.Step(0);
    }

    [Benchmark]
    public void SpawnCutAndRemoveSlice()
    {
        var root = spawner.transform;
        spawner.SpawnCheese(spawner.GetSpawningPosition());
        world.Step(0);
        Obj.Destroy(root.GetChild(root.ChildCount - 1).gameObject);
        world.Step(0);
    }
}
