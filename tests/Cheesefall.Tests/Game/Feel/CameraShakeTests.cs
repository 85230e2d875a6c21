/*
 * Checks that a smash displaces only what the camera shows, through its view offset, and never the
 * camera's own transform. One test plays a real run up to a smash and samples the offset frame by
 * frame; the other builds a bare world with a single camera and checks the projection both ways.
 */
using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Game.Feel;

public class CameraShakeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASmashShakesTheViewBrieflyUnlessMotionIsReduced(bool reduceMotion)
    {
        var f = FeelPlay.Playing();
        PlayerSettings.Current.ReduceMotion = reduceMotion; // the fixture starts from the defaults
        var cam = Camera.main!;
        var shake = cam.GetComponent<CameraShake>()!;
        FeelPlay.LandWithCombo(f, 3);
        float largest = 0f;
        int shakenFrames = 0;
        // Each pass reads the offset before stepping, so the frame of the landing is sampled too;
        // 30 passes span half a second, leaving time for the offset to return to exactly zero.
        for (int i = 0; i < 30; i++)
        {
            largest = MathF.Max(largest, cam.viewOffset.Length());
            if (cam.viewOffset != Vector3.Zero) shakenFrames++;
            // Only the view moves: the camera keeps to its axis, as it follows the ball.
            Assert.Equal(0f, cam.transform.Position.X);
            f.Frames(1);
        }
        if (reduceMotion)
        {
            // Zero starts means the shake is never begun, not merely begun with no visible offset.
            Assert.Equal(0, shake.Started);
            Assert.Equal(0f, largest);
        }
        else
        {
            Assert.Equal(1, shake.Started);
            Assert.InRange(largest, CameraShake.Amplitude * 0.3f, CameraShake.Amplitude);
            // Under 0.2 s at 60 frames a second.
            Assert.InRange(shakenFrames, 2, 11);
        }
        Assert.Equal(Vector3.Zero, cam.viewOffset);
    }

    [Fact]
    public void TheEyeOffsetMovesTheViewAndNotTheCamera()
    {
        var world = new World();
        GameSession.Begin(world);
        var go = new GameObject(world, "cam") { tag = Camera.MainCameraTag };
        go.transform.Position = new Vector3(0, 5, -10);
        var cam = go.AddComponent<Camera>();
        var p = new Vector3(0.3f, 2f, 0f);
        var before = cam.WorldToScreenPoint(p);
        cam.viewOffset = new Vector3(0.1f, 0, 0);
        var after = cam.WorldToScreenPoint(p);
        Assert.Equal(new Vector3(0, 5, -10), go.transform.Position);
        Assert.True(after.X < before.X); // the eye to the right: the world slides left
        Assert.Equal(cam.EyePosition, new Vector3(0.1f, 5, -10));
        // The way back must add the same offset: the point lies 0.2 right of the eye at 0.1, so
        // ignoring it would give 0.2, not 0.3.
        var back = cam.ScreenToWorldPoint(after);
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }
}
