using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Follows the lowest point the ball has reached, never rising during a run. The camera is a moving thing like the
/// ball, and drawn the same way: between its own last two physics states. Those are kept at every physics step, the
/// lowest point followed as the simulated camera follows it (the same share of the way per 0.02 s as its tween
/// covers), and the view is drawn between the last two by the part of a step the clock has run past the last one;
/// so the drawn view moves on every frame at any frame rate, as smoothly as the ball falls, and never rises.
/// (Drawing only, through <see cref="Camera.drawPosition"/>: the camera's place, which the backdrop's colours and the
/// game follow, is the simulated one, moved every frame by its tween as ever.)
/// </summary>
public sealed class Camera_Behavior : Behaviour
{
    public Transform player = null!;
    public float yOffset;
    public Vector3 initialPos;
    public float initialDeltaY;
    public float minimumPlayerY;
    public static bool resetCamera { get => GameSession.Current.cameraReset; set => GameSession.Current.cameraReset = value; }

    /// <summary>The share of the way to the lowest point the simulated camera's 0.1 s tween covers in one physics step (0.02 s).</summary>
    internal const float StepFollow = 0.36f;

    Camera? view;
    // Drawing only: the lowest point as the physics steps set it, and the camera's heights at the last two steps.
    float drawnLowest, drawnBefore, drawnNow;

    public override void Start()
    {
        initialPos = transform.Position;
        initialDeltaY = player.Position.Y - initialPos.Y;
        drawnLowest = minimumPlayerY;
        drawnBefore = drawnNow = initialPos.Y;
    }

    /// <summary>Before each physics step, with the ball where the last one left it: the camera's next drawn state.</summary>
    public override void FixedUpdate()
    {
        float y = player.Position.Y;
        if (y < drawnLowest) drawnLowest = y;
        float target = drawnLowest - initialDeltaY + yOffset;
        drawnBefore = drawnNow;
        if (target < drawnNow) drawnNow += (target - drawnNow) * StepFollow;
    }

    public override void Update()
    {
        MoveCamera();
        if (resetCamera)
        {
            minimumPlayerY = 0;
            transform.Position = initialPos;
            resetCamera = false;
            drawnLowest = 0;
            drawnBefore = drawnNow = initialPos.Y;
        }
        if (view == null) view = GetComponent<Camera>();
        if (view != null)
        {
            var clock = gameObject.World.Clock;
            float a = clock.FixedDeltaTime > 0 ? (float)(clock.FixedBacklog / clock.FixedDeltaTime) : 1f;
            a = a < 0f ? 0f : a > 1f ? 1f : a;
            var p = transform.Position;
            view.drawPosition = new Vector3(p.X, drawnBefore + (drawnNow - drawnBefore) * a, p.Z);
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
