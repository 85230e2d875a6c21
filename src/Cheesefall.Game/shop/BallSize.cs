using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The shop scales the ball to suit each shape's mesh; the ball's collider and its paint point scale with it.
/// This keeps both at the ball's own size, so a shape changes the look and never the play.
/// </summary>
public sealed class BallSize : Behaviour
{
    /// <summary>The collider's radius in world units.</summary>
    public float radius = Tuning.BallRadius;

    SphereCollider? sphere;
    Transform? paint;
    Vector3 paintAt;
    float applied = float.NaN;

    public override void Awake()
    {
        sphere = GetComponent<SphereCollider>();
        if (transform.ChildCount > 0)
        {
            paint = transform.GetChild(0);
            paintAt = paint.LocalPosition;
        }
        Apply();
    }

    // Before every physics step: a shape chosen in the shop this frame is in place for the next contact.
    public override void FixedUpdate() => Apply();

    public override void Update() => Apply();

    void Apply()
    {
        float s = transform.LocalScale.X;
        if (s <= 0f || s == applied) return;
        applied = s;
        if (sphere != null) sphere.radius = radius / s;
        if (paint != null) paint.LocalPosition = paintAt / s;
    }
}
