/*
 * Checks PadFeed.Feed by giving it a fake source of four pads and reading back the world's single
 * input. A test changes the fake's slots, feeds them, and asserts before world.Step, because a
 * button's press or release is looked for in the frame it is fed in. Both tests run on their own
 * world and pads, as xUnit makes a new instance for each.
 */
using System.Numerics;
using Cheesefall.Desktop;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>Every pad the system sees, fed into the game's one pad a frame at a time.</summary>
public class PadFeedTests
{
    sealed class FakePads : IPadSource
    {
        public readonly bool[] Connected = new bool[4];
        public readonly HashSet<(int, PadButton)> Down = new();
        public readonly Vector2[] Sticks = new Vector2[4];
        public int Slots => 4;
        public void Poll() { }
        public bool IsConnected(int slot) => Connected[slot];
        public bool IsDown(int slot, PadButton button) => Down.Contains((slot, button));
        public Vector2 LeftStick(int slot) => Sticks[slot];
    }

    readonly World world = new();
    readonly FakePads pads = new();

    /// <summary>
    /// Feeds before stepping, so the step runs on the pads as they stand now.
    /// </summary>
    void Frame()
    {
        PadFeed.Feed(world.Input, pads);
        world.Step(1 / 60f);
    }

    [Fact]
    public void APadPluggedInMidGameCountsAtOnceAndOnePulledOutLetsGo()
    {
        var input = world.Input;
        Frame();
        Assert.False(input.PadConnected);

        pads.Connected[2] = true; // plugged in while the game runs, in the third slot
        pads.Down.Add((2, PadButton.A));
        PadFeed.Feed(input, pads);
        Assert.True(input.PadConnected);
        Assert.True(input.GetPadButtonDown(PadButton.A));
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        world.Step(1 / 60f);

        pads.Down.Add((2, PadButton.DpadLeft));
        pads.Sticks[2] = new Vector2(-0.9f, 0);
        Frame();
        // Down and Sticks keep their slot 2 values, so the releases and the centred stick asserted
        // below can come only from the lost connection.
        pads.Connected[2] = false; // pulled out with A and the d-pad held and the stick leant
        PadFeed.Feed(input, pads);
        Assert.False(input.PadConnected);
        Assert.True(input.GetPadButtonUp(PadButton.A));
        Assert.True(input.GetPadButtonUp(PadButton.DpadLeft));
        Assert.False(input.GetPadButton(PadButton.DpadLeft));
        Assert.Equal(Vector2.Zero, input.LeftStick);
    }

    [Fact]
    public void TwoPadsAreOnePadAButtonHeldWhileEitherHoldsIt()
    {
        var input = world.Input;
        pads.Connected[0] = pads.Connected[1] = true;
        pads.Down.Add((0, PadButton.Start));
        Frame();
        pads.Down.Add((1, PadButton.Start));
        PadFeed.Feed(input, pads);
        Assert.False(input.GetPadButtonDown(PadButton.Start)); // held already: no second press
        world.Step(1 / 60f);
        // Slot 1 still holds Start, so the merged button stays held and reports no release.
        pads.Down.Remove((0, PadButton.Start));
        PadFeed.Feed(input, pads);
        Assert.True(input.GetPadButton(PadButton.Start));
        Assert.False(input.GetPadButtonUp(PadButton.Start));

        // The stick leant furthest is the one that counts.
        pads.Sticks[0] = new Vector2(0.3f, 0);
        // Lengths are 0.3 and about 0.81, so slot 1 wins whole; a sum would give (-0.5, 0.1).
        pads.Sticks[1] = new Vector2(-0.8f, 0.1f);
        PadFeed.Feed(input, pads);
        Assert.Equal(new Vector2(-0.8f, 0.1f), input.LeftStick);
    }
}
