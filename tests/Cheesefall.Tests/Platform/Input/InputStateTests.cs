/*
 * Drives the input state the way a host would, by pressing, releasing and moving things, and reads
 * back what the game sees. Down and up edges last until the world's next step, so the test of
 * those edges uses a World; the others work on a bare InputState, where no step clears anything.
 * The stick tests rest on a round dead zone of 0.25, beyond which the lean is rescaled to run from
 * 0 to 1.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Input;

public class InputStateTests
{
    [Fact]
    public void PadButtonsGoDownForOneFrameStayHeldAndGoUpForOneFrame()
    {
        var world = new World();
        var input = world.Input;
        input.PressPadButton(PadButton.A);
        Assert.True(input.GetPadButtonDown(PadButton.A));
        Assert.True(input.GetPadButton(PadButton.A));
        // The step ends the frame: it clears the down edge but leaves the button held.
        world.Step(1 / 60f);
        Assert.False(input.GetPadButtonDown(PadButton.A));
        Assert.True(input.GetPadButton(PadButton.A));
        input.PressPadButton(PadButton.A); // the host reports it again: no second press
        Assert.False(input.GetPadButtonDown(PadButton.A));
        input.ReleasePadButton(PadButton.A);
        Assert.True(input.GetPadButtonUp(PadButton.A));
        Assert.False(input.GetPadButton(PadButton.A));
        world.Step(1 / 60f);
        Assert.False(input.GetPadButtonUp(PadButton.A));
    }

    [Fact]
    public void TheLastDeviceUsedFollowsPadButtonsTheStickBeyondItsDeadZoneKeysAndTaps()
    {
        var input = new InputState();
        Assert.Equal(InputDevice.KeyboardMouse, input.LastDevice);
        input.PressPadButton(PadButton.DpadDown);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        input.PressKey(Key.Space);
        Assert.Equal(InputDevice.KeyboardMouse, input.LastDevice);
        // Its length is about 0.22, inside the dead zone of 0.25, so the keyboard stays the last
        // device.
        input.SetLeftStick(new Vector2(0.2f, 0.1f)); // resting off centre: not a use
        Assert.Equal(InputDevice.KeyboardMouse, input.LastDevice);
        input.SetLeftStick(new Vector2(0.5f, 0f));
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        input.MovePointer(new Vector2(10, 10)); // a mouse nudged on the desk isn't a change of mind
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        input.PressPointer(new Vector2(10, 10));
        Assert.Equal(InputDevice.KeyboardMouse, input.LastDevice);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.625f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(3f, 1f)] // a pad that reports past its range reads as full lean
    public void TheStickRisesFromNothingAtTheDeadZoneToFullLean(float x, float expected)
    {
        var input = new InputState();
        input.SetLeftStick(new Vector2(x, 0));
        // What remains beyond the dead zone is stretched over the rest of the range: (0.625 -
        // 0.25) / 0.75 = 0.5. Exactly 0.25 still gives 0, so there is no jump at the edge.
        Assert.Equal(expected, input.LeftStickBeyondDeadZone.X, 4);
        Assert.Equal(0f, input.LeftStickBeyondDeadZone.Y, 4);
    }

    [Fact]
    public void TheDeadZoneIsRoundSoADiagonalKeepsItsDirection()
    {
        var v = InputState.BeyondDeadZone(new Vector2(0.6f, 0.6f));
        Assert.Equal(v.X, v.Y, 5);
        // A dead zone taken on each axis would give (0.6 - 0.25) / 0.75 = 0.467 per axis, a length
        // of 0.66, which falls below this range.
        Assert.InRange(v.Length(), 0.7f, 0.8f); // |(0.6, 0.6)| = 0.85, (0.85 - 0.25) / 0.75
    }

    [Fact]
    public void AnUnpluggedPadLetsGoOfItsButtonsAndStick()
    {
        var input = new InputState();
        input.PressPadButton(PadButton.DpadLeft);
        input.SetLeftStick(new Vector2(-1, 0));
        input.ReleaseAllPadButtons();
        Assert.False(input.GetPadButton(PadButton.DpadLeft));
        // Letting go this way still raises the up edge, so code waiting for a release sees one
        // when the pad disappears.
        Assert.True(input.GetPadButtonUp(PadButton.DpadLeft));
        Assert.Equal(Vector2.Zero, input.LeftStick);
    }

    [Fact]
    public void EveryRealChangeCountsAsInputAndAChangeToNothingDoesNot()
    {
        var input = new InputState();
        input.MovePointer(input.PointerPosition); // where it is
        input.SetLeftStick(new Vector2(0.1f, 0)); // a worn stick resting off centre
        input.ReleaseKey(Key.Space); // never held
        // All three calls above leave the state as good as unchanged, so the counter must not
        // move; counting them would make an idle player look active.
        Assert.Equal(0, input.InputEvents);
        input.MovePointer(new Vector2(3, 4));
        input.PressKey(Key.Space);
        input.PressPadButton(PadButton.A);
        input.SetLeftStick(new Vector2(0.9f, 0));
        // One for each of the four calls since the zero check: pointer, key, pad button and stick.
        Assert.Equal(4, input.InputEvents);
    }
}
