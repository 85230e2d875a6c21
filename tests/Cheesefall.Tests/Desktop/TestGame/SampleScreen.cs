/*
 * Builds a small animated scene and a simple interface in code, and holds the three behaviours
 * that move them. Register ties Build to the screen number; Build then creates the scene first and
 * the interface second. SampleSpin turns the tower, SampleBouncer drives the ball and sets off the
 * burst, sound and splashes, and SampleFade clears the opening black. The behaviours advance by
 * the world clock's DeltaTime and get their references while the screen is built, so whatever the
 * bouncer needs must exist before it is added.
 */
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Tests.Desktop;

/// <summary>
/// The test game's one screen: a turning ring of cheese with a bouncing ball that leaves a trail, a paint burst
/// and a splash where it lands, a gradient sky, a title, and a button.
/// </summary>
internal static class SampleScreen
{
    static readonly Color Cheese = new(1.00f, 0.78f, 0.20f);
    static readonly Color Danger = new(0.20f, 0.18f, 0.17f);
    static readonly Color Pole = new(0.96f, 0.88f, 0.72f);
    /// <summary>
    /// Shared by the ball, its trail, the burst and the splashes, so the paint matches the ball.
    /// </summary>
    static readonly Color Ball = new(0.93f, 0.26f, 0.33f);
    static readonly Color Brown = new(0.40f, 0.20f, 0.07f);
    static readonly Color Sky = new(1.00f, 0.95f, 0.84f);
    static readonly Color Sunset = new(0.98f, 0.60f, 0.28f);

    /// <summary>
    /// TestGame also returns this as its first screen, so registration and start-up agree on the
    /// number.
    /// </summary>
    public const int BuildIndex = 0;

    public static void Register(World world) => world.RegisterScreen(BuildIndex, Build);

    static void Build(World world)
    {
        using (world.Construct())
        {
            BuildScene(world);
            BuildInterface(world);
        }
    }

    static void BuildScene(World world)
    {
        var cameraGo = new GameObject(world, "Main Camera") { tag = Camera.MainCameraTag };
        var eye = new Vector3(0, 5.4f, -11.5f);
        cameraGo.transform.Position = eye;
        // The camera aims at a point below the top slice, which looks down on the plates and keeps
        // the lower slices in view.
        cameraGo.transform.Rotation = SampleMeshes.LookRotation(new Vector3(0, -2.2f, 0) - eye, Vector3.UnitY);
        cameraGo.AddComponent<Camera>(c => { c.backgroundColor = Sky; c.fieldOfView = 60f; });

        // The sky: a gradient quad that rides with the camera, sized to fill the view at its distance.
        var backdrop = GameObject.Create("Backdrop", cameraGo.transform, new Vector3(0, 0, 60));
        // The height follows from the camera: twice the distance 60 times the tangent of half the
        // 60 degree field of view is about 69.3, and 2% more hides the edges. Change the distance
        // or field of view and this must change too.
        backdrop.AddComponent<MeshFilter>(f => f.mesh = SampleMeshes.Quad(240f, 2f * 60f * MathF.Tan(30f * MathUtil.Deg2Rad) * 1.02f));
        var sky = new Material("sky", ShaderKind.Gradient);
        sky.SetColor(Material.MainColorProperty, Sunset);
        sky.SetColor(Material.SecondColorProperty, Sky);
        backdrop.AddComponent<MeshRenderer>(r => r.sharedMaterial = sky);

        var lightGo = new GameObject(world, "Light");
        lightGo.transform.Rotation = SampleMeshes.LookRotation(Light.DefaultDirection, Vector3.UnitY);
        lightGo.AddComponent<Light>();

        // The pole and slices are children of the tower, so one spin turns them all, at 24 degrees
        // a second a full turn in 15 seconds. The ball stays outside it and keeps its place while
        // the plates pass below.
        var tower = new GameObject(world, "Tower");
        tower.AddComponent<SampleSpin>(s => s.degreesPerSecond = 24f);
        var pole = GameObject.Create("Pole", tower.transform);
        pole.AddComponent<MeshFilter>(f => f.mesh = SampleMeshes.Cylinder(0.45f, -6.2f, 0.8f, 28));
        pole.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material("pole", Pole));

        // All segments share this one mesh. It spans 29 of the 30 degrees each segment is given,
        // leaving a thin slit between neighbours, and its inner radius equals the pole's.
        var sector = SampleMeshes.RingSector(0.45f, 2.3f, 0f, 29f, -0.16f, 0.16f, 6);
        var cheese = new Material("cheese", Cheese);
        var danger = new Material("danger", Danger);
        // Keeps the first slice, the one at height 0, as the parent of the splashes and the
        // surface the ball lands on.
        Transform? topSlice = null;
        for (int s = 0; s < 3; s++)
        {
            var slice = GameObject.Create("Slice " + s, tower.transform, new Vector3(0, -2.7f * s, 0));
            // Each slice is turned 50 degrees from the one above, so the gaps do not line up.
            slice.transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 50f * MathUtil.Deg2Rad);
            topSlice ??= slice.transform;
            for (int k = 0; k < 12; k++)
            {
                if (k == 4 || k == 5) continue; // the gap to fall through
                var part = GameObject.Create("Segment " + k, slice.transform);
                part.transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * 30f * MathUtil.Deg2Rad);
                part.AddComponent<MeshFilter>(f => f.mesh = sector);
                // The top slice has no danger segment, because the ball lands there; each lower
                // slice has one.
                var mat = k == 9 && s > 0 ? danger : cheese;
                part.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
            }
        }

        var splash = SplashSprite(128);
        // A fixed pool, hidden until used. As children of the top slice the splashes turn with it,
        // and SampleBouncer reuses them in order.
        var decals = new GameObject[8];
        for (int i = 0; i < decals.Length; i++)
        {
            var d = GameObject.Create("Splash", topSlice);
            d.AddComponent<SpriteRenderer>(r => { r.sprite = splash; r.color = Ball; r.size = new Vector2(0.95f, 0.95f); });
            d.SetActive(false);
            decals[i] = d;
        }

        var burstGo = new GameObject(world, "Paint Burst");
        var burst = burstGo.AddComponent<ParticleSystem>(p =>
        {
            p.startColor = Ball;
            p.burstCount = 16;
            p.startSpeed = 2.8f;
            p.startSize = 0.17f;
            p.startLifetime = 0.55f;
            p.gravityModifier = 0.9f;
            p.shape = ParticleShape.Cone;
            p.coneAngle = 70f;
        });

        var ballMesh = SampleMeshes.Sphere(0.3f, 14, 22);
        var ball = new GameObject(world, "Ball");
        // Only x and z last, as the bouncer sets the height on each update. A distance of 1.4 from
        // the axis lies on the plate, which runs from 0.45 to 2.3.
        ball.transform.Position = new Vector3(0, 2f, -1.4f);
        ball.AddComponent<MeshFilter>(f => f.mesh = ballMesh);
        ball.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material("ball", Ball));
        ball.AddComponent<TrailRenderer>(t =>
        {
            t.time = 0.32f;
            t.startWidth = 0.42f;
            t.endWidth = 0.02f;
            t.startColor = Ball.WithAlpha(0.75f);
        });
        var bounce = SoundSynth.Sweep("bounce", 520f, 260f, 0.14f, Waveform.Triangle, 0.35f, 0.003f, 0.05f);
        var source = ball.AddComponent<AudioSource>(a => { a.clip = bounce; a.volume = 0.8f; });
        ball.AddComponent<SampleBouncer>(b =>
        {
            // Half the slice's thickness plus the ball's radius: the centre is at 0.46 when the
            // ball touches the plate, and at 1.96 at the top of a bounce.
            b.floorY = 0.16f + 0.3f;
            b.height = 1.5f;
            b.burst = burst;
            b.slice = topSlice!;
            b.decals = decals;
            b.sound = source;
        });
    }

    static void BuildInterface(World world)
    {
        var canvasGo = new GameObject(world, "Canvas");
        canvasGo.AddComponent<Canvas>();
        // The positions, sizes and font sizes below are written for this 1080 by 1920 layout.
        canvasGo.AddComponent<CanvasScaler>(s => { s.referenceResolution = new Vector2(1080, 1920); s.matchWidthOrHeight = 0.5f; });

        Label(canvasGo.transform, "Title", "Cheesefall", 150, true, Brown, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1040, 200));
        Label(canvasGo.transform, "Subtitle", "The tower is on its way", 54, false, Brown.WithAlpha(0.8f), new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(1040, 90));
        var status = Label(canvasGo.transform, "Status", "Tap the button to try it", 50, false, Brown, new Vector2(0.5f, 0f), new Vector2(0, 410), new Vector2(1040, 80));

        var buttonGo = GameObject.Create("Button", canvasGo.transform);
        buttonGo.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0f);
            r.pivot = new Vector2(0.5f, 0f);
            r.anchoredPosition = new Vector2(0, 200);
            r.sizeDelta = new Vector2(560, 170);
        });
        // A corner radius of 85 is half the button's height of 170, which makes its ends round.
        buttonGo.AddComponent<Image>(i => { i.color = Brown; i.cornerRadius = 85; });
        var label = Label(buttonGo.transform, "Label", "Press me", 68, true, Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Must come after Label, which has just set a zero anchor and an empty box on the same
        // RectTransform.
        label.GetComponent<RectTransform>()!.Stretch();
        // The listener captures this local, so each build of the screen counts from zero.
        int presses = 0;
        buttonGo.AddComponent<Button>().AddListener(() =>
        {
            presses++;
            status.text = presses == 1 ? "Pressed once" : "Pressed " + presses + " times";
        });

        var fade = GameObject.Create("Fade", canvasGo.transform);
        fade.AddComponent<RectTransform>(r => r.Stretch());
        // The image covers the canvas while it fades, so it is kept from catching presses meant
        // for the button.
        var image = fade.AddComponent<Image>(i => { i.color = Color.Black; i.raycastTarget = false; });
        fade.AddComponent<SampleFade>(f => { f.image = image; f.duration = 1f; });
    }

    static Text Label(Transform parent, string name, string text, float size, bool bold, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var go = GameObject.Create(name, parent);
        go.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = r.anchorMax = anchor;
            // The pivot takes the anchor's height, so a box hangs down from a top anchor and rises
            // from a bottom one. The status line, 80 high at 410, fills 410 to 490 above the
            // bottom edge, clear of the button that ends at 370.
            r.pivot = new Vector2(0.5f, anchor.Y);
            r.anchoredPosition = position;
            r.sizeDelta = box;
        });
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.bold = bold;
            t.color = color;
            t.alignment = TextAnchor.MiddleCenter;
        });
    }

    /// <summary>A paint splat: a wobbly disc with a few droplets around it.</summary>
    static Sprite SplashSprite(int size)
    {
        return Sprite.FromCoverage("splash", size, static (x, y) =>
        {
            float dx = x - 0.5f, dy = y - 0.5f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Atan2(dy, dx);
            // Whole multiples of the angle make the outline meet itself where Atan2 jumps from pi
            // to -pi. The radius stays within 0.30 plus or minus 0.075.
            float edge = 0.30f + 0.035f * MathF.Sin(5f * a) + 0.025f * MathF.Sin(9f * a + 1.3f) + 0.015f * MathF.Sin(14f * a + 0.4f);
            // Coverage falls from 1 to 0 over 1/90 of the sprite's width, about 1.4 pixels at size
            // 128, which softens the edge.
            float cover = Math.Clamp((edge - r) * 90f, 0f, 1f);
            for (int i = 0; i < 6; i++)
            {
                // Droplets sit about 60 degrees apart (1.047 radians), pushed off the even spacing
                // by up to 0.7 radians; distance and radius also vary with the index.
                float da = i * 1.047f + 0.35f * (i % 3);
                float dist = 0.38f + 0.05f * ((i * 7) % 3);
                float ox = 0.5f + dist * MathF.Cos(da) - x, oy = 0.5f + dist * MathF.Sin(da) - y;
                float dr = 0.035f + 0.012f * (i % 2);
                // Taking the larger coverage, not the sum, keeps overlaps from going above 1.
                cover = MathF.Max(cover, Math.Clamp((dr - MathF.Sqrt(ox * ox + oy * oy)) * 90f, 0f, 1f));
            }
            return cover * 0.92f;
        });
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
internal sealed class SampleSpin : Behaviour
{
    public float degreesPerSecond = 20f;

    public override void Update()
    {
        float step = degreesPerSecond * gameObject.World.Clock.DeltaTime * MathUtil.Deg2Rad;
        // Normalising on each update stops rounding errors from building up in the quaternion over
        // many small turns.
        transform.LocalRotation = Quaternion.Normalize(transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, step));
    }
}

/// <summary>Bounces its object once a second; on every landing a paint burst, a splash on the slice below and a sound.</summary>
internal sealed class SampleBouncer : Behaviour
{
    /// <summary>
    /// The period is a divisor and must be above zero. The burst and slice must be set before the
    /// first landing; the sound may be null and the decals empty.
    /// </summary>
    public float floorY, height = 2f, period = 1f;
    public ParticleSystem burst = null!;
    public Transform slice = null!;
    public GameObject[] decals = [];
    public AudioSource? sound;
    /// <summary>
    /// Starts just past the top of the arc, so with a period of 1 the first landing comes after
    /// 0.45 seconds.
    /// </summary>
    float time = 0.55f;
    int nextDecal;
    int spin;

    public override void Update()
    {
        float before = time;
        time += gameObject.World.Clock.DeltaTime;
        // A landing is the clock passing a whole period, not a collision. Going from 0.99 to 1.007
        // lands once, and so does a long frame that skips several periods.
        if (MathF.Floor(time / period) > MathF.Floor(before / period)) Land();
        float phase = time / period - MathF.Floor(time / period);
        var p = transform.Position;
        // The sine is 0 at both ends of the period and 1 in the middle, so the height runs from
        // floorY up to floorY + height and back.
        transform.Position = new Vector3(p.X, floorY + height * MathF.Sin(MathF.PI * phase), p.Z);
    }

    void Land()
    {
        var p = transform.Position;
        // Takes off the ball's radius of 0.3 to reach the plate's surface: 0.46 - 0.3 = 0.16. It
        // must change with the sphere's radius.
        var contact = new Vector3(p.X, floorY - 0.3f, p.Z);
        burst.transform.Position = contact;
        burst.Play();
        sound?.Play();
        if (decals.Length == 0) return;
        var d = decals[nextDecal];
        // Wraps round the pool, so with 8 decals the ninth landing moves the first splash.
        nextDecal = (nextDecal + 1) % decals.Length;
        // The contact point is in world space while the slice keeps turning; in the slice's own
        // space the splash stays where it hit. The extra 0.005 lifts it off the plate, so the two
        // surfaces do not flicker.
        var local = slice.InverseTransformPoint(contact);
        d.transform.LocalPosition = new Vector3(local.X, local.Y + 0.005f, local.Z);
        // Gives turns of 137, 274, 51 and so on; 137 and 360 share no factor, so no angle repeats
        // within 360 landings.
        spin = (spin + 137) % 360;
        // Forward up, so the splat lies on the plate; a different turn each time.
        d.transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        d.SetActive(true);
    }
}

/// <summary>Fades a full-screen image from opaque to clear, then switches it off.</summary>
internal sealed class SampleFade : Behaviour
{
    public Image image = null!;
    public float duration = 1f;
    float time;

    public override void Update()
    {
        time += gameObject.World.Clock.DeltaTime;
        // A duration of zero or less ends the fade on the first update, without dividing by it.
        // With a duration of 1, half a second gives an alpha of 0.5.
        float a = duration <= 0 ? 0 : 1f - time / duration;
        image.color = image.color.WithAlpha(MathUtil.Clamp01(a));
        if (a <= 0) gameObject.SetActive(false);
    }
}
