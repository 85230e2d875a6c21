using System.Collections;
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The backdrop behind the tower: a flat mesh across the camera's view whose two colours ("_Color" below,
/// "_Color2" above) start as the segment colours and then drift to new random colours, two seconds of progress
/// per colour, the upper colour one step behind. Progress is made only while the camera moves down, so the
/// colours flow with the descent and rest while the ball bounces in place.
/// </summary>
public sealed class PlayGradient : Behaviour
{
    public static PlayGradient? instance { get => GameSession.Current.gradient; set => GameSession.Current.gradient = value; }

    /// <summary>The object with the gradient mesh and material.</summary>
    public GameObject playbutton = null!;

    public float timeLeft;
    public Color targetColor;
    public Color OldtargetColor;
    public Color OldtargetColor2;

    /// <summary>True during the opening second, while the colours are held at the segment colours.</summary>
    public static bool makewhite { get => GameSession.Current.makeWhite; set => GameSession.Current.makeWhite = value; }
    /// <summary>The camera position at the last step of progress, lowered by the threshold of the next one.</summary>
    public static Vector3 currentPos { get => GameSession.Current.gradientPos; set => GameSession.Current.gradientPos = value; }

    const float MoveThreshold = 0.02f;
    /// <summary>How much taller than the view the backdrop is placed (its mesh reaches past the view's top and bottom).</summary>
    public const float Overscan = 1.039f;
    static readonly WaitForSeconds OpeningSecond = new(1f);

    Material material = null!;
    Camera camera = null!;
    float placedFov, placedAspect;

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
    }

    public override void Start() => StartStep();

    /// <summary>
    /// The start-up step: the segment colours, the opening second, and the mesh placed across the view. The
    /// game-over routine runs it again just before the reload.
    /// </summary>
    public void StartStep()
    {
        currentPos = Vector3.Zero;

        material = playbutton.GetComponent<MeshRenderer>()!.material;
        var gc = Game_Controller.instance!;
        material.SetColor(Material.SecondColorProperty, gc.enemy.color);
        material.SetColor(Material.MainColorProperty, gc.friend.color);

        makewhite = true;
        StartCoroutine(UnWhite());

        camera = Camera.main!;
        Place();
    }

    /// <summary>
    /// Puts the mesh across the view: just past the near plane, facing the camera, then 100 units ahead (as the
    /// camera's child), scaled to the view's height and width there.
    /// </summary>
    void Place()
    {
        var cam = camera.transform;
        var t = playbutton.transform;
        float d = camera.nearClipPlane + 0.01f;
        t.Position = cam.Position + d * cam.Forward;
        LookAt(t, cam.Position);
        t.Rotate(new Vector3(90, 0, 0));
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, 100);

        // The field of view the picture is drawn with (a narrow window widens it).
        placedFov = camera.EffectiveFieldOfView;
        placedAspect = camera.aspect;
        float h = 2f * d * SimMath.Tan(placedFov * 0.017453292f * 0.5f) / 10f;
        t.LocalScale = new Vector3(h * placedAspect * 33.524f * 10f, 1, h * 33.524f * 10f);
        // As a child of the camera this puts it 100 units ahead, whatever the camera does later.
        t.LocalPosition = new Vector3(0, 0, 100);
    }

    IEnumerator UnWhite()
    {
        yield return OpeningSecond;
        makewhite = false;
    }

    /// <summary>Turns <paramref name="t"/> so that its forward axis points at <paramref name="target"/>, keeping world up up.</summary>
    // The backdrop faces the camera: a picture's placing, read by nothing but the renderer.
    [DecidesNothing]
    static void LookAt(Transform t, Vector3 target)
    {
        var forward = target - t.Position;
        if (SimVector.LengthSquared(forward) < 1e-12f) return;
        forward = SimVector.Normalize(forward);
        var right = SimVector.Cross(Vector3.UnitY, forward);
        if (SimVector.LengthSquared(right) < 1e-12f) right = Vector3.UnitX;
        right = SimVector.Normalize(right);
        var up = SimVector.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        t.Rotation = SimVector.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public override void Update()
    {
        // A window resized since the start gets the backdrop fitted again, so no edge of the view goes bare.
        if (camera.aspect != placedAspect || camera.EffectiveFieldOfView != placedFov) Place();

        var gc = Game_Controller.instance!;
        if (makewhite)
        {
            material.SetColor(Material.SecondColorProperty, gc.enemy.color);
            material.SetColor(Material.MainColorProperty, gc.friend.color);
            targetColor = gc.friend.color;
            OldtargetColor = gc.friend.color;
            return;
        }

        float dt = Time.DeltaTime;
        if (timeLeft <= dt)
        {
            // A step is complete: land exactly on its colour and draw the next one (always opaque).
            material.SetColor(Material.MainColorProperty, targetColor);
            float r = Rng.Range(0f, 1f);
            float g = Rng.Range(0f, 1f);
            float b = Rng.Range(0f, 1f);
            var next = new Color(r, g, b, 1f);
            targetColor = next;
            timeLeft = 2f;
            OldtargetColor2 = OldtargetColor;
            OldtargetColor = next;
            return;
        }

        var camPos = camera.transform.Position;
        if (camPos.Y < currentPos.Y)
        {
            float k = MathUtil.Clamp01(dt / timeLeft);
            material.SetColor(Material.MainColorProperty, Color.Lerp(material.GetColor(Material.MainColorProperty), targetColor, k));
            material.SetColor(Material.SecondColorProperty, Color.Lerp(material.GetColor(Material.SecondColorProperty), OldtargetColor2, k));
            currentPos = camPos - new Vector3(0, MoveThreshold, 0);
            timeLeft -= dt;
        }
    }
}
