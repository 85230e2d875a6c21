using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The six ball shapes of the ball shop, made in code on first use and kept for the launch.</summary>
public static class BallMeshes
{
    // Each shape is listed with the scale the shop gives the ball; the meshes are made that much larger, so
    // every shape shows at about the ball's own size.
    public const float SphereScale = 0.4f, PyramidScale = 0.4f, CubeScale = 0.35f, StarScale = 0.5f, HeartScale = 0.42f, DiamondScale = 0.3f;

    static Mesh? sphere, pyramid, cube, star, heart, diamond;

    public static Mesh Sphere => sphere ?? MadeOnce.Keep(ref sphere, Named(ShapeMeshes.Sphere(Tuning.BallRadius / SphereScale, 14, 20), "ball sphere"));
    public static Mesh Pyramid => pyramid ?? MadeOnce.Keep(ref pyramid, PyramidMesh(Tuning.BallRadius / PyramidScale));
    public static Mesh Cube => cube ?? MadeOnce.Keep(ref cube, CubeMesh(0.245f / CubeScale));
    public static Mesh Star => star ?? MadeOnce.Keep(ref star, PuffyOutline("ball star", StarOutline(0.36f / StarScale, 0.16f / StarScale), 0.13f / StarScale));
    public static Mesh Heart => heart ?? MadeOnce.Keep(ref heart, PuffyOutline("ball heart", HeartOutline(0.31f / HeartScale), 0.13f / HeartScale));
    public static Mesh Diamond => diamond ?? MadeOnce.Keep(ref diamond, GemMesh(1f / DiamondScale));

    static Mesh Named(Mesh m, string name)
    {
        m.name = name;
        return m;
    }

    /// <summary>A square pyramid standing on its base, its base as low as the ball's bottom.</summary>
    static Mesh PyramidMesh(float r)
    {
        var f = new FacetedMesh();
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
        var f = new FacetedMesh();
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
        var f = new FacetedMesh();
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
        var f = new FacetedMesh();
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
}
