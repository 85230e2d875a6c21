using System.Numerics;

namespace Cheesefall.Game;

/// <summary>
/// The play field's numbers. Slices are 3 units apart (the level progress and the record line assume it);
/// the ball sits over the middle of the ring on the side facing the camera.
/// </summary>
public static class Tuning
{
    public const float SliceSpacing = 3f;
    public const int SegmentsPerSlice = 12;
    public const float SegmentSpan = 360f / SegmentsPerSlice;
    /// <summary>Segments are centred on multiples of 30 degrees, so one sits squarely under the ball.</summary>
    public const float SegmentOffset = -SegmentSpan / 2f;

    public const float PoleRadius = 0.52f;
    public const float RingInner = 0.5f;
    public const float RingOuter = 2.55f;
    public const float PlateThickness = 0.3f;

    /// <summary>Parts hang this far above their slice's origin; the plate's top is <see cref="PlateTop"/> in the part's
    /// frame, so a splash placed 0.18 below the part lies just on it.</summary>
    public const float PartLift = 0.34f;
    /// <summary>Heights in a part's frame: the plates' top and bottom (their top 0.15 above the slice's origin).</summary>
    public const float PlateTop = -0.19f;
    public const float PlateBottom = PlateTop - PlateThickness;
    /// <summary>A wall stands this high on the plates' top.</summary>
    public const float WallHeight = 1.1f;
    /// <summary>The bottom slice is one disc level with the plates' top and this much deeper than a plate.</summary>
    public const float BottomExtraDepth = 0.1f;

    public const float BallRadius = 0.27f;
    /// <summary>The ball's distance from the axis, on the camera's side (angle 90 degrees, towards -z).</summary>
    public const float BallTrack = 1.6f;
    public static readonly Vector3 BallStart = new(0, 1.6f, -BallTrack);

    /// <summary>
    /// Gravity and the bounce speed give a bounce of about 3.2 units (one slice spacing) every 0.86 s: quick enough
    /// to feel lively, slow enough to line up a gap.
    /// </summary>
    public static readonly Vector3 Gravity = new(0, -35f, 0);
    public const float BounceForce = 15f;

    /// <summary>Degrees per pixel of drag in a 540-pixel-wide window: a drag across it is about one turn.</summary>
    public const float AngleModifier = 0.65f;
    public const int InitialCheeses = 12;
    public const float ThrowForce = 260f;

    public static readonly Vector3 CameraStart = new(0, 8.6f, -13.8f);
    public const float CameraPitch = 30f;
}
