/*
 * Checks the trail and particle components by stepping a small world at 60 frames a second and
 * reading back what they hold. The trail tests either move the object and let World.Step record
 * it, or call Record and BuildStrip directly with chosen times, so that ages come out as round
 * numbers. The particle tests start a system with Play or Emit and weigh the frames stepped
 * against its lifetime. xUnit makes a new instance of the class for each test, so the world and
 * the strip buffers held in fields are not shared between tests.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Rendering;

public class TrailRendererTests
{
    const float Dt = 1f / 60f;
    readonly World world = new(random: new SeededRandom(1)) { RethrowErrors = true };

    TrailRenderer Make(float time = 0.5f) =>
        new GameObject(world, "ball").AddComponent<TrailRenderer>(t => { t.time = time; t.minVertexDistance = 0.05f; });

    [Fact]
    public void RecordsTheWorldPositionEachFrameItMoved()
    {
        // The parent stands at y = 10 and the trail's object moves only in local space, so
        // recording local positions would give (i, 0, 0) and fail.
        var parent = new GameObject(world, "tower");
        parent.transform.Position = new Vector3(0, 10, 0);
        var trail = Make();
        trail.transform.SetParent(parent.transform, false);
        for (int i = 0; i < 5; i++)
        {
            trail.transform.LocalPosition = new Vector3(i, 0, 0);
            world.Step(Dt);
        }
        Assert.Equal(5, trail.PointCount);
        for (int i = 0; i < 5; i++) Assert.Equal(new Vector3(i, 10, 0), trail.GetPosition(i));
        Assert.True(trail.GetTime(4) > trail.GetTime(0));
    }

    [Fact]
    public void SkipsTinyMovesAndForgetsOldPoints()
    {
        var trail = Make(time: 0.1f);
        world.Step(Dt);
        trail.transform.Position = new Vector3(0.01f, 0, 0);
        world.Step(Dt);
        Assert.Equal(1, trail.PointCount);
        // Twelve more frames make 0.2 s, twice the trail's time, so the one point ages out. The
        // object stands still, and that must not put a new point in its place.
        for (int i = 0; i < 12; i++) world.Step(Dt);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void NotEmittingRecordsNothingAndClearEmpties()
    {
        var trail = Make();
        trail.transform.Position = Vector3.One;
        world.Step(Dt);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
        trail.emitting = false;
        trail.transform.Position = new Vector3(5, 0, 0);
        world.Step(Dt);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void KeepsTheNewestPointsWhenFullWithoutAllocating()
    {
        // Recorded directly, so only the trail's own work is measured.
        var trail = Make(time: 100f);
        // These first ten calls stay outside the measure, so one-time costs of a first run don't
        // count as allocations.
        for (int i = 0; i < 10; i++) { trail.transform.Position = new Vector3(i, 0, 0); trail.Record(i * Dt); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 40 points more than fit are recorded at x = i, so the oldest 40 (x = 0 to 39) must give
        // way: index 0 then holds x = 40 and the last index x = Capacity + 39.
        for (int i = 10; i < TrailRenderer.Capacity + 40; i++) { trail.transform.Position = new Vector3(i, 0, 0); trail.Record(i * Dt); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(TrailRenderer.Capacity, trail.PointCount);
        Assert.Equal(new Vector3(TrailRenderer.Capacity + 39, 0, 0), trail.GetPosition(TrailRenderer.Capacity - 1));
        Assert.Equal(new Vector3(40, 0, 0), trail.GetPosition(0));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ColourAndWidthRunFromHeadToTail()
    {
        var trail = Make();
        trail.startColor = Color.Red;
        trail.startWidth = 0.4f;
        trail.endWidth = 0f;
        Assert.Equal(Color.Red, trail.ColorAt(0));
        // No end colour is set yet, so the tail takes the start colour with alpha 0; setting
        // endColor replaces that.
        Assert.Equal(Color.Red.WithAlpha(0), trail.ColorAt(1));
        trail.endColor = Color.Blue;
        Assert.Equal(Color.Blue, trail.ColorAt(1));
        Assert.Equal(0.2f, trail.WidthAt(0.5f), 5);
    }

    readonly Vector3[] left = new Vector3[TrailRenderer.StripCapacity];
    readonly Vector3[] right = new Vector3[TrailRenderer.StripCapacity];
    readonly Color[] colors = new Color[TrailRenderer.StripCapacity];

    /// <summary>A trail recorded at x = 0, 1, 2 (a quarter second apart) whose object has since moved on to x = 3.</summary>
    TrailRenderer Recorded()
    {
        var trail = Make(time: 1f);
        trail.startColor = Color.Red;
        trail.startWidth = 0.4f;
        trail.endWidth = 0f;
        for (int i = 0; i < 3; i++) { trail.transform.Position = new Vector3(i, 0, 0); trail.Record(i * 0.25); }
        trail.transform.Position = new Vector3(3, 0, 0);
        return trail;
    }

    [Fact]
    public void StripRunsFromTheOldestPointToTheHeadAcrossTheView()
    {
        // Seen from straight in front, a trail along x spreads along y.
        int n = Recorded().BuildStrip(0.5, new Vector3(1.5f, 0, -10), Vector3.UnitX, left, right, colors);
        Assert.Equal(4, n);
        // Ages as a share of the 1 s trail time, seen at 0.5: the points were recorded at 0, 0.25
        // and 0.5, and the fourth entry is the object itself at x = 3, with age 0. The oldest
        // point thus gets a half width of 0.2 * (1 - 0.5) = 0.1 and an alpha of 0.5.
        float[] ages = { 0.5f, 0.25f, 0f, 0f };
        for (int i = 0; i < n; i++)
        {
            float half = 0.2f * (1f - ages[i]);
            AssertNear(new Vector3(i, -half, 0), left[i]);
            AssertNear(new Vector3(i, half, 0), right[i]);
            Assert.Equal(1f - ages[i], colors[i].a, 5);
            Assert.Equal(1f, colors[i].r);
        }
    }

    [Fact]
    public void StripLeavesOutPointsPastTheirTimeAndNeedsTwoPoints()
    {
        var trail = Recorded();
        var eye = new Vector3(1.5f, 0, -10);
        // At 1.1 the point recorded at 0 is older than 1 s and drops out. The points at x = 1 and
        // x = 2 and the head remain, so the strip starts at x = 1.
        Assert.Equal(3, trail.BuildStrip(1.1, eye, Vector3.UnitX, left, right, colors));
        AssertNear(new Vector3(1, 0, 0), (left[0] + right[0]) * 0.5f);
        trail.emitting = false;
        Assert.Equal(0, trail.BuildStrip(9, eye, Vector3.UnitX, left, right, colors));
        trail.time = 0f;
        Assert.Equal(0, trail.BuildStrip(0.5, eye, Vector3.UnitX, left, right, colors));
    }

    [Fact]
    public void StripPointingAtTheEyeSpreadsTheWayItIsTold()
    {
        var trail = Make(time: 1f);
        trail.startWidth = trail.endWidth = 0.4f;
        trail.transform.Position = Vector3.Zero;
        trail.Record(0);
        trail.transform.Position = new Vector3(0, 0, -1);
        // The trail runs along z straight at the eye, so the view and the trail's direction give
        // no sideways direction between them. The vector passed in, here x, decides it, with half
        // the 0.4 width to each side.
        int n = trail.BuildStrip(0, new Vector3(0, 0, -10), Vector3.UnitX, left, right, colors);
        Assert.Equal(2, n);
        AssertNear(new Vector3(-0.2f, 0, 0), left[0]);
        AssertNear(new Vector3(0.2f, 0, -1), right[1]);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}

public class ParticleSystemTests
{
    const float Dt = 1f / 60f;
    readonly World world = new(random: new SeededRandom(1)) { RethrowErrors = true };

    ParticleSystem Make(Action<ParticleSystem>? configure = null) =>
        new GameObject(world, "paint").AddComponent<ParticleSystem>(p =>
        {
            p.burstCount = 20;
            p.startLifetime = 0.5f;
            p.randomness = 0f;
            configure?.Invoke(p);
        });

    [Fact]
    public void PlayEmitsABurstThatFallsAndDies()
    {
        var ps = Make();
        ps.transform.Position = new Vector3(0, 5, 0);
        Assert.False(ps.isPlaying);
        ps.Play();
        Assert.True(ps.isPlaying);
        Assert.Equal(20, ps.particleCount);
        world.Step(Dt);
        float firstY = ps.Positions[0].Y;
        for (int i = 0; i < 20; i++) world.Step(Dt);
        Assert.True(ps.Positions[0].Y < firstY, "gravity pulls particles down");
        // 41 frames in all are 0.68 s, past the 0.5 s lifetime, yet the system still counts as
        // playing. 30 more make 1.18 s, and by then its playing time is over too.
        for (int i = 0; i < 20; i++) world.Step(Dt);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying, "plays for its duration");
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void HemisphereBurstFliesUpFromTheEmitter()
    {
        var ps = Make(p => { p.shape = ParticleShape.Hemisphere; p.gravityModifier = 0f; });
        ps.transform.Position = new Vector3(1, 2, 3);
        ps.Play();
        world.Step(Dt);
        foreach (var p in ps.Positions) Assert.True(p.Y >= 2f);
    }

    [Fact]
    public void ParticlesShrinkAndFade()
    {
        var ps = Make(p => { p.startSize = 1f; p.endSizeFactor = 0.2f; p.startColor = Color.Red; });
        ps.Play();
        // 24 frames are 0.4 s, four fifths of the lifetime. A straight run from 1 to 0.2 would
        // then stand at 0.36, under the 0.5 checked.
        for (int i = 0; i < 24; i++) world.Step(Dt);
        Assert.True(ps.Sizes[0] < 0.5f);
        Assert.True(ps.Colors[0].a < 0.5f);
        Assert.Equal(1f, ps.Colors[0].r);
    }

    [Fact]
    public void EmitAddsAtOnceUpToCapacityAndStopClears()
    {
        var ps = Make();
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        ps.Emit(ParticleSystem.Capacity);
        Assert.Equal(ParticleSystem.Capacity, ps.particleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void RateEmitsWhilePlayingUntilStopped()
    {
        var ps = Make(p => { p.burstCount = 0; p.rateOverTime = 60f; p.loop = true; p.startLifetime = 10f; });
        ps.Play();
        for (int i = 0; i < 30; i++) world.Step(Dt);
        // 60 a second over 30 frames of 1/60 s is 30, with one either way for rounding. The 10 s
        // lifetime keeps particles from dying, so after Stop the count may neither rise nor fall.
        Assert.InRange(ps.particleCount, 29, 31);
        ps.Stop();
        Assert.False(ps.isPlaying);
        int n = ps.particleCount;
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.Equal(n, ps.particleCount);
    }

    [Fact]
    public void SameSeedSameBurstAndTheGameRandomSourceIsUntouched()
    {
        var rng = new CountingRandom();
        // Replaced before the systems are made, so a draw made while setting them up would be
        // counted too.
        world.Random = rng;
        var a = Make(p => p.randomness = 0.5f);
        var b = Make(p => p.randomness = 0.5f);
        a.Play();
        b.Play();
        world.Step(Dt);
        Assert.True(a.Positions.SequenceEqual(b.Positions));
        Assert.Equal(0, rng.Draws);
    }

    [Fact]
    public void SimulationDoesNotAllocate()
    {
        var ps = Make(p => { p.rateOverTime = 120f; p.loop = true; });
        ps.Play();
        for (int i = 0; i < 30; i++) ps.Simulate(Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Play is called again at i = 0, 20, up to 100, so the measure covers fresh bursts as well
        // as steady emission and dying particles.
        for (int i = 0; i < 120; i++) { ps.Simulate(Dt); if (i % 20 == 0) ps.Play(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    sealed class CountingRandom : RandomSource
    {
        public int Draws;
        public override int Range(int minInclusive, int maxExclusive) { Draws++; return minInclusive; }
        public override float Range(float minInclusive, float maxInclusive) { Draws++; return minInclusive; }
    }
}
