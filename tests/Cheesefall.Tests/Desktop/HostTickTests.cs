/*
 * Checks the order of steps in HostTick.Run by giving it a timer, an input source, a game and a
 * component that all append to one shared list. The list's text carries the frame length and the
 * state of the space key, so comparing it shows both the order and the values passed on.
 */
using Cheesefall.Desktop;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>The host's frame, as the headless run drives it: the order of its steps and what each hands the next.</summary>
public sealed class HostTickTests
{
    readonly List<string> log = new();

    sealed class Timer(List<string> log, float dt) : IFrameTimer
    {
        public float NextDt() { log.Add("length"); return dt; }
    }

    /// <summary>Space goes down on the first frame, up on the second, and so on.</summary>
    sealed class SpaceBar(List<string> log) : IFrameInput
    {
        public void Feed(World world)
        {
            log.Add("input");
            // The key's held state in the world is the only memory: not held on the first frame,
            // so pressed; held on the second, so released.
            if (world.Input.GetKey(Key.Space)) world.Input.ReleaseKey(Key.Space);
            else world.Input.PressKey(Key.Space);
        }
    }

    sealed class LoggingGame(List<string> log) : TestGame
    {
        public override void BeforeFrame(World world) => log.Add("before " + world.Input.GetKey(Key.Space));
    }

    sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Set by the callback given to AddComponent, and needed before the first Update.
        /// </summary>
        public List<string> log = null!;
        public override void Update() =>
            log.Add("update " + gameObject.World.Clock.DeltaTime + " " + gameObject.World.Clock.RealDeltaTime + " " + Input.GetKey(Key.Space));
    }

    [Fact]
    public void AFrameChoosesItsLengthFeedsInputRunsTheGamesWorkThenStepsWithBoth()
    {
        var world = new World(random: new SeededRandom(1)) { RethrowErrors = true };
        new GameObject(world, "watcher").AddComponent<Watcher>(w => w.log = log);
        var tick = new HostTick(world, new LoggingGame(log), new Timer(log, 0.04f), new SpaceBar(log));

        tick.Run();
        tick.Run();

        // "before True" shows that the key pressed by the input step is already visible to the
        // game's work in the same frame, and 0.04 that the timer's length reaches both clock
        // values.
        Assert.Equal(new[]
        {
            "length", "input", "before True", "update 0.04 0.04 True",
            "length", "input", "before False", "update 0.04 0.04 False",
        }, log);
        Assert.Equal(2, tick.Frames);
        Assert.Equal(2, world.Clock.FrameCount);
    }

    [Fact]
    public void WithoutInputTheFrameIsTheGamesWorkThenAStepOfTheFixedLength()
    {
        var world = new World(random: new SeededRandom(1)) { RethrowErrors = true };
        new GameObject(world, "watcher").AddComponent<Watcher>(w => w.log = log);
        var tick = new HostTick(world, new LoggingGame(log), new FixedFrameTimer());

        tick.Run();

        // No "length" or "input" entries appear, as the fixed timer doesn't log and no input
        // source is passed. The expected text formats 1/60 just as Watcher does, so the strings
        // can be compared exactly.
        Assert.Equal(new[] { "before False", "update " + (1f / 60f) + " " + (1f / 60f) + " False" }, log);
    }
}
