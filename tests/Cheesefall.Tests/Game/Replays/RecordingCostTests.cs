/*
 * Measures what World.Step allocates on the current thread while a recorder is attached. The test
 * steps the world itself with its own player and jitter, because RecordedSession.Frame also
 * appends to its trace lists. A first stretch of frames brings the game into play, and a second
 * one is measured.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fixtures;
using Xunit;

namespace Cheesefall.Tests.Game.Replays;

/// <summary>Recording is free in play: a frame that builds nothing allocates nothing, with the recorder keeping every input and duration.</summary>
[SharesTheProcess]
public class RecordingCostTests
{
    [Fact]
    public void Frames_that_build_nothing_allocate_nothing_while_recorded()
    {
        var s = new RecordedSession(2, GameFixture.Returning(12, "endless"), autoplay: false);
        var world = s.World;
        var bot = new Autoplayer();
        var jitter = new Random(9);
        float Dt() => (float)(1 / 60.0 + (jitter.NextDouble() - 0.5) * 0.004);
        for (int i = 0; i < 3600; i++)
        {
            bot.BeforeFrame(world);
            world.Step(Dt());
        }
        Assert.Equal(GameState.GAME, Game_Controller.gameState);
        int before = s.Recorder.EventCount;

        int quiet = 0;
        for (int frame = 0; frame < 3600; frame++)
        {
            float dt = Dt();
            // Both counts are read before the player acts, so a frame in which its input builds
            // something is skipped too. The byte counts enclose only the step.
            long created = world.CreatedCount, started = world.Coroutines.Started;
            bot.BeforeFrame(world);
            int g0 = GC.CollectionCount(0);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            world.Step(dt);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            int gcs = GC.CollectionCount(0) - g0;
            if (world.CreatedCount != created || world.Coroutines.Started != started) continue;
            quiet++;
            Assert.True(a2 == a1, "frame " + frame + " built nothing but allocated " + (a2 - a1) + " bytes (GCs in it " + gcs + ")");
        }
        // Without this floor the test could pass with nearly every frame skipped and hardly
        // anything measured.
        Assert.True(quiet > 2000, quiet + " quiet frames");
        // Every frame's duration was new, and the player's hand moved: all of it was kept.
        Assert.True(s.Recorder.EventCount - before >= 3600, (s.Recorder.EventCount - before) + " events kept");
    }
}
