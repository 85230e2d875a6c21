using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// Triangle mesh data, generated in code. The host uploads it to the GPU on first use and again when
/// <see cref="Version"/> changes. Meshes are shared freely between renderers.
/// </summary>
public sealed class Mesh
{
    public string name;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    /// <summary>Texture coordinates; optional (empty or one per vertex).</summary>
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Indices, three per triangle, counter-clockwise seen from the front.</summary>
    public ushort[] triangles = Array.Empty<ushort>();
    /// <summary>Bounds in the mesh's own space.</summary>
    public Vector3 boundsMin, boundsMax;
    public int Version { get; private set; }

    /// <summary>Handle the host keeps for its uploaded copy.</summary>
    internal object? hostData;

    public Mesh(string name = "mesh") => this.name = name;

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    /// <summary>Call after changing the arrays: recomputes bounds and asks the host to upload again.</summary>
    public void MarkChanged()
    {
        if (vertices.Length > 0)
        {
            var mn = vertices[0]; var mx = vertices[0];
            for (int i = 1; i < vertices.Length; i++) { mn = Vector3.Min(mn, vertices[i]); mx = Vector3.Max(mx, vertices[i]); }
            boundsMin = mn; boundsMax = mx;
        }
        Version++;
    }

    /// <summary>
    /// Sets normals from the triangles (smooth where triangles share vertices). Seen from the front a triangle
    /// (a, b, c) runs counter-clockwise; on the screen x runs right, y up and z away from the viewer, so its
    /// outward normal is cross(c − a, b − a). The host takes each triangle's front from its normals, so meshes
    /// with normals drawn the other way round still show their outside.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[c] - vertices[a], vertices[b] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        normals = n;
        Version++;
    }
}
