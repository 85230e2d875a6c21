/*
 * Compares the clock's forecast of fixed steps with the steps a world really runs, counted by a
 * behaviour whose FixedUpdate adds one. The forecast works on a caller's copy of the backlog, so
 * it must be made before World.Step and must leave the clock alone.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Time;

/// <summary>The clock tells in advance how many fixed steps a frame will run, and is right.</summary>
public class FixedStepForecastTests
{
    sealed class StepCounter : Behaviour
    {
        public int steps;
        public override void FixedUpdate() => steps++;
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    [InlineData(1 / 30f)]
    [InlineData(0.02f)]
    [InlineData(0.25f)] // beyond the longest frame the clock accepts
    public void TheForecastMatchesTheStepsEachFrameRuns(float dt)
    {
        // With RethrowErrors an exception inside the step fails the test instead of only being
        // counted.
        var world = new World(random: new SeededRandom(1)) { RethrowErrors = true };
        var counter = new GameObject(world, "counter").AddComponent<StepCounter>();
        world.Step(dt); // the counter starts
        for (int frame = 0; frame < 200; frame++)
        {
            double backlog = world.Clock.FixedBacklog;
            // Moves the local backlog on to where the frame should leave it, which is compared
            // with the clock's own after the step.
            int foreseen = world.Clock.FixedStepsFor(dt, ref backlog);
            int before = counter.steps;
            world.Step(dt);
            Assert.Equal(foreseen, counter.steps - before);
            Assert.Equal(backlog, world.Clock.FixedBacklog, 9);
        }
    }

    [Fact]
    public void ForecastingChangesNothing()
    {
        var world = new World(random: new SeededRandom(1));
        world.Step(1 / 60f);
        double backlog = world.Clock.FixedBacklog;
        double copy = backlog;
        world.Clock.FixedStepsFor(1 / 60f, ref copy);
        Assert.Equal(backlog, world.Clock.FixedBacklog);
        // What is left over after a frame lies between nothing and one fixed step.
        Assert.InRange(world.Clock.FixedBacklog, 0, world.Clock.FixedDeltaTime);
    }
}
