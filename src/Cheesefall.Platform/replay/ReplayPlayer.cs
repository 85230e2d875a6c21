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
    int nextHash;
    int frame;
    readonly List<HashPart> differing = new(ReplayHash.PartCount);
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
    /// <summary>Hash lines checked so far.</summary>
    public int HashesChecked { get; private set; }
    /// <summary>The first hash line the game did not match, or null while every one checked matched.</summary>
    public ReplayDrift? Drift { get; private set; }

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

    /// <summary>
    /// After the frame fed last was stepped: checks it against the replay's hash line for that frame, if it has one.
    /// The first line that differs is kept as <see cref="Drift"/>; the replay plays on. Allocation-free while it matches.
    /// </summary>
    public void Check(World world, GameHashParts? game)
    {
        var lines = replay.Hashes;
        int stepped = frame - 1;
        while (nextHash < lines.Length && lines[nextHash].Frame < stepped) nextHash++;
        if (nextHash >= lines.Length || lines[nextHash].Frame != stepped) return;
        ref readonly var expected = ref lines[nextHash++];
        var actual = StateHasher.Take(world, stepped, game);
        HashesChecked++;
        ReplayHash.Differences(expected, actual, differing);
        if (differing.Count > 0 && Drift == null) Drift = new ReplayDrift(expected, actual, differing.ToArray());
    }
}

/// <summary>Where a replay stopped matching its hash lines: the line, what this build got there, and the parts that differ.</summary>
public sealed record ReplayDrift(ReplayHash Expected, ReplayHash Actual, HashPart[] Parts)
{
    public int Frame => Expected.Frame;

    /// <summary>"at frame 3599 the ball, the bodies differ (ball 1f2e3d4c, here 9a8b7c6d; ...)".</summary>
    public string Describe()
    {
        var names = new string[Parts.Length];
        var values = new string[Parts.Length];
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            names[i] = ReplayHash.NameOf(p);
            values[i] = names[i] + " " + Expected.Text(p) + " in the file, " + Actual.Text(p) + " here";
        }
        return "it drifted at frame " + Frame + ": " + string.Join(", ", names) + (names.Length == 1 ? " differs (" : " differ (") + string.Join("; ", values)
            + "); here the line reads \"" + ReplayWriter.HashLine(Actual) + "\"";
    }
}
