/*
 * Checks collider geometry in three ways: the local box, the world box and distance of a placed
 * sector, and the meshes built for sectors, boxes and spheres. Angles run from +x towards -z, so a
 * point at angle a and radius r lies at (r·cos a, -r·sin a). The mesh test uses each collider's
 * SignedDistance as the reference for its mesh, so shape and mesh are held to each other rather
 * than to stored vertices. No physics step is run; a world exists only to own the objects.
 */
using System.Numerics;
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Physics;

public sealed class ShapeTests
{
    /// <summary>
    /// The extremes depend on which axes the arc crosses. 45..135 crosses 90°, so z reaches the
    /// full outer radius -2, while its other limit comes from the inner corners: -1·sin 45° =
    /// -0.70711. In 350..10 the start is above the end, so the arc wraps through 0° and the
    /// smallest x is 0.5·cos 10° = 0.49240.
    /// </summary>
    [Theory]
    // inner, outer, start, end -> x range, z range (0° is +x, 90° is -z)
    [InlineData(1f, 2f, 0f, 90f, 0f, 2f, -2f, 0f)]
    [InlineData(1f, 2f, 45f, 135f, -1.41421f, 1.41421f, -2f, -0.70711f)]
    [InlineData(0.5f, 1f, 350f, 10f, 0.49240f, 1f, -0.17365f, 0.17365f)]
    [InlineData(0.5f, 1f, 0f, 360f, -1f, 1f, -1f, 1f)]
    [InlineData(0f, 1f, 180f, 270f, -1f, 0f, 0f, 1f)]
    public void SectorLocalBounds(float inner, float outer, float start, float end, float x0, float x1, float z0, float z1)
    {
        var w = new World();
        var c = new GameObject(w, "part").AddComponent<AnnularSectorCollider>(s => s.Set(inner, outer, start, end, -0.3f, 0.1f));
        var b = c.LocalBounds;
        Assert.Equal(x0, b.Min.X, 4); Assert.Equal(x1, b.Max.X, 4);
        Assert.Equal(z0, b.Min.Z, 4); Assert.Equal(z1, b.Max.Z, 4);
        Assert.Equal(-0.3f, b.Min.Y, 5); Assert.Equal(0.1f, b.Max.Y, 5);
        // At the identity transform the world box is the local one.
        Assert.Equal(b.Min, c.bounds.Min, new Vec3Tolerance(1e-5f));
        Assert.Equal(b.Max, c.bounds.Max, new Vec3Tolerance(1e-5f));
    }

    [Fact]
    public void SectorWorldBoundsFollowTheTransform()
    {
        var w = new World();
        var go = new GameObject(w, "part");
        go.transform.LocalPosition = new Vector3(10, 5, 0);
        go.transform.LocalEulerAngles = new Vector3(0, 90, 0); // 0..90 becomes 90..180
        go.transform.LocalScale = new Vector3(2, 2, 2);
        var c = go.AddComponent<AnnularSectorCollider>(s => s.Set(1, 2, 0, 90, 0, 0.3f));
        var b = c.bounds;
        // Scaling by 2 turns radius 2 into 4 and height 0.3 into 0.6. The quadrant 90..180 spans
        // -x and -z, so x runs from 10 - 4 to 10, z from -4 to 0 and y from 5 to 5.6.
        Assert.Equal(new Vector3(6, 5, -4), b.Min, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(10, 5.6f, 0), b.Max, new Vec3Tolerance(1e-4f));
        // The turned, scaled shape: a point over the middle of the slab at angle 135°, radius 3.
        var mid = new Vector3(10 + 3 * MathF.Cos(MathF.PI * 0.75f), 5.3f, -3 * MathF.Sin(MathF.PI * 0.75f));
        // Scaled radii run from 2 to 4, so radius 3 is 1 away from both arcs. The top and bottom
        // are only 0.3 away and decide the distance. One unit higher, y is 6.3, which is 0.7 above
        // the top at 5.6.
        Assert.Equal(-0.3f, c.SignedDistance(mid), 4);
        Assert.Equal(0.7f, c.SignedDistance(mid + new Vector3(0, 1, 0)), 4);
    }

    /// <summary>
    /// The sectors cover separate cases: a thin wedge, one with no inner arc, a closed ring, an arc
    /// whose end passes 360 and one wider than half a turn.
    /// </summary>
    public static TheoryData<string> Shapes => new()
    {
        "sector 0.5 2 0 30", "sector 0 1 10 100", "sector 0.5 1 0 360", "sector 1 1.5 300 420", "sector 0.3 1 20 270",
        "box", "sphere",
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void MeshLiesOnTheShapeAndFacesOut(string shape)
    {
        var w = new World();
        var go = new GameObject(w, "shape");
        Collider col;
        Mesh mesh;
        if (shape == "box")
        {
            var b = go.AddComponent<BoxCollider>(c => { c.center = new Vector3(0.5f, -1, 2); c.size = new Vector3(1, 0.3f, 2.5f); });
            (col, mesh) = (b, b.BuildMesh());
        }
        else if (shape == "sphere")
        {
            var s = go.AddComponent<SphereCollider>(c => c.radius = 0.25f);
            (col, mesh) = (s, ShapeMeshes.Sphere(0.25f, 14, 20));
        }
        else
        {
            var a = shape.Split(' ');
            float inner = float.Parse(a[1]), outer = float.Parse(a[2]), start = float.Parse(a[3]), end = float.Parse(a[4]);
            var sec = go.AddComponent<AnnularSectorCollider>(c => c.Set(inner, outer, start, end, -0.3f, 0f));
            (col, mesh) = (sec, sec.BuildMesh(5));
        }

        Assert.True(mesh.VertexCount > 0 && mesh.normals.Length == mesh.VertexCount && mesh.uv.Length == mesh.VertexCount);
        Assert.True(mesh.Version > 0);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.vertices[i];
            var n = mesh.normals[i];
            // The object stays at the identity transform, so local mesh vertices can go straight
            // into a distance query that takes world points.
            Assert.True(MathF.Abs(col.SignedDistance(v)) < 1e-4f, "vertex " + i + " " + v + " off the surface by " + col.SignedDistance(v));
            Assert.Equal(1f, n.Length(), 4);
            // A step of 0.01 along the normal must gain over half that distance. The slack admits
            // normals that are not exactly perpendicular to the nearest face.
            Assert.True(col.SignedDistance(v + n * 0.01f) > 0.005f, "normal " + i + " points in");
        }
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            int a = mesh.triangles[i], b = mesh.triangles[i + 1], c = mesh.triangles[i + 2];
            // The edge to c comes first in the product, matching the front side that MeshTests
            // expects. With a=(0,0), b=(1,0), c=(0,1) in a plane of constant z, it gives (0,0,-1).
            var face = Vector3.Cross(mesh.vertices[c] - mesh.vertices[a], mesh.vertices[b] - mesh.vertices[a]);
            // The length is twice the triangle's area. A collapsed triangle would give a zero dot
            // product below and be reported as facing in.
            Assert.True(face.Length() > 1e-8f, "degenerate triangle " + i / 3);
            Assert.True(Vector3.Dot(face, mesh.normals[a] + mesh.normals[b] + mesh.normals[c]) > 0, "triangle " + i / 3 + " faces in");
        }
        // Arcs are drawn as chords, so the mesh fits inside the shape's box.
        var lb = col.LocalBounds.Expand(1e-4f);
        Assert.True(lb.Contains(mesh.boundsMin) && lb.Contains(mesh.boundsMax));
    }
}
