using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// What the two shops sell and show: the six ball meshes, the twelve ball colours, and the pictures of the
/// shop screens (item icons, ticks, padlock, the characters). All of it is made in code on first use and
/// kept for the launch, like the rest of <see cref="GameAssets"/>.
/// </summary>
public static class ShopArt
{
    // ---------------------------------------------------------------- ball meshes

    // Each shape is listed with the scale the shop gives the ball; the meshes are made that much larger, so
    // every shape shows at about the ball's own size.
    public const float SphereScale = 0.4f, PyramidScale = 0.4f, CubeScale = 0.35f, StarScale = 0.5f, HeartScale = 0.42f, DiamondScale = 0.3f;

    static Mesh? sphere, pyramid, cube, star, heart, diamond;

    public static Mesh Sphere => sphere ??= Named(ShapeMeshes.Sphere(Tuning.BallRadius / SphereScale, 14, 20), "ball sphere");
    public static Mesh Pyramid => pyramid ??= PyramidMesh(Tuning.BallRadius / PyramidScale);
    public static Mesh Cube => cube ??= CubeMesh(0.245f / CubeScale);
    public static Mesh Star => star ??= PuffyOutline("ball star", StarOutline(0.36f / StarScale, 0.16f / StarScale), 0.13f / StarScale);
    public static Mesh Heart => heart ??= PuffyOutline("ball heart", HeartOutline(0.31f / HeartScale), 0.13f / HeartScale);
    public static Mesh Diamond => diamond ??= GemMesh(1f / DiamondScale);

    static Mesh Named(Mesh m, string name)
    {
        m.name = name;
        return m;
    }

    /// <summary>Flat-shaded triangles, each given in any order and turned to face away from <c>inside</c>.</summary>
    sealed class Faceted
    {
        readonly List<Vector3> v = new();
        readonly List<Vector3> n = new();
        readonly List<ushort> t = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            var nrm = Vector3.Cross(b - a, c - a);
            if (nrm.LengthSquared() < 1e-14f) return;
            nrm = Vector3.Normalize(nrm);
            if (Vector3.Dot(nrm, (a + b + c) / 3f - inside) < 0) { (b, c) = (c, b); nrm = -nrm; }
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c);
            n.Add(nrm); n.Add(nrm); n.Add(nrm);
            // Stored so that the outward normal is cross(third - first, second - first), the mesh's winding.
            t.Add((ushort)i); t.Add((ushort)(i + 2)); t.Add((ushort)(i + 1));
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
            m.MarkChanged();
            return m;
        }
    }

    /// <summary>A square pyramid standing on its base, its base as low as the ball's bottom.</summary>
    static Mesh PyramidMesh(float r)
    {
        var f = new Faceted();
        float half = r * 1.04f;
        var apex = new Vector3(0, r * 1.12f, 0);
        var b0 = new Vector3(-half, -r, -half); var b1 = new Vector3(half, -r, -half);
        var b2 = new Vector3(half, -r, half); var b3 = new Vector3(-half, -r, half);
        var inside = new Vector3(0, -r * 0.5f, 0);
        f.Tri(apex, b0, b1, inside); f.Tri(apex, b1, b2, inside); f.Tri(apex, b2, b3, inside); f.Tri(apex, b3, b0, inside);
        f.Tri(b0, b1, b2, inside); f.Tri(b0, b2, b3, inside);
        return f.Build("ball pyramid");
    }

    static Mesh CubeMesh(float half)
    {
        var f = new Faceted();
        Vector3 C(int x, int y, int z) => new(x * half, y * half, z * half);
        var o = Vector3.Zero;
        // Two triangles per face: -x, +x, -y, +y, -z, +z.
        f.Tri(C(-1, -1, -1), C(-1, 1, -1), C(-1, 1, 1), o); f.Tri(C(-1, -1, -1), C(-1, 1, 1), C(-1, -1, 1), o);
        f.Tri(C(1, -1, -1), C(1, 1, -1), C(1, 1, 1), o); f.Tri(C(1, -1, -1), C(1, 1, 1), C(1, -1, 1), o);
        f.Tri(C(-1, -1, -1), C(1, -1, -1), C(1, -1, 1), o); f.Tri(C(-1, -1, -1), C(1, -1, 1), C(-1, -1, 1), o);
        f.Tri(C(-1, 1, -1), C(1, 1, -1), C(1, 1, 1), o); f.Tri(C(-1, 1, -1), C(1, 1, 1), C(-1, 1, 1), o);
        f.Tri(C(-1, -1, -1), C(1, -1, -1), C(1, 1, -1), o); f.Tri(C(-1, -1, -1), C(1, 1, -1), C(-1, 1, -1), o);
        f.Tri(C(-1, -1, 1), C(1, -1, 1), C(1, 1, 1), o); f.Tri(C(-1, -1, 1), C(1, 1, 1), C(-1, 1, 1), o);
        return f.Build("ball cube");
    }

    /// <summary>Five points, one straight up, in the x-y plane (the camera looks along +z).</summary>
    static Vector2[] StarOutline(float outer, float inner)
    {
        var p = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            p[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return p;
    }

    /// <summary>The classic heart curve, scaled to a half-height of about <paramref name="size"/> and centred.</summary>
    static Vector2[] HeartOutline(float size)
    {
        const int n = 40;
        var p = new Vector2[n];
        float k = size / 16f;
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float s = MathF.Sin(t);
            float x = 16f * s * s * s;
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve spans y from -17 to about +12; centre it.
            p[i] = new Vector2(x * k, (y + 2.5f) * k);
        }
        return p;
    }

    /// <summary>
    /// An outline in the x-y plane made solid: every rim edge joins a point in front of and behind the centre,
    /// which gives a faceted, cushion-like body with a crisp silhouette.
    /// </summary>
    static Mesh PuffyOutline(string name, Vector2[] rim, float depth)
    {
        var f = new Faceted();
        var front = new Vector3(0, 0, -depth);
        var back = new Vector3(0, 0, depth);
        for (int i = 0; i < rim.Length; i++)
        {
            var a = new Vector3(rim[i], 0);
            var b = new Vector3(rim[(i + 1) % rim.Length], 0);
            var mid = new Vector3((rim[i] + rim[(i + 1) % rim.Length]) * 0.25f, 0);
            f.Tri(front, a, b, mid + back * 0.5f);
            f.Tri(back, b, a, mid + front * 0.5f);
        }
        return f.Build(name);
    }

    /// <summary>A cut gem: table, crown and pointed pavilion, centred so it sits like the ball.</summary>
    static Mesh GemMesh(float scale)
    {
        const int n = 10;
        float tableR = 0.17f * scale, tableY = 0.16f * scale;
        float girdleR = 0.3f * scale, girdleY = 0.05f * scale;
        var bottom = new Vector3(0, -0.27f * scale, 0);
        var top = new Vector3(0, tableY, 0);
        var f = new Faceted();
        var inside = new Vector3(0, -0.02f * scale, 0);
        Vector3 Ring(int k, float r, float y, float turn) { float a = (k + turn) * MathF.Tau / n; return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r); }
        for (int k = 0; k < n; k++)
        {
            var g0 = Ring(k, girdleR, girdleY, 0); var g1 = Ring(k + 1, girdleR, girdleY, 0);
            var t0 = Ring(k, tableR, tableY, 0.5f); var t1 = Ring(k + 1, tableR, tableY, 0.5f);
            f.Tri(top, t0, t1, inside);
            f.Tri(g1, t0, g0, inside);
            f.Tri(g1, t1, t0, inside);
            f.Tri(g0, g1, bottom, inside);
        }
        return f.Build("ball diamond");
    }

    // ---------------------------------------------------------------- ball colours

    static Material? red, orange, yellow, green, lightBlue, darkBlue, violet, pink, brown, white, grey, black;

    static Material Lit(ref Material? slot, string name, byte r, byte g, byte b) => slot ??= new Material(name, Color.FromBytes(r, g, b), ShaderKind.Lit);

    public static Material Red => Lit(ref red, "red", 232, 52, 64);
    public static Material Orange => Lit(ref orange, "orange", 255, 140, 26);
    public static Material Yellow => Lit(ref yellow, "yellow", 255, 214, 10);
    public static Material Green => Lit(ref green, "green", 70, 190, 80);
    public static Material LightBlue => Lit(ref lightBlue, "lightBlue", 80, 196, 248);
    public static Material DarkBlue => Lit(ref darkBlue, "darkBlue", 34, 72, 190);
    public static Material Violet => Lit(ref violet, "violet", 146, 70, 190);
    public static Material Pink => Lit(ref pink, "pink", 255, 122, 184);
    public static Material Brown => Lit(ref brown, "brown", 140, 88, 52);
    public static Material White => Lit(ref white, "white", 246, 246, 246);
    public static Material Grey => Lit(ref grey, "grey", 140, 142, 148);
    public static Material Black => Lit(ref black, "black", 28, 28, 32);

    // ---------------------------------------------------------------- pictures

    const int IconSize = 128;
    static Sprite? iconSphere, iconPyramid, iconCube, iconStar, iconHeart, tick, padlock, ring, glow, characterIcon, backArrow;
    static Sprite[]? characters, silhouettes;

    public static Sprite IconSphere => iconSphere ??= Sprite.FromCoverage("shape sphere", IconSize, (x, y) => Fill(Len(x - 0.5f, y - 0.5f) - 0.36f));
    public static Sprite IconPyramid => iconPyramid ??= Sprite.FromCoverage("shape pyramid", IconSize, (x, y) =>
        // A triangle with its front edge cut in, so it reads as a pyramid seen from a corner.
        MathF.Min(Fill(Triangle(x, y, 0.5f, 0.14f, 0.12f, 0.84f, 0.88f, 0.84f)), 1f - Fill(Segment(x, y, 0.5f, 0.14f, 0.56f, 0.84f) - 0.018f)));
    public static Sprite IconCube => iconCube ??= Sprite.FromCoverage("shape cube", IconSize, (x, y) =>
    {
        // An isometric cube: a hexagon with the three inner edges cut out.
        float hex = Hexagon(x - 0.5f, y - 0.5f, 0.37f);
        float edges = MathF.Min(Segment(x, y, 0.5f, 0.5f, 0.5f, 0.87f), MathF.Min(Segment(x, y, 0.5f, 0.5f, 0.18f, 0.315f), Segment(x, y, 0.5f, 0.5f, 0.82f, 0.315f)));
        return MathF.Min(Fill(hex), 1f - Fill(edges - 0.02f));
    });
    public static Sprite IconStar => iconStar ??= Sprite.FromCoverage("shape star", IconSize, (x, y) => Fill(StarSdf(x - 0.5f, 0.53f - y, 0.4f, 0.17f)));
    public static Sprite IconHeart => iconHeart ??= Sprite.FromCoverage("shape heart", IconSize, (x, y) => Fill(HeartSdf(x, y)));
    public static Sprite IconDiamond => Icons.Diamond;

    /// <summary>A green badge with a white check mark.</summary>
    public static Sprite Tick => tick ??= Painted("tick", IconSize, (x, y, p) =>
    {
        p.Add(Len(x - 0.5f, y - 0.5f) - 0.47f, Color.FromBytes(255, 252, 242));
        p.Add(Len(x - 0.5f, y - 0.5f) - 0.41f, Color.FromBytes(64, 178, 84));
        float check = MathF.Min(Segment(x, y, 0.28f, 0.52f, 0.44f, 0.68f), Segment(x, y, 0.44f, 0.68f, 0.73f, 0.35f)) - 0.055f;
        p.Add(check, Color.FromBytes(255, 255, 255));
    });

    public static Sprite Padlock => padlock ??= Sprite.FromCoverage("padlock", IconSize, (x, y) =>
    {
        float body = RoundBox(x - 0.5f, y - 0.64f, 0.27f, 0.21f, 0.05f);
        float shackle = MathF.Abs(Len(x - 0.5f, y - 0.42f) - 0.17f) - 0.05f;
        shackle = MathF.Max(shackle, y - 0.45f);
        float legs = MathF.Min(RoundBox(x - 0.33f, y - 0.46f, 0.05f, 0.06f, 0f), RoundBox(x - 0.67f, y - 0.46f, 0.05f, 0.06f, 0f));
        float key = MathF.Min(Len(x - 0.5f, y - 0.6f) - 0.05f, RoundBox(x - 0.5f, y - 0.7f, 0.022f, 0.07f, 0.01f));
        return MathF.Min(Fill(MathF.Min(body, MathF.Min(shackle, legs))), 1f - Fill(key));
    });

    /// <summary>The marker around the chosen character.</summary>
    public static Sprite Ring => ring ??= Sprite.FromCoverage("selection ring", 192, (x, y) => Fill192(MathF.Abs(Len(x - 0.5f, y - 0.5f) - 0.465f) - 0.028f));

    /// <summary>A soft round light, brightest at the middle.</summary>
    public static Sprite Glow => glow ??= Sprite.FromCoverage("glow", 128, (x, y) =>
    {
        float r = Len(x - 0.5f, y - 0.5f) / 0.5f;
        float a = MathUtil.Clamp01(1f - r);
        return a * a * (3f - 2f * a);
    });

    /// <summary>The menu's entry to the character shop: a cat's face with pointed ears.</summary>
    public static Sprite CharacterIcon => characterIcon ??= Sprite.FromCoverage("character icon", IconSize, (x, y) =>
    {
        float head = Ellipse(x - 0.5f, y - 0.58f, 0.34f, 0.3f);
        float ears = MathF.Min(Triangle(x, y, 0.16f, 0.52f, 0.2f, 0.12f, 0.48f, 0.34f), Triangle(x, y, 0.52f, 0.34f, 0.8f, 0.12f, 0.84f, 0.52f));
        float eyes = MathF.Min(Len(x - 0.38f, y - 0.56f) - 0.055f, Len(x - 0.62f, y - 0.56f) - 0.055f);
        float nose = Triangle(x, y, 0.45f, 0.68f, 0.55f, 0.68f, 0.5f, 0.74f);
        return MathF.Min(Fill(MathF.Min(head, ears)), 1f - Fill(MathF.Min(eyes, nose)));
    });

    /// <summary>A left-pointing arrow: the way back to the menu.</summary>
    public static Sprite BackArrow => backArrow ??= Sprite.FromCoverage("back arrow", IconSize, (x, y) =>
        Fill(MathF.Min(MathF.Min(Segment(x, y, 0.3f, 0.5f, 0.72f, 0.5f), Segment(x, y, 0.3f, 0.5f, 0.5f, 0.3f)), Segment(x, y, 0.3f, 0.5f, 0.5f, 0.7f)) - 0.055f));

    /// <summary>The characters of the character shop, in shop order.</summary>
    public static Sprite[] Characters => characters ??= new[]
    {
        Painted("mouse", CharacterSize, (x, y, p) => Mouse(x, y, p, crown: false)),
        Painted("cheese", CharacterSize, Cheese),
        Painted("cat", CharacterSize, Cat),
        Painted("frog", CharacterSize, Frog),
        Painted("king mouse", CharacterSize, (x, y, p) => Mouse(x, y, p, crown: true)),
    };

    /// <summary>Each character's outline in one dark colour: how a character looks until it is bought.</summary>
    public static Sprite[] Silhouettes => silhouettes ??= MakeSilhouettes();

    static Sprite[] MakeSilhouettes()
    {
        var src = Characters;
        var result = new Sprite[src.Length];
        var shade = Color.FromBytes(26, 18, 12);
        for (int i = 0; i < src.Length; i++)
        {
            var s = new Sprite(src[i].name + " locked", src[i].width, src[i].height);
            for (int y = 0; y < s.height; y++)
                for (int x = 0; x < s.width; x++)
                    s.SetPixel(x, y, shade.WithAlpha(src[i].GetPixel(x, y).a));
            s.MarkChanged();
            result[i] = s;
        }
        return result;
    }

    internal static void Reset()
    {
        sphere = pyramid = cube = star = heart = diamond = null;
        red = orange = yellow = green = lightBlue = darkBlue = violet = pink = brown = white = grey = black = null;
        iconSphere = iconPyramid = iconCube = iconStar = iconHeart = tick = padlock = ring = glow = characterIcon = backArrow = null;
        characters = silhouettes = null;
    }

    // ---------------------------------------------------------------- characters

    const int CharacterSize = 192;
    static readonly Color Ink = Color.FromBytes(52, 34, 22);
    static readonly Color Blush = Color.FromBytes(255, 140, 160, 140);

    static void Eyes(float x, float y, Painter p, float lx, float rx, float ey, float r)
    {
        p.Add(Len(x - lx, y - ey) - r, Ink);
        p.Add(Len(x - rx, y - ey) - r, Ink);
        p.Add(Len(x - lx - r * 0.35f, y - ey + r * 0.35f) - r * 0.35f, Color.White);
        p.Add(Len(x - rx - r * 0.35f, y - ey + r * 0.35f) - r * 0.35f, Color.White);
    }

    static float Smile(float x, float y, float cx, float cy, float r, float w) =>
        MathF.Max(MathF.Abs(Len(x - cx, y - cy) - r) - w, cy + r * 0.35f - y);

    static void Mouse(float x, float y, Painter p, bool crown)
    {
        float dy = crown ? 0.06f : 0f;
        var fur = Color.FromBytes(176, 178, 190);
        var furDark = Color.FromBytes(146, 148, 162);
        var inner = Color.FromBytes(255, 176, 196);
        float ears = MathF.Min(Len(x - 0.25f, y - 0.3f - dy) - 0.16f, Len(x - 0.75f, y - 0.3f - dy) - 0.16f);
        float head = Ellipse(x - 0.5f, y - 0.58f - dy, 0.3f, 0.27f);
        p.Add(MathF.Min(ears, head) - 0.018f, Ink);
        p.Add(ears, furDark);
        p.Add(MathF.Min(Len(x - 0.25f, y - 0.3f - dy) - 0.1f, Len(x - 0.75f, y - 0.3f - dy) - 0.1f), inner);
        p.Add(head, fur);
        p.Add(Ellipse(x - 0.5f, y - 0.7f - dy, 0.16f, 0.11f), Color.FromBytes(214, 216, 226));
        Eyes(x, y, p, 0.4f, 0.6f, 0.54f + dy, 0.045f);
        p.Add(MathF.Min(Len(x - 0.31f, y - 0.66f - dy) - 0.045f, Len(x - 0.69f, y - 0.66f - dy) - 0.045f), Blush);
        float whiskers = MathF.Min(MathF.Min(Segment(x, y, 0.38f, 0.68f + dy, 0.14f, 0.63f + dy), Segment(x, y, 0.38f, 0.71f + dy, 0.15f, 0.76f + dy)),
            MathF.Min(Segment(x, y, 0.62f, 0.68f + dy, 0.86f, 0.63f + dy), Segment(x, y, 0.62f, 0.71f + dy, 0.85f, 0.76f + dy))) - 0.007f;
        p.Add(whiskers, Ink);
        p.Add(Len(x - 0.5f, y - 0.65f - dy) - 0.04f, Color.FromBytes(236, 96, 132));
        if (!crown) return;
        var gold = Color.FromBytes(255, 204, 46);
        float band = RoundBox(x - 0.5f, y - 0.25f, 0.17f, 0.045f, 0.01f);
        float spikes = MathF.Min(Triangle(x, y, 0.33f, 0.25f, 0.38f, 0.07f, 0.45f, 0.25f),
            MathF.Min(Triangle(x, y, 0.43f, 0.25f, 0.5f, 0.03f, 0.57f, 0.25f), Triangle(x, y, 0.55f, 0.25f, 0.62f, 0.07f, 0.67f, 0.25f)));
        float crownShape = MathF.Min(band, spikes);
        p.Add(crownShape - 0.016f, Ink);
        p.Add(crownShape, gold);
        p.Add(Len(x - 0.5f, y - 0.25f) - 0.025f, Color.FromBytes(226, 60, 80));
        p.Add(MathF.Min(Len(x - 0.4f, y - 0.255f) - 0.016f, Len(x - 0.6f, y - 0.255f) - 0.016f), Color.FromBytes(80, 170, 255));
    }

    static void Cheese(float x, float y, Painter p)
    {
        var top = Color.FromBytes(255, 214, 84);
        var front = Color.FromBytes(250, 186, 46);
        var hole = Color.FromBytes(222, 150, 30);
        // A wedge: a sloped top face over a front face.
        float topFace = Triangle(x, y, 0.12f, 0.5f, 0.88f, 0.5f, 0.88f, 0.2f);
        float frontFace = RoundBox(x - 0.5f, y - 0.66f, 0.38f, 0.16f, 0.02f);
        p.Add(MathF.Min(topFace, frontFace) - 0.02f, Ink);
        p.Add(topFace, top);
        p.Add(frontFace, front);
        float holes = MathF.Min(MathF.Min(Len(x - 0.24f, y - 0.75f) - 0.04f, Len(x - 0.8f, y - 0.6f) - 0.05f),
            MathF.Min(Len(x - 0.74f, y - 0.38f) - 0.035f, Len(x - 0.8f, y - 0.77f) - 0.03f));
        p.Add(MathF.Max(holes, frontFace), hole);
        p.Add(MathF.Max(Len(x - 0.74f, y - 0.38f) - 0.035f, topFace), hole);
        Eyes(x, y, p, 0.42f, 0.6f, 0.6f, 0.04f);
        p.Add(Smile(x, y, 0.51f, 0.63f, 0.07f, 0.012f), Ink);
        p.Add(MathF.Min(Len(x - 0.33f, y - 0.68f) - 0.035f, Len(x - 0.69f, y - 0.68f) - 0.035f), Blush);
    }

    static void Cat(float x, float y, Painter p)
    {
        var fur = Color.FromBytes(255, 156, 64);
        var stripe = Color.FromBytes(222, 110, 30);
        float head = Ellipse(x - 0.5f, y - 0.58f, 0.31f, 0.27f);
        float ears = MathF.Min(Triangle(x, y, 0.2f, 0.5f, 0.22f, 0.16f, 0.46f, 0.34f), Triangle(x, y, 0.54f, 0.34f, 0.78f, 0.16f, 0.8f, 0.5f));
        p.Add(MathF.Min(head, ears) - 0.018f, Ink);
        p.Add(ears, fur);
        p.Add(MathF.Min(Triangle(x, y, 0.26f, 0.42f, 0.27f, 0.24f, 0.4f, 0.35f), Triangle(x, y, 0.6f, 0.35f, 0.73f, 0.24f, 0.74f, 0.42f)), Color.FromBytes(255, 182, 196));
        p.Add(head, fur);
        float stripes = MathF.Min(RoundBox(x - 0.5f, y - 0.37f, 0.022f, 0.05f, 0.01f),
            MathF.Min(RoundBox(x - 0.43f, y - 0.38f, 0.018f, 0.04f, 0.01f), RoundBox(x - 0.57f, y - 0.38f, 0.018f, 0.04f, 0.01f)));
        p.Add(stripes, stripe);
        p.Add(Ellipse(x - 0.5f, y - 0.7f, 0.15f, 0.1f), Color.FromBytes(255, 226, 196));
        // Green eyes with slit pupils.
        p.Add(MathF.Min(Ellipse(x - 0.39f, y - 0.55f, 0.055f, 0.05f), Ellipse(x - 0.61f, y - 0.55f, 0.055f, 0.05f)), Color.FromBytes(120, 200, 80));
        p.Add(MathF.Min(Ellipse(x - 0.39f, y - 0.55f, 0.016f, 0.045f), Ellipse(x - 0.61f, y - 0.55f, 0.016f, 0.045f)), Ink);
        p.Add(Triangle(x, y, 0.47f, 0.64f, 0.53f, 0.64f, 0.5f, 0.68f), Color.FromBytes(236, 96, 132));
        p.Add(MathF.Min(Smile(x, y, 0.465f, 0.67f, 0.035f, 0.009f), Smile(x, y, 0.535f, 0.67f, 0.035f, 0.009f)), Ink);
        float whiskers = MathF.Min(MathF.Min(Segment(x, y, 0.36f, 0.68f, 0.12f, 0.64f), Segment(x, y, 0.36f, 0.71f, 0.13f, 0.75f)),
            MathF.Min(Segment(x, y, 0.64f, 0.68f, 0.88f, 0.64f), Segment(x, y, 0.64f, 0.71f, 0.87f, 0.75f))) - 0.007f;
        p.Add(whiskers, Ink);
    }

    static void Frog(float x, float y, Painter p)
    {
        var skin = Color.FromBytes(116, 204, 90);
        var belly = Color.FromBytes(196, 236, 150);
        float head = Ellipse(x - 0.5f, y - 0.62f, 0.36f, 0.25f);
        float bumps = MathF.Min(Len(x - 0.32f, y - 0.38f) - 0.13f, Len(x - 0.68f, y - 0.38f) - 0.13f);
        p.Add(MathF.Min(head, bumps) - 0.018f, Ink);
        p.Add(bumps, skin);
        p.Add(head, skin);
        p.Add(Ellipse(x - 0.5f, y - 0.74f, 0.2f, 0.1f), belly);
        p.Add(MathF.Min(Len(x - 0.32f, y - 0.38f) - 0.09f, Len(x - 0.68f, y - 0.38f) - 0.09f), Color.White);
        Eyes(x, y, p, 0.33f, 0.67f, 0.39f, 0.05f);
        p.Add(Smile(x, y, 0.5f, 0.56f, 0.17f, 0.014f), Ink);
        p.Add(MathF.Min(Len(x - 0.24f, y - 0.66f) - 0.045f, Len(x - 0.76f, y - 0.66f) - 0.045f), Blush);
        p.Add(MathF.Min(Len(x - 0.46f, y - 0.56f) - 0.012f, Len(x - 0.54f, y - 0.56f) - 0.012f), Color.FromBytes(60, 120, 50));
    }

    // ---------------------------------------------------------------- drawing helpers

    /// <summary>Paints layers from the back forwards: each layer is a signed distance (negative inside) and a colour.</summary>
    sealed class Painter
    {
        public float r, g, b, a;
        public float Aa = 1f / 128f;

        public void Add(float distance, Color c)
        {
            float cover = Math.Clamp(0.5f - distance / Aa, 0f, 1f) * c.a;
            if (cover <= 0f) return;
            // Straight-alpha "over".
            float outA = cover + a * (1f - cover);
            if (outA <= 0f) return;
            r = (c.r * cover + r * a * (1f - cover)) / outA;
            g = (c.g * cover + g * a * (1f - cover)) / outA;
            b = (c.b * cover + b * a * (1f - cover)) / outA;
            a = outA;
        }
    }

    static Sprite Painted(string name, int size, Action<float, float, Painter> paint)
    {
        var s = new Sprite(name, size, size);
        var p = new Painter { Aa = 1f / size };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                p.r = p.g = p.b = p.a = 0;
                paint((x + 0.5f) / size, (y + 0.5f) / size, p);
                s.SetPixel(x, y, new Color(p.r, p.g, p.b, p.a));
            }
        s.MarkChanged();
        return s;
    }

    static float Fill(float d) => Math.Clamp(0.5f - d * IconSize, 0f, 1f);
    static float Fill192(float d) => Math.Clamp(0.5f - d * 192f, 0f, 1f);
    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    static float RoundBox(float x, float y, float hx, float hy, float r)
    {
        float dx = MathF.Abs(x) - hx + r, dy = MathF.Abs(y) - hy + r;
        return Len(MathF.Max(dx, 0), MathF.Max(dy, 0)) + MathF.Min(MathF.Max(dx, dy), 0) - r;
    }

    // Good enough for the soft shapes drawn here: exact on the axes, close elsewhere.
    static float Ellipse(float x, float y, float rx, float ry) => (Len(x / rx, y / ry) - 1f) * MathF.Min(rx, ry);

    static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float abx = bx - ax, aby = by - ay;
        float t = Math.Clamp(((px - ax) * abx + (py - ay) * aby) / (abx * abx + aby * aby), 0f, 1f);
        return Len(px - ax - abx * t, py - ay - aby * t);
    }

    static float Triangle(float px, float py, float ax, float ay, float bx, float by, float cx, float cy)
    {
        float d = MathF.Min(Segment(px, py, ax, ay, bx, by), MathF.Min(Segment(px, py, bx, by, cx, cy), Segment(px, py, cx, cy, ax, ay)));
        float s1 = Cross(bx - ax, by - ay, px - ax, py - ay);
        float s2 = Cross(cx - bx, cy - by, px - bx, py - by);
        float s3 = Cross(ax - cx, ay - cy, px - cx, py - cy);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    static float Cross(float ax, float ay, float bx, float by) => ax * by - ay * bx;

    static float Hexagon(float x, float y, float r)
    {
        // Pointy-top hexagon of circumradius r.
        x = MathF.Abs(x); y = MathF.Abs(y);
        float k = 0.8660254f;
        return MathF.Max(x * 1f - r * k, (x * 0.5f + y * k) - r * k);
    }

    static float StarSdf(float x, float y, float outer, float inner)
    {
        // Inside test and distance against the ten edges of the outline.
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            float ai = MathF.PI / 2f + i * MathF.PI / 5f, aj = MathF.PI / 2f + j * MathF.PI / 5f;
            float ri = (i & 1) == 0 ? outer : inner, rj = (j & 1) == 0 ? outer : inner;
            float xi = MathF.Cos(ai) * ri, yi = MathF.Sin(ai) * ri, xj = MathF.Cos(aj) * rj, yj = MathF.Sin(aj) * rj;
            best = MathF.Min(best, Segment(x, y, xi, yi, xj, yj));
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside ? -best : best;
    }

    static float HeartSdf(float x, float y)
    {
        // Two discs over a point: the usual icon heart.
        float lobes = MathF.Min(Len(x - 0.34f, y - 0.38f) - 0.19f, Len(x - 0.66f, y - 0.38f) - 0.19f);
        float point = Triangle(x, y, 0.16f, 0.45f, 0.84f, 0.45f, 0.5f, 0.86f);
        return MathF.Min(lobes, point);
    }
}
