using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Desktop;

/// <summary>The pads the system reports this frame (raylib's, or a test's).</summary>
internal interface IPadSource
{
    /// <summary>How many pad slots there are (connected or not).</summary>
    int Slots { get; }

    /// <summary>Called once a frame before anything is read.</summary>
    void Poll();

    bool IsConnected(int slot);

    bool IsDown(int slot, PadButton button);

    /// <summary>The left stick, x right and y down, each -1..1.</summary>
    Vector2 LeftStick(int slot);
}
