using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Holds its object at a fixed place in the main camera's view, turned like the camera. The character shop's
/// stage is scene content (sprites and a backdrop) that must stand in front of the camera wherever the last
/// run left it.
/// </summary>
public sealed class CameraStage : Behaviour
{
    /// <summary>Where the object sits, in the camera's own axes (x right, y up, z ahead).</summary>
    public Vector3 offset;
    Camera? cam;

    public override void Start() => Place();

    public override void Update() => Place();

    void Place()
    {
        if (!Obj.IsAlive(cam)) cam = Camera.main;
        if (cam == null) return;
        var t = cam.transform;
        var rotation = t.Rotation;
        transform.Position = t.Position + SimVector.Rotate(offset, rotation);
        transform.Rotation = rotation;
    }
}
