/*
 * Turns a few sizes into triangle meshes, and a direction into the rotation that aims an object
 * along it. Each shape method makes its own Builder, adds vertices with their normals, joins the
 * returned indices into triangles or quads and finishes with Build, so calls share no state.
 * Shapes pass the direction a face should look in, and Triangle settles the winding from it; a
 * wrong direction therefore turns the face round. SampleScreen uses the results for its tower,
 * ball, backdrop, camera and light.
 */
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Tests.Desktop;

/// <summary>Meshes for the test game's screen, built in code: a ring sector, a sphere, a cylinder, a quad.</summary>
internal static class SampleMeshes
{
    sealed class Builder
    {
        readonly List<Vector3> v = new();
        readonly List<Vector3> n = new();
        readonly List<ushort> t = new();

        /// <summary>
        /// Returns the index that Triangle and Quad take. It is a ushort, so one mesh can address
        /// at most 65,536 vertices. The normal may have any length except zero, which cannot be
        /// normalised.
        /// </summary>
        public ushort Vertex(Vector3 p, Vector3 normal)
        {
            v.Add(p);
            n.Add(Vector3.Normalize(normal));
            return (ushort)(v.Count - 1);
        }

        /// <summary>A triangle whose front faces <paramref name="outward"/> (counter-clockwise seen from there).</summary>
        public void Triangle(ushort a, ushort b, ushort c, Vector3 outward)
        {
            // The cross product is taken as c then b, to suit axes where +z points away from the
            // viewer. With a at the origin, b at +x, c at +y and outward -z, it gives (0, 0, -1),
            // so the order stays; with outward +z, b and c swap.
            var face = Vector3.Cross(v[c] - v[a], v[b] - v[a]);
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }

        /// <summary>
        /// The corners must follow the outline, in either direction, because the quad is split
        /// along the diagonal from a to c.
        /// </summary>
        public void Quad(ushort a, ushort b, ushort c, ushort d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        /// <summary>A flat quad with its own four vertices.</summary>
        public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal) =>
            Quad(Vertex(a, normal), Vertex(b, normal), Vertex(c, normal), Vertex(d, normal), normal);

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), triangles = t.ToArray() };
            m.MarkChanged();
            return m;
        }
    }

    /// <summary>
    /// Angle 0 is +x and a quarter turn is +z; with radius 1 and height 0 the result doubles as a
    /// horizontal unit normal.
    /// </summary>
    static Vector3 Polar(float r, float angle, float y) => new(r * MathF.Cos(angle), y, r * MathF.Sin(angle));

    /// <summary>A slice of a thick ring: radii, an angle range in degrees (from +x towards +z), a height range.</summary>
    public static Mesh RingSector(float inner, float outer, float fromDeg, float toDeg, float bottom, float top, int steps)
    {
        var b = new Builder();
        float a0 = fromDeg * MathUtil.Deg2Rad, a1 = toDeg * MathUtil.Deg2Rad;
        for (int i = 0; i < steps; i++)
        {
            // Both edges come from the step number, not a running sum, so one step's end equals
            // the next one's start and no crack opens. From 0 to 29 degrees in 6 steps, each
            // covers about 4.8 degrees.
            float x0 = a0 + (a1 - a0) * i / steps, x1 = a0 + (a1 - a0) * (i + 1) / steps;
            b.FlatQuad(Polar(inner, x0, top), Polar(outer, x0, top), Polar(outer, x1, top), Polar(inner, x1, top), Vector3.UnitY);
            b.FlatQuad(Polar(inner, x0, bottom), Polar(outer, x0, bottom), Polar(outer, x1, bottom), Polar(inner, x1, bottom), -Vector3.UnitY);
            var r0 = Polar(1, x0, 0); var r1 = Polar(1, x1, 0);
            // The walls use the edge directions as vertex normals, for smooth shading across
            // steps, and the middle direction only to choose the winding.
            var mid = Polar(1, (x0 + x1) * 0.5f, 0);
            b.Quad(b.Vertex(Polar(outer, x0, bottom), r0), b.Vertex(Polar(outer, x1, bottom), r1),
                b.Vertex(Polar(outer, x1, top), r1), b.Vertex(Polar(outer, x0, top), r0), mid);
            b.Quad(b.Vertex(Polar(inner, x0, bottom), -r0), b.Vertex(Polar(inner, x1, bottom), -r1),
                b.Vertex(Polar(inner, x1, top), -r1), b.Vertex(Polar(inner, x0, top), -r0), -mid);
        }
        // The cut faces look along the circle's tangent, away from the slice: at 0 degrees the
        // start normal is (0, 0, -1).
        var startNormal = new Vector3(MathF.Sin(a0), 0, -MathF.Cos(a0));
        var endNormal = new Vector3(-MathF.Sin(a1), 0, MathF.Cos(a1));
        b.FlatQuad(Polar(inner, a0, bottom), Polar(outer, a0, bottom), Polar(outer, a0, top), Polar(inner, a0, top), startNormal);
        b.FlatQuad(Polar(inner, a1, bottom), Polar(outer, a1, bottom), Polar(outer, a1, top), Polar(inner, a1, top), endNormal);
        return b.Build("ring sector");
    }

    public static Mesh Sphere(float radius, int rings, int segments)
    {
        var b = new Builder();
        // The extra column repeats longitude 0 at a full turn, so the last segment joins up
        // without wrapping its index.
        var idx = new ushort[rings + 1, segments + 1];
        for (int i = 0; i <= rings; i++)
        {
            float lat = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float lon = MathF.Tau * j / segments;
                var d = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                idx[i, j] = b.Vertex(d * radius, d);
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                float lat = MathF.PI * (i + 0.5f) / rings, lon = MathF.Tau * (j + 0.5f) / segments;
                var outward = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                // At each pole a whole row of vertices falls on one point, so the triangle that
                // would have no area is left out: 14 rings of 22 segments give 572 triangles, not
                // 616.
                if (i > 0) b.Triangle(idx[i, j], idx[i, j + 1], idx[i + 1, j + 1], outward);
                if (i < rings - 1) b.Triangle(idx[i, j], idx[i + 1, j + 1], idx[i + 1, j], outward);
            }
        return b.Build("sphere");
    }

    public static Mesh Cylinder(float radius, float bottom, float top, int segments)
    {
        var b = new Builder();
        for (int j = 0; j < segments; j++)
        {
            float x0 = MathF.Tau * j / segments, x1 = MathF.Tau * (j + 1) / segments;
            var r0 = Polar(1, x0, 0); var r1 = Polar(1, x1, 0);
            b.Quad(b.Vertex(Polar(radius, x0, bottom), r0), b.Vertex(Polar(radius, x1, bottom), r1),
                b.Vertex(Polar(radius, x1, top), r1), b.Vertex(Polar(radius, x0, top), r0), Polar(1, (x0 + x1) * 0.5f, 0));
            // The caps need their own rim vertices, since the wall's normals point sideways.
            b.Triangle(b.Vertex(new Vector3(0, top, 0), Vector3.UnitY), b.Vertex(Polar(radius, x0, top), Vector3.UnitY), b.Vertex(Polar(radius, x1, top), Vector3.UnitY), Vector3.UnitY);
            b.Triangle(b.Vertex(new Vector3(0, bottom, 0), -Vector3.UnitY), b.Vertex(Polar(radius, x0, bottom), -Vector3.UnitY), b.Vertex(Polar(radius, x1, bottom), -Vector3.UnitY), -Vector3.UnitY);
        }
        return b.Build("cylinder");
    }

    /// <summary>A rectangle in the local x-y plane facing -z (towards a camera looking along +z at it).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder();
        float w = width * 0.5f, h = height * 0.5f;
        b.FlatQuad(new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0), -Vector3.UnitZ);
        return b.Build("quad");
    }

    /// <summary>A rotation whose forward axis points along <paramref name="forward"/>, up as close to <paramref name="up"/> as it allows.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is parallel to forward the cross product vanishes, so world z stands in for up,
        // which works for a vertical forward.
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the rows are the images of the x, y and z
        // axes: right, up, forward.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
