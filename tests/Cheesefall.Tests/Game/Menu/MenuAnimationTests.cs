/*
 * Runs the real game frame by frame and checks three animations: the gradient backdrop behind the
 * tower, a sprite that cycles through colours, and the tap-to-play label. Store makes the save
 * each test starts from. Backdrop starts a game, takes the camera away from its follower and
 * offers Down, which lowers the camera and runs one frame, since the gradient advances by descent
 * and not by time alone. Cycler adds a colour-changing sprite to a running world and hands back a
 * log capture, whose lines CountChanges counts. The game objects are reached through static
 * instances, so a fixture has to exist before they are read.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Menu;

public class MenuAnimationTests
{
    /// <summary>
    /// A null overTime leaves the key out of the save altogether, so the label test covers a
    /// missing count as well as stored ones.
    /// </summary>
    static PreferenceStore Store(int? overTime = null)
    {
        var s = GameFixture.Returning(1, audio: null);
        if (overTime is int n) s.SetInt("OverTime", n);
        return s;
    }

    // ---------------------------------------------------------------- backdrop

    sealed class Backdrop
    {
        public readonly GameFixture F;
        public readonly PlayGradient G;
        public readonly Material M;
        public readonly Transform Cam;

        public Backdrop()
        {
            F = new GameFixture(Store());
            F.Frames(1);
            G = PlayGradient.instance!;
            M = G.playbutton.GetComponent<MeshRenderer>()!.material;
            // The test moves the camera itself.
            Cam = Camera.main!.transform;
            Cam.gameObject.GetComponent<Camera_Behavior>()!.enabled = false;
            // Disabling the follower stops new moves, but a tween it has already started would
            // still carry the camera, so that is killed too.
            F.World.Tweens.Kill(Cam);
        }

        /// <summary>
        /// These four read the live value at each call, so a test that needs an earlier colour must
        /// copy it into a local first, as the threshold test does with low.
        /// </summary>
        public Color Low => M.GetColor("_Color");
        public Color High => M.GetColor("_Color2");
        public Color Friend => Game_Controller.instance!.friend.color;
        public Color Enemy => Game_Controller.instance!.enemy.color;

        /// <summary>
        /// The amount is subtracted from Y: a positive value descends, zero stands still and a
        /// negative one rises. Exactly one frame follows, so the backdrop meets each move as a
        /// separate difference.
        /// </summary>
        public void Down(float by)
        {
            var p = Cam.Position;
            Cam.Position = new Vector3(p.X, p.Y - by, p.Z);
            F.Frames(1);
        }

        /// <summary>Past the opening second, with the first step completed (the camera standing still).</summary>
        public void PastOpening()
        {
            // 62 frames of 1/60 s are about 1.03 s, just over the opening second. The assertion
            // stops a test from going on while the opening still holds the colours.
            F.Frames(62);
            Assert.False(PlayGradient.makewhite);
        }
    }

    [Fact]
    public void TheBackdropCoversTheViewFromBehindTheTower()
    {
        var b = new Backdrop();
        var t = b.G.playbutton.transform;
        Assert.Same(b.Cam, t.Parent);
        Assert.Equal(new Vector3(0, 0, 100), t.LocalPosition);
        var cam = Camera.main!;
        // The backdrop is sized for a plane just beyond the near clip distance. The visible height
        // there is 2 * d * tan(fov / 2), with 0.017453292 turning degrees into radians. Width is
        // that height times the aspect, so the X and Z scales differ by the aspect alone.
        float d = cam.nearClipPlane + 0.01f;
        float h = 2f * d * MathF.Tan(cam.EffectiveFieldOfView * 0.017453292f * 0.5f) / 10f;
        Assert.Equal(h * cam.aspect * 335.24f, t.LocalScale.X, 4);
        Assert.Equal(1f, t.LocalScale.Y);
        Assert.Equal(h * 335.24f, t.LocalScale.Z, 4);
        // The plane's face (its local up) points back at the camera.
        Assert.Equal(-1f, Vector3.Dot(t.Up, b.Cam.Forward), 2);

        // A window turned wide gets the backdrop fitted again.
        b.F.World.Input.ScreenSize = new Vector2(1280, 720);
        b.F.Frames(1);
        Assert.Equal(t.LocalScale.Z * 1280f / 720f, t.LocalScale.X, 3);
    }

    [Fact]
    public void TheOpeningSecondHoldsTheSegmentColours()
    {
        var b = new Backdrop();
        Assert.True(PlayGradient.makewhite);
        // With the constructor's frame this makes 51 frames, still inside the opening second. The
        // low colour is spoilt with white before each frame, so finding the friend colour
        // afterwards shows that it is written anew each time, even while the camera descends.
        for (int i = 0; i < 50; i++)
        {
            b.M.SetColor("_Color", Color.White);
            b.Down(0.5f);
            Assert.Equal(b.Friend, b.Low);
            Assert.Equal(b.Enemy, b.High);
        }
        Assert.True(PlayGradient.makewhite);
        Assert.Equal(b.Friend, b.G.targetColor);
    }

    [Fact]
    public void AStillCameraDrawsTheFirstTargetButNeverMovesTowardsIt()
    {
        var b = new Backdrop();
        b.PastOpening();
        // Once the opening ends a step is ready but not begun: targetColor and OldtargetColor hold
        // the newly drawn colour, OldtargetColor2 the colour the step starts from, and timeLeft
        // the full 2.
        var target = b.G.targetColor;
        Assert.NotEqual(b.Friend, target);
        Assert.Equal(1f, target.a);
        Assert.Equal(target, b.G.OldtargetColor);
        Assert.Equal(b.Friend, b.G.OldtargetColor2);
        Assert.Equal(2f, b.G.timeLeft);
        // 200 frames are over 3 seconds, longer than the 2 in timeLeft, so a step driven by time
        // alone would have finished here.
        b.F.Frames(200);
        Assert.Equal(b.Friend, b.Low);
        Assert.Equal(b.Enemy, b.High);
        Assert.Equal(2f, b.G.timeLeft);
    }

    [Fact]
    public void EveryStepEndsExactlyOnItsOpaqueTarget()
    {
        var b = new Backdrop();
        b.PastOpening();
        // This move runs no frame of its own; the backdrop first sees it in the loop's first Down.
        // Each Down of 0.05 is above the 0.02 threshold, so the step keeps advancing.
        b.Cam.Position = new Vector3(0, -5, b.Cam.Position.Z);
        for (int step = 0; step < 3; step++)
        {
            var target = b.G.targetColor;
            int frames = 0;
            while (b.G.targetColor == target && frames++ < 400) b.Down(0.05f);
            // The loop ends when a new target is drawn, so the local still holds the finished one.
            // The low colour must equal it without tolerance, and it becomes the start colour of
            // the next step.
            Assert.Equal(target, b.Low);
            Assert.Equal(1f, b.G.targetColor.a);
            Assert.Equal(target, b.G.OldtargetColor2);
        }
    }

    [Theory]
    [InlineData(0.02f, false)]
    [InlineData(0.021f, true)]
    [InlineData(0f, false)]
    [InlineData(-0.5f, false)]
    public void OnlyADescentOfMoreThanTwoHundredthsAdvances(float by, bool advances)
    {
        var b = new Backdrop();
        b.PastOpening();
        b.Down(20f); // a step of progress: the threshold is now measured from here
        // A value below 2 proves that the large drop has set the step going; the small move is
        // then judged against this time and this colour.
        float left = b.G.timeLeft;
        Assert.True(left < 2f);
        var low = b.Low;
        b.Down(by);
        Assert.Equal(advances, b.G.timeLeft < left);
        Assert.Equal(advances, b.Low != low);
    }

    // ---------------------------------------------------------------- background colours

    /// <summary>A backdrop cycling through <paramref name="colours"/>, and the log from then on (each change says "Color Changed").</summary>
    static (GameFixture f, SpriteRenderer sprite, Background_Color_Change change, LogCapture log) Cycler(Color[] colours, float changeAfter, Color start)
    {
        var f = new GameFixture(Store());
        f.Frames(1);
        var go = new GameObject("Backdrop Sprite");
        var sprite = go.AddComponent<SpriteRenderer>(r => { r.sprite = ShopIcons.Glow; r.color = start; });
        var change = go.AddComponent<Background_Color_Change>(c => { c.backgroundColors = colours; c.changeAfter = changeAfter; });
        // Capture starts last, so lines logged during set-up are not counted. No frame has run
        // since the component was added, which leaves its first frame to the caller, who must also
        // dispose of the log.
        return (f, sprite, change, Debug.Capture());
    }

    static int CountChanges(LogCapture log)
    {
        int n = 0;
        foreach (var line in log) if (line == "Color Changed") n++;
        return n;
    }

    [Fact]
    public void WithOneColourEveryChangeEndsOnIt()
    {
        var c = Color.FromBytes(20, 120, 220);
        // A changeAfter of 100 seconds is far beyond the 151 frames run here, so the changes
        // counted are the ones the test asks for.
        var (f, sprite, change, log) = Cycler(new[] { c }, 100f, Color.White);
        using (log)
        {
            f.Frames(1);
            change.ChangeColor();
            Assert.NotEqual(c, sprite.color);
            f.Frames(150);
            Assert.Equal(c, sprite.color);
            Assert.Equal(1, CountChanges(log));
            // Already there: the next change finds the colours equal and finishes at once.
            change.ChangeColor();
            Assert.Equal(2, CountChanges(log));
        }
    }

    [Fact]
    public void WithChangeAfterZeroAChangeStartsOnTheSecondFrameAndEveryOtherFrame()
    {
        var c = Color.FromBytes(200, 60, 90);
        // The sprite already has the one colour in the list, so each change finishes as soon as it
        // starts and the log count equals the number of changes begun: one each on frames 2, 4 and
        // 6.
        var (f, _, _, log) = Cycler(new[] { c }, 0f, c);
        using (log)
        {
            var counts = new int[6];
            for (int i = 0; i < 6; i++)
            {
                f.Frames(1);
                counts[i] = CountChanges(log);
            }
            Assert.Equal(new[] { 0, 1, 1, 2, 2, 3 }, counts);
        }
    }

    // ---------------------------------------------------------------- tap to play

    [Theory]
    [InlineData(null, true)]
    [InlineData(74, true)]
    [InlineData(75, false)]
    [InlineData(300, false)]
    public void TheTapToPlayLabelPulsesUntilSeventyFiveRuns(int? overTime, bool pulses)
    {
        var f = new GameFixture(Store(overTime));
        var label = f.Find("Tap To Play");
        Assert.Equal(new Vector3(0.45f), label.transform.LocalScale);
        // 45 frames are 0.75 s, one half of a pulse: the scale is 0.4 after 45 frames, 0.45 again
        // after 90 and 0.4 after 135. From 75 runs on the label is inactive by now and there is no
        // scale left to check.
        f.Frames(45);
        Assert.Equal(pulses, label.ActiveSelf);
        if (!pulses) return;
        Assert.Equal(0.4f, label.transform.LocalScale.X, 3);
        f.Frames(45);
        Assert.Equal(0.45f, label.transform.LocalScale.X, 3);
        f.Frames(45);
        Assert.Equal(0.4f, label.transform.LocalScale.X, 3);
        Assert.Equal(Quaternion.Identity, label.transform.LocalRotation);
    }
}
