/*
 * Covers the look of the ball as its combo grows: flame, sparks, trail, tint and pulse. The tests
 * set the static combo by hand or let FeelPlay land the ball with it, step a frame so that
 * SmashCharge picks the value up, and then read its parts. They also check that the look ends at a
 * landing, whether smash or bounce, and that it leaves the ball's motion and the score alone.
 */
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Feel;

public class SmashChargeTests
{
    /// <summary>
    /// Below 2 there is no charge, 2 gives the partial Building value, and from 3 on it stays at 1,
    /// so a combo of 9 looks the same as 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, SmashCharge.Building)]
    [InlineData(3, 1f)]
    [InlineData(9, 1f)]
    public void ChargeBuildsFromComboTwoAndIsFullFromThree(int combo, float charge) =>
        Assert.Equal(charge, SmashCharge.ChargeFor(combo));

    /// <summary>
    /// Looked up anew on each call, so it finds the ball of the fixture built last. It needs a
    /// loaded scene, or there is no ball to ask.
    /// </summary>
    static SmashCharge Charge => Player_Controller.instance!.GetComponent<SmashCharge>()!;

    [Fact]
    public void TheBallBurnsAsTheComboGrowsAndGoesOutAtTheSmash()
    {
        var f = FeelPlay.Playing();
        var c = Charge;
        // Taken before any charge, because the trail must come back to exactly these values after
        // the smash.
        float baseTime = c.trail.time, baseWidth = c.trail.startWidth;
        f.Frames(1);
        Assert.Equal(0f, c.Charge);
        Assert.False(c.flame.enabled);
        Assert.Equal(Color.Clear, c.look.drawTint);

        Player_Controller.cheeseCombo = 2;
        f.Frames(1);
        Assert.Equal(SmashCharge.Building, c.Charge);
        Assert.True(c.flame.enabled);
        Assert.True(c.sparks.isPlaying);
        Assert.True(c.look.drawTint.a > 0f);
        float buildingTrail = c.trail.time;
        Assert.True(buildingTrail > baseTime);
        float buildingFlame = c.flame.size.X;

        // Full charge: a bigger flame, a longer trail, a pulse in the ball's drawn size.
        Player_Controller.cheeseCombo = 3;
        f.Frames(1);
        Assert.Equal(1f, c.Charge);
        Assert.True(c.trail.time > buildingTrail);
        Assert.True(c.flame.size.X > buildingFlame);
        Assert.True(c.Pulse > 1f);
        Assert.True(c.look.drawScale.X > 1f);

        // Back to combo 0 for the ball to land on with 3: the landing smashes.
        Player_Controller.cheeseCombo = 0;
        f.Frames(1);
        // Smashes is a running total, so the test compares it with this earlier reading instead of
        // a fixed number.
        long smashes = ScoreFeed.Smashes;
        FeelPlay.LandWithCombo(f, 3);
        Assert.Equal(smashes + 1, ScoreFeed.Smashes);
        Assert.Equal(0f, c.Charge);
        Assert.False(c.flame.enabled);
        Assert.Equal(Color.Clear, c.look.drawTint);
        Assert.Equal(baseTime, c.trail.time);
        Assert.Equal(baseWidth, c.trail.startWidth);
        Assert.Null(c.trail.endColor);
        Assert.Equal(c.look.sharedMaterial!.color, c.trail.startColor);
        Assert.Equal(1f, c.Pulse);
        // Emission has stopped, yet sparks already thrown live on, so the count below can still be
        // 20 or more.
        Assert.False(c.sparks.isEmitting);
        // A last shower at the smash.
        Assert.True(c.sparks.particleCount >= 20, c.sparks.particleCount + " sparks");
    }

    [Fact]
    public void ABounceOnComboTwoPutsTheBuildingChargeOut()
    {
        var f = FeelPlay.Playing();
        var c = Charge;
        var body = Player_Controller.instance!.thisRigidbody;
        // Waits for a ball that falls faster than 2 and is still above 1.2, for at most 120
        // frames. Setting the combo too close to the slice could let the landing clear it before a
        // frame has shown the charge.
        for (int i = 0; i < 120 && !(body.velocity.Y < -2f && FeelPlay.Ball.Position.Y > 1.2f); i++) f.Frames(1);
        Player_Controller.cheeseCombo = 2;
        f.Frames(1);
        Assert.Equal(SmashCharge.Building, c.Charge);
        long smashes = ScoreFeed.Smashes;
        // Runs until the landing puts the combo back to 0. Up to then the charge must hold without
        // a flicker.
        for (int i = 0; i < 120 && Player_Controller.cheeseCombo != 0; i++)
        {
            Assert.Equal(SmashCharge.Building, c.Charge);
            f.Frames(1);
        }
        // One more frame for SmashCharge to see the cleared combo, in case it was updated before
        // the landing.
        f.Frames(1);
        Assert.Equal(smashes, ScoreFeed.Smashes); // a bounce, not a smash
        Assert.Equal(0f, c.Charge);
        Assert.False(c.flame.enabled);
        Assert.True(body.velocity.Y > 0f);
    }

    [Fact]
    public void TheChargeNeverTouchesTheRules()
    {
        // The same run with and without the charge's look: the ball lands at the same moment, scores the same.
        static (int frames, int score, float y) Run(bool withLook)
        {
            var f = FeelPlay.Playing();
            if (!withLook) Charge.enabled = false;
            int frames = FeelPlay.LandWithCombo(f, 3);
            // Half a second after the landing, any difference in the bounce would show in the
            // ball's height.
            f.Frames(30);
            return (frames, Game_Controller.SCORE, FeelPlay.Ball.Position.Y);
        }
        // The tuples are compared exactly, with no tolerance on the height, so the slightest push
        // from the look on the physics fails the test.
        Assert.Equal(Run(false), Run(true));
    }
}
