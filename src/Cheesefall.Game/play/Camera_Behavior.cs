using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>Follows the lowest point the ball has reached, never rising during a run.</summary>
public sealed class Camera_Behavior : Behaviour
{
    public Transform player = null!;
    public float yOffset;
    public Vector3 initialPos;
    public float initialDeltaY;
    public float minimumPlayerY;
    public static bool resetCamera;

    internal static void ResetStatics() => resetCamera = false;

    public override void Start()
    {
        initialPos = transform.Position;
        initialDeltaY = player.Position.Y - initialPos.Y;
    }

    public override void Update()
    {
        MoveCamera();
        if (resetCamera)
        {
            minimumPlayerY = 0;
            transform.Position = initialPos;
            resetCamera = false;
        }
    }

    void MoveCamera()
    {
        float y = player.Position.Y;
        if (y < minimumPlayerY) minimumPlayerY = y;
        var p = transform.Position;
        Tween.MoveLocal(transform, new Vector3(p.X, minimumPlayerY - initialDeltaY + yOffset, p.Z), 0.1f);
    }
}
