using System.Numerics;
using Cheesefall.Desktop;
using Cheesefall.Platform;
using Raylib_cs;
using Xunit;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// Every press counts: the window's events are kept after every poll, so a press and its release that come
/// between two frames (or within one poll: a tap, a synthetic click) reach the game as a press, at full rate and
/// while a resting or unfocused window waits out its long frames; the close button is kept until the frame
/// loop sees it. On a scripted source of window events, as raylib's would give them.
/// </summary>
public class QuickPressTests
{
    /// <summary>The window's events as a poll leaves them, scripted by the time of a stepped clock.</summary>
    sealed class ScriptedSource : IEventSource
    {
        readonly List<(double at, Action<ScriptedSource> change)> script = new();
        public double Now;
        public int Polls;
        public readonly Queue<int> Pressed = new();
        public readonly HashSet<KeyboardKey> Down = new();
        public readonly Queue<(bool down, Vector2 at)> Callback = new();

        public bool Close { get; set; }
        public bool CloseRequested { get; private set; }
        public Vector2 Pointer { get; set; } = new(100, 200);
        public bool ButtonDown { get; set; }
        public bool HasButtonCallback { get; set; }

        public void At(double t, Action<ScriptedSource> change) => script.Add((t, change));

        public void Poll()
        {
            Polls++;
            // raylib forgets the queue of key presses and the close request at every poll.
            Pressed.Clear();
            CloseRequested = false;
            for (int i = 0; i < script.Count; i++)
                if (script[i].at <= Now)
                {
                    script[i].change(this);
                    script.RemoveAt(i--);
                }
            CloseRequested = Close;
            Close = false;
        }

        /// <summary>The left button goes down or up: with the callback, each change is kept; the state after the poll is the last.</summary>
        public void Button(bool down)
        {
            if (HasButtonCallback) Callback.Enqueue((down, Pointer));
            ButtonDown = down;
        }

        public void Key(KeyboardKey k, bool down)
        {
            if (down) Pressed.Enqueue((int)k);
            if (down) Down.Add(k);
            else Down.Remove(k);
        }

        public bool TryTakeButtonChange(out bool down, out Vector2 at)
        {
            if (Callback.Count == 0)
            {
                down = false;
                at = default;
                return false;
            }
            (down, at) = Callback.Dequeue();
            return true;
        }

        public int NextKeyPressed() => Pressed.Count > 0 ? Pressed.Dequeue() : 0;
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
    }

    sealed class SteppedClock(ScriptedSource source) : IPacerClock
    {
        public double Now => source.Now;
        public void WaitUntil(double moment)
        {
            if (moment > source.Now) source.Now = moment;
        }
    }

    static readonly Vector2 Window = new(540, 960);

    /// <summary>The frame takes what the window sent: true when the game saw a press of <paramref name="key"/> (or of the pointer).</summary>
    static (bool pressed, bool released, bool held) Frame(WindowEvents events, InputState input, Key key)
    {
        WindowInput.Apply(events.Pending, input, Window, Window);
        events.Discard();
        var seen = key == Key.None ? (input.PointerDown, input.PointerUp, input.PointerHeld) : (input.GetKeyDown(key), input.GetKeyUp(key), input.GetKey(key));
        input.EndFrame();
        return seen;
    }

    [Theory]
    [InlineData(true, Key.None)]   // the pointer, with the window system's callback: both changes in one poll are kept
    [InlineData(false, Key.Enter)] // a key, from raylib's queue of presses
    [InlineData(false, Key.S)]
    public void APressAndItsReleaseWithinOnePollReachTheGameAsAPress(bool callback, Key key)
    {
        var source = new ScriptedSource { HasButtonCallback = callback };
        var events = new WindowEvents(source);
        var input = new InputState();
        var raylibKey = key == Key.Enter ? KeyboardKey.Enter : KeyboardKey.S;
        source.At(0.001, s =>
        {
            if (key == Key.None)
            {
                s.Button(true);
                s.Button(false);
            }
            else
            {
                s.Key(raylibKey, true);
                s.Key(raylibKey, false);
            }
        });
        source.Now = 0.002;
        events.Poll();
        Assert.Equal((true, true, false), Frame(events, input, key));
        Assert.Equal((false, false, false), Frame(events, input, key));
    }

    [Fact]
    public void WithoutTheCallbackAPressAndReleaseTwoPollsApartBothCount()
    {
        var source = new ScriptedSource();
        var events = new WindowEvents(source);
        var input = new InputState();
        source.Pointer = new Vector2(30, 40);
        source.ButtonDown = true;
        events.Poll();
        source.ButtonDown = false;
        events.AfterPoll(); // a present's poll, made by raylib itself
        Assert.Equal((true, true, false), Frame(events, input, Key.None));
        Assert.Equal(new Vector2(30, 40), input.PointerPosition);
    }

    [Fact]
    public void AKeyStruckTwiceWithinOnePollIsTwoPresses()
    {
        var source = new ScriptedSource();
        var events = new WindowEvents(source);
        source.Key(KeyboardKey.Tab, true);
        source.Key(KeyboardKey.Tab, false);
        source.Key(KeyboardKey.Tab, true);
        events.AfterPoll();
        var changes = events.Pending.Select(e => e.Change).ToArray();
        Assert.Equal([WindowEvents.Change.KeyDown, WindowEvents.Change.KeyUp, WindowEvents.Change.KeyDown], changes);
        Assert.True(events.IsDown(Key.Tab));
    }

    /// <summary>
    /// A frame waited out (at rest 50 ms, unfocused 100 ms, at a cap of 30 a third of a tenth) polls the window's
    /// events as it goes: a 30 ms press that begins and ends within the wait is two changes, kept in order.
    /// </summary>
    [Theory]
    [InlineData(true, 0, true)]   // at rest: 20 frames a second
    [InlineData(false, 0, false)] // unfocused: 10 a second
    [InlineData(true, 30, false)] // the player's cap of 30
    public void AQuickPressWhileAFrameIsWaitedOutCounts(bool focused, int cap, bool resting)
    {
        var source = new ScriptedSource { HasButtonCallback = false };
        var events = new WindowEvents(source);
        var pacer = new FramePacer(new PollingWait(new SteppedClock(source), events.Poll));
        var input = new InputState();
        double start = 0.001;
        source.Now = start;
        pacer.AfterFrame(60, focused, cap, vsync: true, resting);
        double frame = source.Now - start;
        Assert.True(frame >= 1 / 30.0 - 1e-9, "a frame of " + frame + " s");
        // The next frame: the press comes 2 ms into its wait and lasts 30 ms, all of it within the wait.
        double begin = source.Now;
        source.At(begin + 0.002, s => s.Button(true));
        source.At(begin + 0.032, s => s.Button(false));
        source.Now += 0.0005; // the frame's own work
        int before = source.Polls;
        pacer.AfterFrame(60, focused, cap, vsync: true, resting);
        Assert.True(source.Polls - before >= 8, (source.Polls - before) + " polls in a wait of " + (source.Now - begin) + " s");
        Assert.Equal((true, true, false), Frame(events, input, Key.None));
    }

    [Fact]
    public void TheCloseButtonIsKeptAcrossLaterPolls()
    {
        var source = new ScriptedSource();
        var events = new WindowEvents(source);
        source.Close = true;
        events.Poll();
        events.Poll(); // raylib says no more after its next poll
        source.Now = 1;
        events.AfterPoll();
        Assert.True(events.CloseRequested);
    }
}
