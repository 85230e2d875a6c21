/*
 * Checks that DesktopReachability keeps its answer between reads and asks again only when a change
 * counter moves, first with fake delegates and then on the real machine.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Services;

public class ReachabilityTests
{
    // The machine's interfaces are read again only after the system reports a change, and then at once.
    [Fact]
    public void TheAnswerIsKeptUntilTheNetworkChanges()
    {
        int asked = 0, changes = 0;
        var machine = NetworkReachability.ReachableViaLocalAreaNetwork;
        var r = new DesktopReachability(() => { asked++; return machine; }, () => changes);
        for (int i = 0; i < 5; i++) Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, r.Current);
        Assert.Equal(1, asked);
        machine = NetworkReachability.NotReachable;
        // Only the counter signals a change. The five reads above cost one question and the two
        // below cost one more, so asked ends at 2.
        changes++;
        Assert.Equal(NetworkReachability.NotReachable, r.Current);
        Assert.Equal(NetworkReachability.NotReachable, r.Current);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void TheMachineIsAskedForReal()
    {
        var answer = new DesktopReachability().Current;
        Assert.True(Enum.IsDefined(answer));
        Assert.Equal(answer, new DesktopReachability().Current);
    }
}
