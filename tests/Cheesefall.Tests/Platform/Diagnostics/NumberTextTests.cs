/*
 * Checks that number texts are written as plain decimals and that repeated requests return the
 * very same string, which lets a display ask each frame without allocating. The cache tests hold
 * on to one text, put load on the cache from this thread or another, and then ask for it again by
 * reference.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Diagnostics;

public class NumberTextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-7, "-7")]
    [InlineData(1000, "1000")]
    [InlineData(123456, "123456")]
    [InlineData(-2000000, "-2000000")]
    public void WritesPlainDecimals(int v, string text)
    {
        Assert.Equal(text, NumberText.Of(v));
        Assert.Equal("Best " + text + "%", NumberText.Of("Best ", v, "%"));
    }

    [Fact]
    public void ATextAskedForEveryFrameIsMadeOnceAndAllocatesNothingAfter()
    {
        // Both texts are made before the byte count is read, so the loop measures repeat requests
        // only.
        var first = NumberText.Of(987654);
        var composed = NumberText.Of("Best ", 987654);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++)
        {
            Assert.Same(first, NumberText.Of(987654));
            Assert.Same(composed, NumberText.Of("Best ", 987654));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TextsInUseOutliveAClimbingScoreWhileTheCacheStaysBounded()
    {
        // Some 396,000 other texts pass through while this one is requested at each step, and that
        // steady use is what must keep it cached.
        var shown = NumberText.Of("Level ", 54321);
        // A score climbing by one every frame for a long session, beside a text shown every frame.
        for (int score = 2000; score < 200_000; score++)
        {
            NumberText.Of(score);
            NumberText.Of("Best ", score);
            Assert.Same(shown, NumberText.Of("Level ", 54321));
        }
        Assert.InRange(NumberText.CachedCount, 0, 4 * NumberText.GenerationSize);
    }

    [Fact]
    public void AnotherThreadsClimbingScorePushesNoTextOfThisOneOut()
    {
        var shown = NumberText.Of("Level ", 65432);
        var other = new Thread(static () =>
        {
            for (int score = 2000; score < 20_000; score++) NumberText.Of("Level ", score);
        });
        other.Start();
        other.Join();
        // Same compares references, so an equal text built anew after being dropped would fail.
        Assert.Same(shown, NumberText.Of("Level ", 65432));
    }
}
