using System.Numerics;
using Cheesefall.Desktop;
using Cheesefall.Platform;
using Raylib_cs;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// A replay played in the window meanwhile leaves nothing behind in the game's input: what the game held and the
/// window no longer holds is let go of, what was pressed during the replay and is still down counts only from its
/// next press, and the replay itself stops at Esc or a pad's B. On scripted window events and pads.
/// </summary>
public class BackFromAReplayTests
{
    sealed class Source : IEventSource
    {
        public readonly HashSet<KeyboardKey> Down = new();
        public readonly Queue<int> Pressed = new();
        public bool ButtonDown { get; set; }
        public void Poll() { }
        public bool CloseRequested => false;
        public Vector2 Pointer => new(10, 10);
        public bool HasButtonCallback => false;
        public bool TryTakeButtonChange(out bool down, out Vector2 at) { down = false; at = default; return false; }
        public int NextKeyPressed() => Pressed.Count > 0 ? Pressed.Dequeue() : 0;
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);

        public void Press(KeyboardKey k)
        {
            Down.Add(k);
            Pressed.Enqueue((int)k);
        }
    }

    sealed class Pads : IPadSource
    {
        public readonly HashSet<PadButton> Down = new();
        public int Slots => 1;
        public void Poll() { }
        public bool IsConnected(int slot) => true;
        public bool IsDown(int slot, PadButton button) => Down.Contains(button);
        public Vector2 LeftStick(int slot) => Vector2.Zero;
    }

    readonly Source source = new();
    readonly Pads pads = new();
    readonly WindowInput window;
    readonly World world = new();

    public BackFromAReplayTests() => window = new WindowInput(new WindowEvents(source), pads: pads);

    /// <summary>A frame of the game: the window's changes, then the pads, as the window feeds them (without raylib's window).</summary>
    void GameFrame()
    {
        WindowInput.Apply(window.Events.Pending, world.Input, new Vector2(540, 960), new Vector2(540, 960));
        window.Events.Discard();
        PadFeed.Feed(world.Input, pads, window.PadEdgesForTests);
        world.Step(1 / 60f);
    }

    [Fact]
    public void WhatWasLetGoOfDuringAReplayIsLetGoOfInTheGameAndWhatWasPressedCountsFromItsNextPress()
    {
        var input = world.Input;
        // The player holds Left, the pointer and the d-pad's left as "watch" starts.
        source.Press(KeyboardKey.Left);
        source.ButtonDown = true;
        pads.Down.Add(PadButton.DpadLeft);
        window.AfterPoll();
        GameFrame();
        Assert.True(input.GetKey(Key.Left) && input.PointerHeld && input.GetPadButton(PadButton.DpadLeft));

        // The replay plays: the window's events go to it, none to the game. Meanwhile all three are let go of,
        // and Right, A on the pad and Space are pressed and held.
        source.Down.Remove(KeyboardKey.Left);
        source.ButtonDown = false;
        pads.Down.Remove(PadButton.DpadLeft);
        source.Press(KeyboardKey.Right);
        pads.Down.Add(PadButton.A);
        window.AfterPoll();
        Assert.False(window.StopPressed());

        window.Resync(world);
        Assert.False(input.GetKey(Key.Left));
        Assert.False(input.PointerHeld);
        GameFrame();
        Assert.False(input.GetPadButton(PadButton.DpadLeft));
        Assert.False(input.GetKey(Key.Right));
        Assert.False(input.GetKeyDown(Key.Right));
        Assert.False(input.GetPadButton(PadButton.A));
        Assert.False(input.GetPadButtonDown(PadButton.A));

        // Let go of and pressed again: they count as ever.
        source.Down.Remove(KeyboardKey.Right);
        pads.Down.Remove(PadButton.A);
        window.AfterPoll();
        GameFrame();
        source.Press(KeyboardKey.Right);
        pads.Down.Add(PadButton.A);
        window.AfterPoll();
        GameFrame();
        Assert.True(input.GetKey(Key.Right));
        Assert.True(input.GetPadButton(PadButton.A));
    }

    [Fact]
    public void AReplayStopsAtEscOrAPressOfBButNotAtABHeldAsItStarts()
    {
        pads.Down.Add(PadButton.B); // still held from closing something as the replay starts
        window.Resync(world);
        Assert.False(window.StopPressed());
        Assert.False(window.StopPressed());
        pads.Down.Remove(PadButton.B);
        Assert.False(window.StopPressed());
        // A quick tap of B between two looks.
        pads.Down.Add(PadButton.B);
        window.AfterPoll();
        pads.Down.Remove(PadButton.B);
        Assert.True(window.StopPressed());
        Assert.False(window.StopPressed());
        // Esc, struck within one poll.
        source.Press(KeyboardKey.Escape);
        source.Down.Remove(KeyboardKey.Escape);
        window.AfterPoll();
        Assert.True(window.StopPressed());
        // Anything else is no stop.
        source.Press(KeyboardKey.Space);
        window.AfterPoll();
        Assert.False(window.StopPressed());
    }

    [Fact]
    public void APadButtonTappedBetweenTwoFramesIsAPress()
    {
        var input = world.Input;
        GameFrame();
        pads.Down.Add(PadButton.A);
        window.AfterPoll(); // a poll while the frame is waited out sees it down
        pads.Down.Remove(PadButton.A);
        window.AfterPoll();
        PadFeed.Feed(input, pads, window.PadEdgesForTests);
        Assert.True(input.GetPadButtonDown(PadButton.A));
        Assert.False(input.GetPadButton(PadButton.A));
    }
}
