using BenchmarkDotNet.Attributes;
using Cheesefall.Game;

namespace Cheesefall.Bench;

/// <summary>
/// Making the music's 20-second loop (22,050 samples a second, every note a turning sine or a triangle). It runs
/// once a launch, on a worker, when there is a sound device and the sound is on; this says what it costs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MusicBench
{
    [Benchmark]
    public int MakeLoop() => GameMusic.Make().samples.Length;
}
