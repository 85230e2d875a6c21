/*
 * Drives tweens through the static Tween facade and World.Step, with frames of 1/60 s, so
 * durations can be counted in whole frames. Each test creates objects in its own World, starts
 * tweens on them, steps the world and compares the values with ones worked out by hand. The tests
 * pin down the rules callers depend on: exact end values, one tween per target and channel,
 * writing in the order of starting, completion during the step, and no allocation when tweens are
 * restarted.
 */
using System.Numerics;
using Xunit;

// The usings sit inside the namespace so that Tween names the facade, not this folder's namespace.
namespace Cheesefall.Tests.Platform.Tween;

using Cheesefall.Platform;

public sealed class TweenRunnerTests
{
    const float Dt = 1f / 60f;
    readonly World world = new();

    /// <summary>
    /// Runs n whole frames; 6 make 0.1 s and 30 make half a second.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++) world.Step(Dt);
    }

    public enum Property { Scale, MoveLocal, MoveLocalX, MoveLocalY, MoveLocalZ, Move, AnchoredPosition, AnchoredX, AnchoredY, Color, FadeGraphic, FadeGroup }

    [Theory]
    [InlineData(Property.Scale)]
    [InlineData(Property.MoveLocal)]
    [InlineData(Property.MoveLocalX)]
    [InlineData(Property.MoveLocalY)]
    [InlineData(Property.MoveLocalZ)]
    [InlineData(Property.Move)]
    [InlineData(Property.AnchoredPosition)]
    [InlineData(Property.AnchoredX)]
    [InlineData(Property.AnchoredY)]
    [InlineData(Property.Color)]
    [InlineData(Property.FadeGraphic)]
    [InlineData(Property.FadeGroup)]
    public void EachPropertyEndsExactlyOnItsTarget(Property property)
    {
        var parent = new GameObject(world, "Parent");
        // The offset and scale of the parent make local and world positions differ. To reach world
        // x = 0.3, the child's local x has to become (0.3 - 100) / 2 = -49.85.
        parent.transform.LocalPosition = new Vector3(100, 0, 0);
        parent.transform.LocalScale = new Vector3(2, 2, 2);
        var go = new GameObject(world, "Target");
        go.transform.SetParent(parent.transform, false);
        // Three different start values, so a tween of one axis that disturbed another would show:
        // MoveLocalX must end at (0.3, 2, 3).
        go.transform.LocalPosition = new Vector3(1, 2, 3);
        var t = go.transform;
        var rt = go.AddComponent<RectTransform>(r => r.anchoredPosition = new(5, 6));
        var image = go.AddComponent<Image>(i => i.color = Color.White);
        var group = go.AddComponent<CanvasGroup>();
        // These decimals have no exact binary form. The equality checks below hold only if the
        // last frame sets the target itself and does not arrive at it by adding up differences.
        var to = new Vector3(0.3f, -7.1f, 13.37f);

        var handle = property switch
        {
            Property.Scale => Tween.Scale(t, to, 0.3f),
            Property.MoveLocal => Tween.MoveLocal(t, to, 0.3f),
            Property.MoveLocalX => Tween.MoveLocalX(t, to.X, 0.3f),
            Property.MoveLocalY => Tween.MoveLocalY(t, to.Y, 0.3f),
            Property.MoveLocalZ => Tween.MoveLocalZ(t, to.Z, 0.3f),
            Property.Move => Tween.Move(t, to, 0.3f),
            Property.AnchoredPosition => Tween.AnchoredPosition(rt, new(to.X, to.Y), 0.3f),
            Property.AnchoredX => Tween.AnchoredX(rt, to.X, 0.3f),
            Property.AnchoredY => Tween.AnchoredY(rt, to.Y, 0.3f),
            Property.Color => Tween.Color(image, new Color(to.X, 0.2f, 0.9f, 0.4f), 0.3f),
            Property.FadeGraphic => Tween.Fade(image, to.X, 0.3f),
            _ => Tween.Fade(group, to.X, 0.3f),
        };
        // OutBack runs past the target before it settles, which makes an inexact ending more
        // likely to show.
        handle.SetEase(Ease.OutBack);
        Frames(17);
        Assert.True(handle.IsActive);
        Frames(1); // 18 frames of 1/60 s: 0.3 s
        Assert.False(handle.IsActive);
        Assert.Equal(0, world.Tweens.Count);

        switch (property)
        {
            case Property.Scale: Assert.Equal(to, t.LocalScale); break;
            case Property.MoveLocal: Assert.Equal(to, t.LocalPosition); break;
            case Property.MoveLocalX: Assert.Equal(new Vector3(to.X, 2, 3), t.LocalPosition); break;
            case Property.MoveLocalY: Assert.Equal(new Vector3(1, to.Y, 3), t.LocalPosition); break;
            case Property.MoveLocalZ: Assert.Equal(new Vector3(1, 2, to.Z), t.LocalPosition); break;
            case Property.Move:
                var p = t.Position;
                // A world position is computed back through the parent's scale and offset, so it
                // is compared to four decimals and not exactly.
                Assert.Equal(to.X, p.X, 4); Assert.Equal(to.Y, p.Y, 4); Assert.Equal(to.Z, p.Z, 4);
                break;
            case Property.AnchoredPosition: Assert.Equal(new Vector2(to.X, to.Y), rt.anchoredPosition); break;
            case Property.AnchoredX: Assert.Equal(new Vector2(to.X, 6), rt.anchoredPosition); break;
            case Property.AnchoredY: Assert.Equal(new Vector2(5, to.Y), rt.anchoredPosition); break;
            case Property.Color: Assert.Equal(new Color(to.X, 0.2f, 0.9f, 0.4f), image.color); break;
            // A fade changes alpha only, so the white of the image stays.
            case Property.FadeGraphic: Assert.Equal(new Color(1, 1, 1, to.X), image.color); break;
            case Property.FadeGroup: Assert.Equal(to.X, group.alpha); break;
        }
    }

    /// <summary>
    /// Half way, InQuad gives 0.5 * 0.5 = 0.25 and OutQuad mirrors it with 0.75. The OutBack value
    /// lies above 1 because the curve overshoots; callers cannot assume a range of 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    public void EasingsHitTheirMidpointsAndEnds(Ease ease, float midpoint)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(midpoint, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void DefaultIsOutQuadAndATweenStartedThisFrameAdvancesThisFrame()
    {
        var a = new GameObject(world, "A").transform;
        var b = new GameObject(world, "B").transform;
        Tween.MoveLocalX(a, 10f, 0.1f);
        Tween.MoveLocalX(b, 10f, 1f);

        world.Step(Dt);
        // One frame of the six is done: 1 - (5/6)² is about 0.306, so x is near 3.06 and not still
        // 0.
        Assert.Equal(10f * Easing.Evaluate(Ease.OutQuad, 1f / 6f), a.LocalPosition.X, 4);

        // With the step above this makes 30 frames, and OutQuad at one half gives 0.75 of 10.
        Frames(29); // half of b's second
        Assert.Equal(7.5f, b.LocalPosition.X, 3);
    }

    [Fact]
    public void NewTweenOnSameChannelReplacesFromTheCurrentValue()
    {
        var t = new GameObject(world, "T").transform;
        int oldCompleted = 0;
        var old = Tween.MoveLocalX(t, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => oldCompleted++);
        Frames(30);
        Assert.Equal(5f, t.LocalPosition.X, 3);

        // Starts from the 5 the transform holds now, not from the old tween's start or end. The
        // old tween is dropped without its completion callback.
        var replacement = Tween.MoveLocalX(t, 0f, 1f).SetEase(Ease.Linear);
        Assert.False(old.IsActive);
        Assert.True(replacement.IsActive);
        Assert.Equal(1, world.Tweens.Count);
        old.SetEase(Ease.InQuad); // a stale handle changes nothing

        world.Step(Dt);
        // One linear frame from 5 towards 0 leaves 5 * 59/60, about 4.917. The value would differ
        // if the stale handle had changed the replacement's ease.
        Assert.Equal(5f * (1f - 1f / 60f), t.LocalPosition.X, 3);
        Frames(60);
        Assert.Equal(0f, t.LocalPosition.X);
        Assert.Equal(0, oldCompleted);

        // World and local position share a channel; other axes do not.
        Tween.MoveLocal(t, Vector3.One, 1f);
        // Takes the place of the MoveLocal just started. The Y tween has a channel of its own,
        // which gives two running tweens and not three.
        Tween.Move(t, Vector3.Zero, 1f);
        Tween.MoveLocalY(t, 1f, 1f);
        Assert.Equal(2, world.Tweens.Count);
    }

    [Fact]
    public void LaterStartedTweensWriteLastInTheFrame()
    {
        var t = new GameObject(world, "T").transform;
        // Both tweens write x in the same frame. This one writes 10/60 first, then the axis tween,
        // started later, overwrites it with -10/60.
        Tween.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Tween.MoveLocalX(t, -10f, 1f).SetEase(Ease.Linear);
        world.Step(Dt);
        Assert.Equal(-10f / 60f, t.LocalPosition.X, 4);

        // Restarting the position tween puts it after the axis tween.
        float from = t.LocalPosition.X;
        Tween.MoveLocal(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        world.Step(Dt);
        // The restarted tween now writes last: from -0.1667 it goes a sixtieth of the way to 10,
        // to about 0.0028.
        Assert.Equal(from + (10f - from) / 60f, t.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ZeroDurationAppliesAtOnceAndCompletesInTheTweenPhase(float duration)
    {
        var t = new GameObject(world, "T").transform;
        int completed = 0;
        // The value is applied inside the Scale call, before OnComplete has been attached.
        // Completion has to wait for the step, or the callback would be missed.
        var h = Tween.Scale(t, new Vector3(2, 3, 4), duration).OnComplete(() => completed++);
        Assert.Equal(new Vector3(2, 3, 4), t.LocalScale);
        Assert.Equal(0, completed);

        // Something else may move it before the tween phase; the tween does not apply again.
        t.LocalScale = Vector3.One;
        world.Step(Dt);
        Assert.Equal(1, completed);
        Assert.False(h.IsActive);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void OnCompleteRunsOnceAndMayChainAnotherTween()
    {
        var t = new GameObject(world, "T").transform;
        int completed = 0, chainedCompleted = 0;
        Tween.MoveLocalX(t, 1f, 0.1f).OnComplete(() =>
        {
            completed++;
            // Starts on the same target and channel while the first tween is completing. The
            // runner must accept this and must not end the new tween together with the old one.
            Tween.MoveLocalX(t, 2f, 0.1f).OnComplete(() => chainedCompleted++);
        });
        Frames(6);
        Assert.Equal(1, completed);
        Assert.Equal(1f, t.LocalPosition.X);
        // The chained tween starts moving next frame.
        Assert.Equal(1, world.Tweens.Count);
        Frames(20);
        Assert.Equal(1, completed);
        Assert.Equal(1, chainedCompleted);
        Assert.Equal(2f, t.LocalPosition.X);
    }

    [Fact]
    public void DelayWaitsAndReadsTheStartWhenItEnds()
    {
        var t = new GameObject(world, "T").transform;
        // The delay lasts 30 frames and the move another 30, so the four blocks of 15 frames below
        // stop at half and full delay, then at half and full move.
        Tween.MoveLocalX(t, 10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        Frames(15);
        Assert.Equal(0f, t.LocalPosition.X);
        t.LocalPosition = new Vector3(4, 0, 0); // moved during the wait
        Frames(15); // the wait ends exactly
        Assert.Equal(4f, t.LocalPosition.X, 3);
        Frames(15);
        // Half way from 4, where the object was when the wait ended, to 10. A start read at
        // creation would give 5.
        Assert.Equal(7f, t.LocalPosition.X, 3);
        Frames(15);
        Assert.Equal(10f, t.LocalPosition.X);
    }

    [Fact]
    public void TweensStopWhenTheirTargetIsRemoved()
    {
        var go = new GameObject(world, "T");
        var image = go.AddComponent<Image>();
        int completed = 0;
        var move = Tween.MoveLocalX(go.transform, 1f, 1f).OnComplete(() => completed++);
        // This target is a component and the other a transform; destroying their object must stop
        // both tweens.
        Tween.Fade(image, 0f, 1f).OnComplete(() => completed++);
        world.Step(Dt);
        Obj.Destroy(go);
        world.Step(Dt);

        Assert.Equal(0, world.Tweens.Count);
        Assert.False(move.IsActive);
        // Longer than the one-second tweens had left, so a callback still held somewhere would
        // have run by now.
        Frames(70);
        Assert.Equal(0, completed);
        // Starting on a removed target does nothing.
        Assert.False(Tween.Scale(go.transform, Vector3.Zero, 0f).IsActive);
    }

    [Fact]
    public void CompletionExceptionIsCountedAndTheFrameGoesOn()
    {
        using var log = Debug.Capture();
        var a = new GameObject(world, "A").transform;
        var b = new GameObject(world, "B").transform;
        // Ends in the same frame as b's tween and was started before it. That b still reaches 1
        // shows the exception did not cut the rest of the frame's tweens short.
        Tween.MoveLocalX(a, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tween.MoveLocalX(b, 1f, 0.1f);
        Frames(6);
        Assert.Equal(1, world.Errors);
        Assert.Equal(1f, b.LocalPosition.X);
        Assert.Contains("InvalidOperationException: boom", Assert.Single(log, l => l.StartsWith("error: exception in ", StringComparison.Ordinal)));
    }

    [Fact]
    public void RestartingEveryFrameAllocatesNothingAfterWarmUp()
    {
        var rig = new GameObject(world, "Rig");
        rig.transform.LocalPosition = new Vector3(0, 5, 0);
        var cam = new GameObject(world, "Camera");
        cam.transform.SetParent(rig.transform, false);
        var other = new GameObject(world, "Other").transform;
        var follow = Vector3.Zero;

        // Only ever called directly and never turned into a delegate, so its captured variables
        // need no heap object that would spoil the measurement.
        void Frame(int i)
        {
            // What a following camera does in its Update: a fresh 0.1 s tween towards where it should be.
            follow.X += 0.01f;
            // Replaces the previous move, which has had one of its six frames, so this channel is
            // restarted over and over and never completes.
            Tween.Move(cam.transform, follow, 0.1f);
            // A short tween finishing now and then keeps the pool in use too.
            if (i % 10 == 0) Tween.Scale(other, new Vector3(1 + i % 3, 1, 1), 0.05f);
            world.Step(Dt);
        }

        // The warm-up includes two short tweens, at i = 0 and 10, that start and finish within it,
        // so creation, replacement and completion have all run before counting begins.
        for (int i = 0; i < 20; i++) Frame(i);
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(world.Tweens.Count >= 1);
        // After 120 frames follow.X is about 1.2 and the camera trails behind it. This makes sure
        // the tweens did real work while nothing was allocated.
        Assert.True(cam.transform.Position.X > 0.5f);
    }
}
