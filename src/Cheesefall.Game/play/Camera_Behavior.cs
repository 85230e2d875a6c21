using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Follows the lowest point the ball has reached, never rising during a run. The ball is drawn between its last two
/// physics steps; while it sets the lowest point, the camera is drawn as far from its place as the drawn ball is from
/// the simulated one, so the ball keeps its place on screen at any frame rate. (Drawing only: the camera's place,
/// which the backdrop's colours follow, is the simulated ball's.)
/// </summary>
public sealed class Camera_Behavior : Behaviour
{
    public Transform player = null!;
    public float yOffset;
    public Vector3 initialPos;
    public float initialDeltaY;
    public float minimumPlayerY;
    public static bool resetCamera { get => GameSession.Current.cameraReset; set => GameSession.Current.cameraReset = value; }

    Rigidbody? playerBody;
    Camera? view;

    public override void Start()
    {
        playerBody = player.gameObject.GetComponent<Rigidbody>();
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
        if (view == null) view = GetComponent<Camera>();
        if (view != null)
        {
            float drawnY = playerBody != null ? playerBody.DrawnPosition.Y : y;
            view.drawOffset = y <= minimumPlayerY ? new Vector3(0, drawnY - y, 0) : Vector3.Zero;
        }
    }
}
