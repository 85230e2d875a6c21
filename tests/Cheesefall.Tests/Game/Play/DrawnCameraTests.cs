using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Play;

/// <summary>
/// The camera is drawn between its own last two physics states, as the ball is: in endless play at 60 and 144
/// frames a second the drawn view never rises during a run, and in a steady fall no frame moves the view much more
/// than its neighbours do (no frame catching up on one without a step). Drawing only: the game is the same.
/// </summary>
public class DrawnCameraTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void TheDrawnViewNeverRisesInARunAndGlidesThroughFalls(int hz)
    {
        var s = new PreferenceStore();
        s.SetInt("PlayedBefore", 1);
        s.SetInt("level", 12);
        s.SetString("mode", "endless");
        var f = new GameFixture(s, new SeededRandom(3));
        var bot = new Autoplayer();
        var cam = Camera.main!;
        float dt = 1f / hz;
        float? last = null;
        float before = 0, middle = 0;
        int fallingFor = 0, downFor = 0, runFrames = 0, steady = 0;
        for (int i = 0; i < 60 * hz; i++)
        {
            bot.BeforeFrame(f.World);
            f.World.Step(dt);
            var body = Player_Controller.instance!.thisRigidbody;
            bool inRun = Game_Controller.gameState == GameState.GAME && f.World.Physics.SimulationOn;
            float y = cam.transform.Position.Y + cam.DrawOffset.Y;
            // In pixels of the 960 the window is high, at the ball's depth.
            var ball = body.transform.Position;
            float perUnit = MathF.Abs(cam.WorldToScreenPoint(ball).Y - cam.WorldToScreenPoint(ball + Vector3.UnitY).Y);
            bool wasFalling = fallingFor >= hz / 6;
            fallingFor = body.velocity.Y < 0 ? fallingFor + 1 : 0;
            if (inRun && last is float l)
            {
                runFrames++;
                float move = (y - l) * perUnit;
                Assert.True(move <= 0.001f, "frame " + i + " at " + hz + " Hz: the drawn view rose " + move + " px");
                downFor = move < -0.5f ? downFor + 1 : 0;
                // The frame before this one, in a fall under way for a sixth of a second with the view going down
                // for a tenth: it moves at most 1.3 times the mean of its neighbours.
                if (wasFalling && fallingFor > 0 && downFor >= hz / 10 + 2)
                {
                    steady++;
                    float mean = (MathF.Abs(before) + MathF.Abs(move)) / 2;
                    Assert.True(MathF.Abs(middle) <= 1.3f * mean, "frame " + (i - 1) + " at " + hz + " Hz moved the view " + middle + " px between " + before + " and " + move);
                }
                before = middle;
                middle = move;
            }
            else
            {
                before = middle = 0;
                downFor = 0;
            }
            last = inRun ? y : null;
        }
        Assert.True(runFrames > 50 * hz, "only " + runFrames + " frames of a run");
        Assert.True(steady > 5 * hz, "only " + steady + " frames of steady falls");
    }
}
