namespace Cheesefall.Platform;

/// <summary>
/// Feeds a replay into a world: before each frame, <see cref="Feed"/> applies that frame's events to the world's
/// input (and its reachability) in file order and says how long the frame lasts; the caller then steps the world
/// with it. Nothing else may feed the world meanwhile. Allocation-free per frame.
/// </summary>
public sealed class ReplayPlayer
{
    readonly Replay replay;
    readonly FixedReachability? reachability;
    int next;
    int frame;
    float dt = Replay.DefaultDt;

    /// <param name="replay">What to play.</param>
    /// <param name="reachability">The world's reachability, which the replay's net events set (null: they are skipped).</param>
    public ReplayPlayer(Replay replay, FixedReachability? reachability)
    {
        this.replay = replay;
        this.reachability = reachability;
    }

    public Replay Replay => replay;
    /// <summary>The next frame to feed, from 0.</summary>
    public int Frame => frame;
    /// <summary>True once every frame of the replay has been fed.</summary>
    public bool Finished => frame >= replay.Frames;
    /// <summary>Events applied so far (dt lines included).</summary>
    public int EventsApplied => next;

    /// <summary>The duration of the next frame, as <see cref="Feed"/> will give it (nothing is applied).</summary>
    public float NextDt
    {
        get
        {
            float d = dt;
            var list = replay.Events;
            for (int i = next; i < list.Length && list[i].Frame <= frame; i++)
                if (list[i].Kind == ReplayEventKind.Dt) d = list[i].X;
            return d;
        }
    }

    /// <summary>Applies the next frame's events to <paramref name="world"/>'s input; returns the frame's duration.</summary>
    public float Feed(World world)
    {
        var input = world.Input;
        var list = replay.Events;
        while (next < list.Length && list[next].Frame <= frame)
        {
            ref readonly var e = ref list[next];
            switch (e.Kind)
            {
                case ReplayEventKind.Dt: dt = e.X; break;
                case ReplayEventKind.Down: input.PressPointer(e.Position); break;
                case ReplayEventKind.Move: input.MovePointer(e.Position); break;
                case ReplayEventKind.Up: input.ReleasePointer(e.Position); break;
                case ReplayEventKind.Key: input.PressKey(e.Key); break;
                case ReplayEventKind.KeyUp: input.ReleaseKey(e.Key); break;
                case ReplayEventKind.Focus: input.SetFocus(e.Focused); break;
                case ReplayEventKind.Resize: input.ScreenSize = e.Position; break;
                case ReplayEventKind.Net: if (reachability != null) reachability.Current = e.Reachability; break;
                case ReplayEventKind.Pad: input.PressPadButton(e.Button); break;
                case ReplayEventKind.PadUp: input.ReleasePadButton(e.Button); break;
                case ReplayEventKind.Stick: input.SetLeftStick(e.Position); break;
            }
            next++;
        }
        frame++;
        return dt;
    }
}
