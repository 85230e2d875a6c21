using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// Meshes of the collision shapes, so what the player sees is what the ball hits. Caps and end faces are flat,
/// curved walls have smooth radial normals, triangles are counter-clockwise seen from outside (the winding
/// <see cref="Mesh.RecalculateNormals"/> reads: outward normal along cross(c − a, b − a)). Every vertex lies on
/// the matching collider's surface.
/// </summary>
public static class ShapeMeshes
{
    /// <summary>
    /// A slice of a thick ring around +y (angle convention of <see cref="AnnularSectorCollider"/>: 0° along +x,
    /// 90° along −z, the sense of a positive turn about +y). A span of 360° or more gives a closed ring; an inner
    /// radius of 0 a pie slice.
    /// </summary>
    public static Mesh AnnularSector(float inner, float outer, float startDeg, float endDeg, float yMin, float yMax, int segmentsPerArc)
    {
        if (segmentsPerArc < 1) throw new ArgumentOutOfRangeException(nameof(segmentsPerArc), "needs at least one segment");
        float ri = MathF.Max(0f, MathF.Min(inner, outer)), ro = MathF.Max(0f, MathF.Max(inner, outer));
        float y0 = MathF.Min(yMin, yMax), y1 = MathF.Max(yMin, yMax);
        float span = AnnularSectorCollider.SpanOf(startDeg, endDeg);
        bool full = span >= 360f;
        bool pie = ri <= 0f;
        int n = segmentsPerArc;
        int ringVerts = n + 1;
        int vCount = 2 * 2 * ringVerts /* caps */ + 2 * ringVerts /* outer */ + (pie ? 0 : 2 * ringVerts) + (full ? 0 : 8);
        if (vCount > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(segmentsPerArc), "too many segments for 16-bit indices");

        var v = new List<Vector3>(vCount);
        var nr = new List<Vector3>(vCount);
        var uv = new List<Vector2>(vCount);
        var tri = new List<ushort>(vCount * 3);

        var cs = new float[n + 1];
        var sn = new float[n + 1];
        for (int i = 0; i <= n; i++)
        {
            double a = (startDeg + span * i / (double)n) * (Math.PI / 180.0);
            cs[i] = (float)Math.Cos(a);
            sn[i] = (float)Math.Sin(a);
        }
        Vector3 P(int i, float r, float y) => new(cs[i] * r, y, -sn[i] * r);

        // Caps: inner row then outer row.
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? y1 : y0;
            var normal = cap == 0 ? Vector3.UnitY : -Vector3.UnitY;
            int baseI = v.Count;
            for (int i = 0; i <= n; i++) { v.Add(P(i, ri, y)); nr.Add(normal); uv.Add(new Vector2(i / (float)n, 0)); }
            for (int i = 0; i <= n; i++) { v.Add(P(i, ro, y)); nr.Add(normal); uv.Add(new Vector2(i / (float)n, 1)); }
            for (int i = 0; i < n; i++)
            {
                int in0 = baseI + i, in1 = in0 + 1, out0 = baseI + ringVerts + i, out1 = out0 + 1;
                if (cap == 0)
                {
                    Tri(tri, in0, out0, out1);
                    if (!pie) Tri(tri, in0, out1, in1);
                }
                else
                {
                    Tri(tri, in0, out1, out0);
                    if (!pie) Tri(tri, in0, in1, out1);
                }
            }
        }

        // Outer wall, then inner wall (normals radial, smooth).
        for (int wall = 0; wall < (pie ? 1 : 2); wall++)
        {
            float r = wall == 0 ? ro : ri;
            float sign = wall == 0 ? 1f : -1f;
            int baseI = v.Count;
            for (int i = 0; i <= n; i++)
            {
                var radial = new Vector3(cs[i], 0, -sn[i]) * sign;
                v.Add(P(i, r, y0)); nr.Add(radial); uv.Add(new Vector2(i / (float)n, 0));
                v.Add(P(i, r, y1)); nr.Add(radial); uv.Add(new Vector2(i / (float)n, 1));
            }
            for (int i = 0; i < n; i++)
            {
                int b0 = baseI + 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
                if (wall == 0) { Tri(tri, b0, b1, t0); Tri(tri, t0, b1, t1); }
                else { Tri(tri, b0, t0, b1); Tri(tri, t0, t1, b1); }
            }
        }

        // End faces, flat.
        if (!full)
        {
            for (int end = 0; end < 2; end++)
            {
                int i = end == 0 ? 0 : n;
                // Outward at the start points against increasing angle, at the end along it.
                var normal = end == 0 ? new Vector3(sn[i], 0, cs[i]) : new Vector3(-sn[i], 0, -cs[i]);
                int baseI = v.Count;
                v.Add(P(i, ri, y0)); v.Add(P(i, ro, y0)); v.Add(P(i, ro, y1)); v.Add(P(i, ri, y1));
                for (int k = 0; k < 4; k++) nr.Add(normal);
                uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(0, 1));
                if (end == 0) { Tri(tri, baseI, baseI + 1, baseI + 2); Tri(tri, baseI, baseI + 2, baseI + 3); }
                else { Tri(tri, baseI, baseI + 2, baseI + 1); Tri(tri, baseI, baseI + 3, baseI + 2); }
            }
        }

        return Finish("annular sector", v, nr, uv, tri);
    }

    /// <summary>An axis-aligned box with flat faces.</summary>
    public static Mesh Box(Vector3 center, Vector3 size)
    {
        var h = Vector3.Abs(size) * 0.5f;
        var v = new List<Vector3>(24);
        var nr = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var tri = new List<ushort>(36);
        for (int axis = 0; axis < 3; axis++)
        {
            for (int side = 0; side < 2; side++)
            {
                float sgn = side == 0 ? 1f : -1f;
                var n = Axis(axis) * sgn;
                // Two tangents with t1 x t2 = n, so (t1, t2) runs right-handed about the outward normal.
                var t1 = Axis((axis + 1) % 3);
                var t2 = Axis((axis + 2) % 3) * sgn;
                int baseI = v.Count;
                for (int k = 0; k < 4; k++)
                {
                    float a = k == 0 || k == 3 ? -1f : 1f;
                    float b = k < 2 ? -1f : 1f;
                    v.Add(center + (n + t1 * a + t2 * b) * h);
                    nr.Add(n);
                    uv.Add(new Vector2((a + 1) * 0.5f, (b + 1) * 0.5f));
                }
                Tri(tri, baseI, baseI + 1, baseI + 2);
                Tri(tri, baseI, baseI + 2, baseI + 3);
            }
        }
        return Finish("box", v, nr, uv, tri);
    }

    /// <summary>A latitude-longitude sphere around the origin with smooth normals.</summary>
    public static Mesh Sphere(float radius, int rings, int sectors)
    {
        if (rings < 2 || sectors < 3) throw new ArgumentOutOfRangeException(nameof(rings), "needs at least 2 rings and 3 sectors");
        int vCount = (rings + 1) * (sectors + 1);
        if (vCount > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(rings), "too many vertices for 16-bit indices");
        var v = new List<Vector3>(vCount);
        var nr = new List<Vector3>(vCount);
        var uv = new List<Vector2>(vCount);
        var tri = new List<ushort>(rings * sectors * 6);
        for (int j = 0; j <= rings; j++)
        {
            double phi = Math.PI * j / rings; // from the top
            float sp = (float)Math.Sin(phi), cp = (float)Math.Cos(phi);
            for (int k = 0; k <= sectors; k++)
            {
                double th = 2.0 * Math.PI * k / sectors;
                var n = new Vector3(sp * (float)Math.Cos(th), cp, -sp * (float)Math.Sin(th));
                v.Add(n * radius);
                nr.Add(n);
                uv.Add(new Vector2(k / (float)sectors, j / (float)rings));
            }
        }
        int row = sectors + 1;
        for (int j = 0; j < rings; j++)
        {
            for (int k = 0; k < sectors; k++)
            {
                int a = j * row + k, b = a + 1, c = a + row, d = c + 1;
                if (j != 0) Tri(tri, a, c, b);
                if (j != rings - 1) Tri(tri, b, c, d);
            }
        }
        return Finish("sphere", v, nr, uv, tri);
    }

    /// <summary>Moves every vertex of the mesh by <paramref name="offset"/>.</summary>
    public static void Offset(Mesh mesh, Vector3 offset)
    {
        for (int i = 0; i < mesh.vertices.Length; i++) mesh.vertices[i] += offset;
        mesh.MarkChanged();
    }

    static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>
    /// Adds a triangle given with cross(b − a, c − a) pointing out. It is stored as (a, c, b): the mesh winding,
    /// counter-clockwise seen from the front with the screen's z away from the viewer, has its outward normal
    /// along cross(third − first, second − first).
    /// </summary>
    static void Tri(List<ushort> t, int a, int b, int c)
    {
        t.Add((ushort)a);
        t.Add((ushort)c);
        t.Add((ushort)b);
    }

    static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<ushort> tri)
    {
        var m = new Mesh(name)
        {
            vertices = v.ToArray(),
            normals = n.ToArray(),
            uv = uv.ToArray(),
            triangles = tri.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}
