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
}
