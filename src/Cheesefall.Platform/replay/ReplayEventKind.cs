namespace Cheesefall.Platform;

/// <summary>What one line of a replay's body does to the frame it names.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>Frames from this one on last this many seconds (until the next dt line).</summary>
    Dt,
    /// <summary>The pointer goes down at X Y.</summary>
    Down,
    /// <summary>The pointer moves to X Y.</summary>
    Move,
    /// <summary>The pointer comes up at X Y.</summary>
    Up,
    /// <summary>A key goes down.</summary>
    Key,
    /// <summary>A key comes up.</summary>
    KeyUp,
    /// <summary>The window gains (1) or loses (0) the focus.</summary>
    Focus,
    /// <summary>The window becomes W x H pixels.</summary>
    Resize,
    /// <summary>The network becomes reachable another way (or not at all).</summary>
    Net,
    /// <summary>A pad's button goes down.</summary>
    Pad,
    /// <summary>A pad's button comes up.</summary>
    PadUp,
    /// <summary>The pad's left stick moves to X Y (each -1..1, y down).</summary>
    Stick,
}
