using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>Builds a flat-shaded mesh from triangles, each given in any order and turned to face away from <c>inside</c>.</summary>
internal sealed class FacetedMesh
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
