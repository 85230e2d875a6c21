using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// One line of a replay's body: what happened before frame <see cref="Frame"/> was stepped. A plain value, so a
/// recorder keeps them in one preallocated array.
/// </summary>
public readonly struct ReplayEvent : IEquatable<ReplayEvent>
{
    /// <summary>The frame this feeds, counted from 0 at the replay's start.</summary>
    public readonly int Frame;
    public readonly ReplayEventKind Kind;
    /// <summary>dt: the seconds; pointer and stick: X; resize: the width.</summary>
    public readonly float X;
    /// <summary>Pointer and stick: Y; resize: the height.</summary>
    public readonly float Y;
    /// <summary>Key events: the key; pad events: the button; focus: 1 or 0; net: the reachability.</summary>
    public readonly int Value;

    ReplayEvent(int frame, ReplayEventKind kind, float x, float y, int value)
    {
        Frame = frame; Kind = kind; X = x; Y = y; Value = value;
    }

    public static ReplayEvent Dt(int frame, float seconds) => new(frame, ReplayEventKind.Dt, seconds, 0, 0);

    /// <summary>A pointer event: <paramref name="kind"/> is Down, Move or Up.</summary>
    public static ReplayEvent Pointer(int frame, ReplayEventKind kind, Vector2 at) => new(frame, kind, at.X, at.Y, 0);

    /// <summary>A key event: <paramref name="kind"/> is Key or KeyUp.</summary>
    public static ReplayEvent OfKey(int frame, ReplayEventKind kind, Key key) => new(frame, kind, 0, 0, (int)key);

    /// <summary>A pad event: <paramref name="kind"/> is Pad or PadUp.</summary>
    public static ReplayEvent OfPad(int frame, ReplayEventKind kind, PadButton button) => new(frame, kind, 0, 0, (int)button);

    public static ReplayEvent Stick(int frame, Vector2 at) => new(frame, ReplayEventKind.Stick, at.X, at.Y, 0);

    public static ReplayEvent Focus(int frame, bool focused) => new(frame, ReplayEventKind.Focus, 0, 0, focused ? 1 : 0);

    public static ReplayEvent Resize(int frame, Vector2 size) => new(frame, ReplayEventKind.Resize, size.X, size.Y, 0);

    public static ReplayEvent Net(int frame, NetworkReachability reach) => new(frame, ReplayEventKind.Net, 0, 0, (int)reach);

    public Vector2 Position => new(X, Y);
    public Key Key => (Key)Value;
    public PadButton Button => (PadButton)Value;
    public bool Focused => Value != 0;
    public NetworkReachability Reachability => (NetworkReachability)Value;

    /// <summary>The same event, moved to another frame (a run cut out of a session starts at its own frame 0).</summary>
    public ReplayEvent At(int frame) => new(frame, Kind, X, Y, Value);

    // Bitwise, so a replay read back compares equal only when every float came back exactly.
    public bool Equals(ReplayEvent o) =>
        Frame == o.Frame && Kind == o.Kind && BitConverter.SingleToInt32Bits(X) == BitConverter.SingleToInt32Bits(o.X)
        && BitConverter.SingleToInt32Bits(Y) == BitConverter.SingleToInt32Bits(o.Y) && Value == o.Value;

    public override bool Equals(object? obj) => obj is ReplayEvent e && Equals(e);
    public override int GetHashCode() => HashCode.Combine(Frame, Kind, X, Y, Value);
    public static bool operator ==(ReplayEvent a, ReplayEvent b) => a.Equals(b);
    public static bool operator !=(ReplayEvent a, ReplayEvent b) => !a.Equals(b);

    public override string ToString() => ReplayWriter.EventLine(this);
}
