using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// A perspective view from the object's transform: it looks along the object's forward axis (+z), with its
/// right axis (+x) to the right of the picture and its up axis (+y) up. The host draws the main camera's view.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool enabled = true;
    /// <summary>Vertical field of view, degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>The colour the view is cleared to.</summary>
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>
    /// Drawing only: where the host draws the view from, when set (a camera that moves like a body is drawn between
    /// its own physics states, as the body is); null: from the camera's place. The camera's children (the backdrop)
    /// are drawn moved with it. Nothing in the game reads it.
    /// </summary>
    public Vector3? drawPosition;

    /// <summary>How far from the camera's place the view is drawn (see <see cref="drawPosition"/>).</summary>
    public Vector3 DrawOffset => drawPosition is Vector3 p ? p - transform.Position : Vector3.Zero;

    /// <summary>
    /// When above 0: a view narrower than this aspect (width over height) widens its vertical field of view so
    /// it still shows what this aspect shows across, instead of cutting the sides off. A portrait game built for
    /// one shape keeps its play field on a taller, narrower window. 0: the vertical field of view is fixed.
    /// Wider views are left alone: they show more at the sides.
    /// </summary>
    public float keepWidthOfAspect;

    /// <summary>The widest vertical field of view <see cref="keepWidthOfAspect"/> may ask for, degrees.</summary>
    public const float MaxFieldOfView = 150f;

    float? aspectOverride;

    /// <summary>
    /// Width over height of the view. Unless set, it follows the window size the host reports
    /// (<see cref="InputState.ScreenSize"/>), so it is right from the first frame and after a resize.
    /// </summary>
    public float aspect
    {
        get
        {
            if (aspectOverride is float a) return a;
            var s = ScreenSize;
            return s.Y > 0 ? s.X / s.Y : 1f;
        }
        set => aspectOverride = value;
    }

    /// <summary>Makes <see cref="aspect"/> follow the window again.</summary>
    public void ResetAspect() => aspectOverride = null;

    /// <summary>The vertical field of view the view is drawn with: <see cref="fieldOfView"/>, widened on a view
    /// narrower than <see cref="keepWidthOfAspect"/>, at most <see cref="MaxFieldOfView"/>.</summary>
    public float EffectiveFieldOfView
    {
        get
        {
            float a = aspect;
            if (!(keepWidthOfAspect > 0f) || !(a > 0f) || a >= keepWidthOfAspect || fieldOfView >= MaxFieldOfView) return fieldOfView;
            float half = MathF.Atan(MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f) * keepWidthOfAspect / a);
            return MathF.Min(MaxFieldOfView, 2f * half / MathUtil.Deg2Rad);
        }
    }

    Vector2 ScreenSize => gameObject.World.Input.ScreenSize;

    /// <summary>The first enabled camera tagged "MainCamera" on an active object of the current world, or null.</summary>
    public static Camera? main => MainOf(World.Current);

    /// <summary>The first enabled camera tagged "MainCamera" on an active object of <paramref name="world"/>, or null.</summary>
    public static Camera? MainOf(World world)
    {
        var list = ComponentRegistry<Camera>.Of(world);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.enabled && !c.destroyed && c.gameObject.tag == MainCameraTag && c.gameObject.activeInHierarchy) return c;
        }
        return null;
    }

    protected internal override void OnAttached() => ComponentRegistry<Camera>.Add(this);
    protected internal override void OnRemoved() => ComponentRegistry<Camera>.Remove(this);

    /// <summary>
    /// Moves the eye by this much along the camera's own axes (x right, y up, z forward) without moving its object:
    /// a shake. The view and <see cref="WorldToScreenPoint"/> see it; the transform, and whatever follows or
    /// tweens it, do not.
    /// </summary>
    public Vector3 viewOffset;

    /// <summary>Where the eye is: the object's position moved by <see cref="viewOffset"/>.</summary>
    public Vector3 EyePosition
    {
        get
        {
            var t = transform;
            return viewOffset == Vector3.Zero ? t.Position : t.Position + Vector3.Transform(viewOffset, t.Rotation);
        }
    }

    /// <summary>World to view space: x right, y up, z forward (depth), scale ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(EyePosition);
            Matrix4x4.Invert(camToWorld, out var view);
            return view;
        }
    }

    /// <summary>
    /// View space to clip space in the OpenGL convention (depth -1 at the near plane, +1 at the far plane),
    /// for row vectors like the rest of System.Numerics: clip = view * P.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Projection(EffectiveFieldOfView, aspect, nearClipPlane, farClipPlane);

    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>
    /// A world point in window pixels (origin top left, y down, like the pointer) and, as z, its depth in front
    /// of the camera in world units.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var s = ScreenSize;
        float f = 1f / MathF.Tan(EffectiveFieldOfView * MathUtil.Deg2Rad * 0.5f);
        float z = v.Z;
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = v.X * f / aspect / w;
        float ny = v.Y * f / w;
        return new Vector3((nx + 1f) * 0.5f * s.X, (1f - ny) * 0.5f * s.Y, z);
    }

    /// <summary>The world point under window pixel (x, y) at depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = ScreenSize;
        float f = 1f / MathF.Tan(EffectiveFieldOfView * MathUtil.Deg2Rad * 0.5f);
        float nx = s.X > 0 ? 2f * screen.X / s.X - 1f : 0f;
        float ny = s.Y > 0 ? 1f - 2f * screen.Y / s.Y : 0f;
        var local = new Vector3(nx * screen.Z * aspect / f, ny * screen.Z / f, screen.Z);
        return EyePosition + Vector3.Transform(local, transform.Rotation);
    }
}

/// <summary>
/// The scene's directional light: it shines along the object's forward axis. The host uses the first enabled
/// light on an active object; without one, <see cref="DefaultDirection"/> and the default colours.
/// </summary>
public sealed class Light : Component
{
    /// <summary>From above, slightly from the left and from the viewer's side.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    public static readonly Color DefaultSkyAmbient = new(0.50f, 0.50f, 0.53f, 1f);
    public static readonly Color DefaultGroundAmbient = new(0.30f, 0.28f, 0.27f, 1f);
    public static readonly Color DefaultColor = new(0.75f, 0.74f, 0.70f, 1f);

    public bool enabled = true;
    public Color color = DefaultColor;
    public float intensity = 1f;
    /// <summary>Ambient light from above and from below, blended by the surface's facing.</summary>
    public Color skyAmbient = DefaultSkyAmbient;
    public Color groundAmbient = DefaultGroundAmbient;

    /// <summary>The direction the light travels.</summary>
    public Vector3 direction => transform.Forward;

    /// <summary>The first enabled light on an active object, or null.</summary>
    public static Light? MainOf(World world)
    {
        var list = ComponentRegistry<Light>.Of(world);
        for (int i = 0; i < list.Count; i++)
        {
            var l = list[i];
            if (l.enabled && !l.destroyed && l.gameObject.activeInHierarchy) return l;
        }
        return null;
    }

    protected internal override void OnAttached() => ComponentRegistry<Light>.Add(this);
    protected internal override void OnRemoved() => ComponentRegistry<Light>.Remove(this);
}
