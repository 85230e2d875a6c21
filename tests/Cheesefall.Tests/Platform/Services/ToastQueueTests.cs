/*
 * Checks that ToastQueue shows posted notices one at a time, on a clock that moves only by the
 * seconds given to Advance.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Services;

public class ToastQueueTests
{
    [Fact]
    public void NoticesTakeTurnsEachForItsFullTime()
    {
        var q = new ToastQueue();
        q.Post("a");
        q.Post("b", ToastQueue.LongSeconds);
        Assert.Equal("a", q.Advance(0));
        Assert.Equal(0f, q.Alpha);
        Assert.Equal("a", q.Advance(ToastQueue.FadeSeconds));
        Assert.Equal(1f, q.Alpha);
        // With the fade time already spent, this stops 0.01 s before the end of "a", where the
        // alpha is almost back to 0.
        Assert.Equal("a", q.Advance(ToastQueue.ShortSeconds - ToastQueue.FadeSeconds - 0.01f));
        Assert.InRange(q.Alpha, 0f, 0.1f);
        Assert.Equal("b", q.Advance(0.02f));
        Assert.Equal("b", q.Advance(ToastQueue.LongSeconds - 0.01f));
        Assert.Null(q.Advance(0.02f));
        Assert.Equal(0f, q.Alpha);
    }

    [Fact]
    public void ABurstIsCappedButCounted()
    {
        var q = new ToastQueue();
        // Nothing advances during the loop, so no notice leaves the queue and the last five go
        // over the cap.
        for (int i = 0; i < ToastQueue.MaxWaiting + 5; i++) q.Post("n" + i);
        Assert.Equal(ToastQueue.MaxWaiting, q.WaitingCount);
        Assert.Equal(ToastQueue.MaxWaiting + 5, q.PostedCount);
    }

    [Fact]
    public void PostsFromManyThreadsAllArrive()
    {
        var q = new ToastQueue();
        Parallel.For(0, 4, i => q.Post("t" + i));
        var seen = new HashSet<string>();
        // Parallel posts arrive in no fixed order, so a set is used; a lost notice would leave
        // fewer than four.
        for (int i = 0; i < 4; i++) { seen.Add(q.Advance(ToastQueue.ShortSeconds)!); }
        Assert.Equal(4, seen.Count);
    }
}
