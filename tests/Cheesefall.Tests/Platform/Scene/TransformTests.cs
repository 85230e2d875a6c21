/*
 * Checks that a Transform's world rotation stays right when it is read, then something above it
 * changes, then it is read again. Chain builds the same three-level hierarchy on each call. The
 * theory applies one change to two such chains, one already read and one not, and compares them,
 * so a stale remembered value shows up as a difference.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Scene;

public class TransformTests
{
    readonly World world = new(random: new SeededRandom(1)) { RethrowErrors = true };

    (Transform top, Transform middle, Transform leaf) Chain()
    {
        var top = new GameObject(world, "top").transform;
        var middle = new GameObject(world, "middle").transform;
        var leaf = new GameObject(world, "leaf").transform;
        middle.SetParent(top, false);
        leaf.SetParent(middle, false);
        // Each level turns about a different axis. Such turns do not commute, so combining them in
        // the wrong order gives another result.
        top.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 30, 0));
        middle.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(10, 0, 0));
        leaf.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 20));
        return (top, middle, leaf);
    }

    // A world rotation read once is kept; whatever changes up the chain must be seen in it, to the bit, as in a chain
    // whose rotations were never read before the change.
    [Theory]
    [InlineData("top turns")]
    [InlineData("middle turns")]
    [InlineData("leaf turns")]
    [InlineData("middle moves to the root")]
    [InlineData("leaf moves under top")]
    public void WorldRotationFollowsEveryChangeUpTheChain(string change)
    {
        var read = Chain();
        var fresh = Chain();
        _ = read.leaf.Rotation;
        _ = read.middle.Rotation;
        foreach (var (top, middle, leaf) in new[] { read, fresh })
        {
            switch (change)
            {
                case "top turns": top.Rotate(new Vector3(0, 45, 0)); break;
                case "middle turns": middle.Rotate(new Vector3(5, 0, 0)); break;
                case "leaf turns": leaf.Rotate(new Vector3(0, 0, 7)); break;
                case "middle moves to the root": middle.SetParent(null, false); break;
                case "leaf moves under top": leaf.SetParent(top, false); break;
            }
        }
        Assert.Equal(fresh.leaf.Rotation, read.leaf.Rotation);
        Assert.Equal(fresh.middle.Rotation, read.middle.Rotation);
        // An untouched chain proves that the change reached the leaf; without it, two chains that
        // both ignored the change would still agree.
        Assert.NotEqual(Chain().leaf.Rotation, read.leaf.Rotation);
    }
}
