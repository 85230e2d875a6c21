using System.Numerics;
using System.Text.Json;

namespace Cheesefall.Platform;

/// <summary>
/// Keeps what is fed into a world, frame by frame, so any run in it can be written out as a replay: each frame's
/// duration (when it changes), every change of the input (pointer, keys, pad, focus, window size) and of the network's
/// reachability. Attached to a world before its first frame, it starts the session's replay; at the end of every
/// frame that asked for a screen load it marks a cut, with the store and <see cref="WorldSnapshot"/> taken there, so a
/// run can be cut out from the load before its play press (<see cref="BeginRun"/>) to wherever it ends
/// (<see cref="EndRun"/>).
/// <para>Nothing is allocated in a frame: events go into one preallocated array (doubled, rarely, if it fills), and
/// what no run can need any more is dropped when a run ends. Only a cut, at a screen load, writes its snapshot.</para>
/// <para>Kept of a frame is the game time it was stepped with; the host steps real time by the same amount. A load
/// asked for between frames (not by the game's own code, which asks during a frame) starts no cut.</para>
/// </summary>
public sealed class ReplayRecorder
{
    sealed class Cut
    {
        public int Frame;
        public int FirstEvent;
        public int FirstHash;
        public float Dt;
        public string Prefs = "{}";
        public Vector2 Size;
        public NetworkReachability Net;
        public string? State;
    }

    readonly World world;
    readonly int seed;
    readonly Action<Utf8JsonWriter>? gameState;
    ReplayEvent[] events;
    int count;
    ReplayHash[] hashes;
    int hashCount;
    int frame;
    float dt = float.NaN;
    NetworkReachability net;
    readonly List<Cut> cuts = new(4);
    readonly bool cutRuns;
    Cut? runCut;
    int runPlay;

    /// <param name="world">A world that has not stepped a frame yet (its first screen may be built).</param>
    /// <param name="startPrefs">The store as it was before the world was built (what a fresh start reads).</param>
    /// <param name="net">How the network is reached at the start.</param>
    /// <param name="gameState">Writes the game's own part of a cut's state, or null.</param>
    /// <param name="keepAll">Keep the whole session (a session recording); otherwise what no run needs is dropped.</param>
    /// <param name="cutRuns">Mark a cut at every screen load, so runs can be cut out (off: only the whole session is wanted).</param>
    /// <param name="capacity">Events held before the array has to grow.</param>
    public ReplayRecorder(World world, string startPrefs, NetworkReachability net, Action<Utf8JsonWriter>? gameState,
        bool keepAll = false, bool cutRuns = true, int capacity = 1 << 16)
    {
        if (!keepAll && !cutRuns) throw new ArgumentException("a recorder keeps the session, or cuts runs out of it, or both");
        this.cutRuns = cutRuns;
        if (world.Clock.FrameCount != 0) throw new InvalidOperationException("a recorder starts with the world's first frame");
        if (world.Random is not SeededRandom random) throw new InvalidOperationException("only a world with a seeded random source can be replayed");
        this.world = world;
        seed = random.Seed;
        this.gameState = gameState;
        this.net = net;
        KeepAll = keepAll;
        events = new ReplayEvent[Math.Max(16, capacity)];
        hashes = new ReplayHash[Math.Max(16, capacity / 16)];
        cuts.Add(new Cut { Frame = 0, FirstEvent = 0, Dt = float.NaN, Prefs = startPrefs, Size = world.Input.ScreenSize, Net = net });
        world.Input.Recorder = this;
    }

    /// <summary>Whether the whole session is kept (for <see cref="Session"/>).</summary>
    public bool KeepAll { get; }
    /// <summary>The frame being fed (or stepped), counted from the session's first.</summary>
    public int Frame => frame;
    /// <summary>Events held now.</summary>
    public int EventCount => count;
    public bool RunInProgress => runCut != null;
    /// <summary>Set on every replay written (where it was made), or null.</summary>
    public string? Made { get; set; }
    /// <summary>The game's parts of the hash lines (null: only the engine's parts are written).</summary>
    public GameHashParts? HashParts { get; init; }
    /// <summary>A hash line after every this many frames of the session (0: none).</summary>
    public int HashEvery { get; init; } = StateHasher.DefaultEvery;
    /// <summary>Hash lines held now.</summary>
    public int HashCount => hashCount;

    /// <summary>Stops recording (nothing more is kept).</summary>
    public void Detach()
    {
        if (world.Input.Recorder == this) world.Input.Recorder = null;
    }

    // ------------------------------------------------------------ fed by the world and its input

    internal void OnStepBegin(float seconds)
    {
        if (BitConverter.SingleToInt32Bits(seconds) == BitConverter.SingleToInt32Bits(dt)) return;
        dt = seconds;
        Add(ReplayEvent.Dt(frame, seconds));
    }

    internal void OnStepEnd()
    {
        if (HashEvery > 0 && (frame + 1) % HashEvery == 0)
        {
            if (hashCount == hashes.Length) Array.Resize(ref hashes, hashes.Length * 2);
            hashes[hashCount++] = StateHasher.Take(world, frame, HashParts);
        }
        frame++;
        if (cutRuns && world.ReloadPending) MarkCut();
    }

    internal void OnPointer(ReplayEventKind kind, Vector2 at) => Add(ReplayEvent.Pointer(frame, kind, at));
    internal void OnKey(ReplayEventKind kind, Key key) => Add(ReplayEvent.OfKey(frame, kind, key));
    internal void OnPad(ReplayEventKind kind, PadButton button) => Add(ReplayEvent.OfPad(frame, kind, button));
    internal void OnStick(Vector2 at) => Add(ReplayEvent.Stick(frame, at));
    internal void OnFocus(bool focused) => Add(ReplayEvent.Focus(frame, focused));
    internal void OnResize(Vector2 size) => Add(ReplayEvent.Resize(frame, size));

    internal void OnNet(NetworkReachability r)
    {
        if (r == net) return;
        net = r;
        Add(ReplayEvent.Net(frame, r));
    }

    void Add(in ReplayEvent e)
    {
        if (count == events.Length) Array.Resize(ref events, events.Length * 2);
        events[count++] = e;
    }

    void MarkCut()
    {
        var cut = new Cut
        {
            Frame = frame,
            FirstEvent = count,
            FirstHash = hashCount,
            Dt = dt,
            Prefs = world.Prefs.ToJson(),
            Size = world.Input.ScreenSize,
            Net = net,
            State = WorldSnapshot.Capture(world, gameState),
        };
        cuts.Add(cut);
    }

    // ------------------------------------------------------------ runs

    /// <summary>
    /// A run starts (its play press came in the frame just stepped): its replay will begin with the screen load
    /// before it, so the tower it plays on is built the same way.
    /// </summary>
    public void BeginRun()
    {
        runCut = cuts[^1];
        runPlay = Math.Max(0, frame - 1 - runCut.Frame);
    }

    /// <summary>The run started by <see cref="BeginRun"/> ends with the frame just stepped: its replay, saying what the run
    /// achieved. Null when no run was begun.</summary>
    public Replay? EndRun(ReplayResult? result = null)
    {
        var cut = runCut;
        if (cut == null) return null;
        runCut = null;
        var replay = Build(cut, runPlay, result);
        Trim();
        return replay;
    }

    /// <summary>Forgets the run in progress (the session ended before the run did).</summary>
    public void AbandonRun()
    {
        runCut = null;
        Trim();
    }

    /// <summary>Everything from the session's first frame to the frame just stepped.</summary>
    public Replay Session()
    {
        if (cuts[0].Frame != 0) throw new InvalidOperationException("the session's start was dropped: record it with keepAll");
        return Build(cuts[0], null, null);
    }

    Replay Build(Cut cut, int? play, ReplayResult? result)
    {
        int n = count - cut.FirstEvent;
        bool carryDt = !float.IsNaN(cut.Dt) && !(n > 0 && events[cut.FirstEvent].Frame == cut.Frame && events[cut.FirstEvent].Kind == ReplayEventKind.Dt);
        var list = new ReplayEvent[n + (carryDt ? 1 : 0)];
        int at = 0;
        // The duration in effect at the cut carries on into the replay's first frame.
        if (carryDt) list[at++] = ReplayEvent.Dt(0, cut.Dt);
        for (int i = cut.FirstEvent; i < count; i++) list[at++] = events[i].At(events[i].Frame - cut.Frame);
        var lines = new ReplayHash[hashCount - cut.FirstHash];
        for (int i = cut.FirstHash; i < hashCount; i++) lines[i - cut.FirstHash] = hashes[i].At(hashes[i].Frame - cut.Frame);
        return new Replay
        {
            Seed = seed,
            Size = cut.Size,
            Prefs = cut.Prefs,
            Net = cut.Net,
            PlayFrame = play,
            Result = result,
            State = cut.State,
            Made = Made,
            Events = list,
            Hashes = lines,
            Frames = frame - cut.Frame,
        };
    }

    /// <summary>Drops events and cuts no run can need any more: everything before the last cut, unless a run or the session holds it.</summary>
    void Trim()
    {
        if (KeepAll || runCut != null || cuts.Count <= 1) return;
        var keep = cuts[^1];
        int drop = keep.FirstEvent;
        if (drop > 0)
        {
            Array.Copy(events, drop, events, 0, count - drop);
            count -= drop;
        }
        keep.FirstEvent = 0;
        int dropHashes = keep.FirstHash;
        if (dropHashes > 0)
        {
            Array.Copy(hashes, dropHashes, hashes, 0, hashCount - dropHashes);
            hashCount -= dropHashes;
        }
        keep.FirstHash = 0;
        cuts.Clear();
        cuts.Add(keep);
    }
}
