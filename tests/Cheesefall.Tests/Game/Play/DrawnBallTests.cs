using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Play;

/// <summary>
/// Physics steps at 50 Hz and frames come faster: the ball is drawn between its last two physics states, so it
/// moves on every frame of a fall at any frame rate. The simulation itself is untouched: on frames without a step
/// the simulated ball stands still.
/// </summary>
public class DrawnBallTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void TheDrawnBallMovesOnEveryFrameOfAFall(int hz)
    {
        var s = new PreferenceStore();
        s.SetInt("PlayedBefore", 1);
        s.SetInt("level", 5);
        var f = new GameFixture(s);
        float dt = 1f / hz;
        // The ball bounces on the menu's first slice: falls come one after another.
        for (int i = 0; i < hz; i++) f.World.Step(dt);
        var body = Player_Controller.instance!.thisRigidbody;
        int fallFrames = 0, stillSimulated = 0, falls = 0;
        float lastDrawn = body.DrawnPosition.Y, lastSimulated = body.transform.Position.Y;
        bool wasFalling = false;
        for (int i = 0; i < 8 * hz; i++)
        {
            float vBefore = body.velocity.Y;
            f.World.Step(dt);
            float drawn = body.DrawnPosition.Y, simulated = body.transform.Position.Y;
            // A frame of a fall: the ball was falling before the frame and still is (no bounce within it).
            bool falling = vBefore < 0 && body.velocity.Y < 0;
            if (falling && wasFalling)
            {
                fallFrames++;
                Assert.True(drawn < lastDrawn, "frame " + i + " of a fall at " + hz + " Hz: the drawn ball stood at " + drawn);
                if (simulated == lastSimulated) stillSimulated++;
            }
            if (falling && !wasFalling) falls++;
            wasFalling = falling;
            lastDrawn = drawn;
            lastSimulated = simulated;
        }
        Assert.True(falls >= 3, "only " + falls + " falls");
        Assert.True(fallFrames > 2 * hz / 3, "only " + fallFrames + " frames of falls");
        // The simulated ball does stand still on frames without a step (one in six at 60 Hz, most at 144 Hz).
        Assert.True(stillSimulated > fallFrames / 10, stillSimulated + " of " + fallFrames + " frames without a step");
    }
}
