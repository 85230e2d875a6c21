using System.Numerics;
using System.Runtime.CompilerServices;
using Cheesefall.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Mesh = Cheesefall.Platform.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Cheesefall.Desktop;

/// <summary>A mesh as uploaded.</summary>
internal sealed class GpuMesh
{
    public RlMesh Mesh;
    public bool Uploaded;
    public int Version = -1;
    public int Id;
    /// <summary>Bounding sphere in the mesh's own space (for culling) and its height range (for gradients).</summary>
    public Vector3 Center;
    public float Radius;
    public float YMin, YMax;
    public long LastUsed;
    public Mesh Source = null!;
}

/// <summary>A sprite as a texture.</summary>
internal sealed class GpuTexture
{
    public Texture2D Texture;
    public bool Uploaded;
    public int Version = -1;
    public long LastUsed;
    public Sprite Source = null!;
}

/// <summary>
/// Uploads meshes and sprites on first use and again when their version changes, and unloads those no frame
/// has used for a while (the game makes and drops meshes freely; GPU memory should not grow with that).
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    const int SweepEvery = 300, UnusedFrames = 600;

    // Looked up by the engine's object: nothing of the host is stored on the game's data.
    readonly ConditionalWeakTable<Mesh, GpuMesh> meshOf = new();
    readonly ConditionalWeakTable<Sprite, GpuTexture> textureOf = new();
    readonly List<GpuMesh> meshes = new(64);
    readonly List<GpuTexture> textures = new(32);
    long frame;
    int nextMeshId = 1;

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    /// <summary>The uploaded mesh, or null when it has nothing to draw.</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (!meshOf.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { Id = nextMeshId++, Source = mesh };
            meshOf.Add(mesh, g);
            meshes.Add(g);
        }
        if (g.Version != mesh.Version) Upload(g, mesh);
        g.LastUsed = frame;
        return g.Uploaded ? g : null;
    }

    public GpuTexture? Get(Sprite sprite)
    {
        if (!textureOf.TryGetValue(sprite, out var t))
        {
            t = new GpuTexture { Source = sprite };
            textureOf.Add(sprite, t);
            textures.Add(t);
        }
        if (t.Version != sprite.Version) Upload(t, sprite);
        t.LastUsed = frame;
        return t.Uploaded ? t : null;
    }

    static void Upload(GpuMesh g, Mesh m)
    {
        if (g.Uploaded) { Raylib.UnloadMesh(g.Mesh); g.Uploaded = false; }
        g.Version = m.Version;
        var v = m.vertices;
        var tris = m.triangles;
        int triCount = tris.Length / 3;
        if (v.Length == 0 || triCount == 0 || v.Length > ushort.MaxValue) return;
        for (int i = 0; i < triCount * 3; i++) if (tris[i] >= v.Length) return;

        var n = m.normals.Length == v.Length ? m.normals : ComputeNormals(v, tris);
        var rl = new RlMesh(v.Length, triCount);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocIndices();
        var min = v[0];
        var max = v[0];
        for (int i = 0; i < v.Length; i++)
        {
            rl.Vertices[i * 3] = v[i].X; rl.Vertices[i * 3 + 1] = v[i].Y; rl.Vertices[i * 3 + 2] = v[i].Z;
            rl.Normals[i * 3] = n[i].X; rl.Normals[i * 3 + 1] = n[i].Y; rl.Normals[i * 3 + 2] = n[i].Z;
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        for (int t = 0; t < triCount; t++)
        {
            ushort a = tris[t * 3], b = tris[t * 3 + 1], c = tris[t * 3 + 2];
            // The front of a triangle is the side its normals face: a mesh wound the other way round still
            // shows its outside, and back-face culling stays on.
            var face = Vector3.Cross(v[c] - v[a], v[b] - v[a]);
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0) (b, c) = (c, b);
            rl.Indices[t * 3] = a; rl.Indices[t * 3 + 1] = b; rl.Indices[t * 3 + 2] = c;
        }
        Raylib.UploadMesh(ref rl, false);
        g.Mesh = rl;
        g.Uploaded = true;
        g.Center = (min + max) * 0.5f;
        float r = 0;
        for (int i = 0; i < v.Length; i++) r = MathF.Max(r, Vector3.DistanceSquared(v[i], g.Center));
        g.Radius = MathF.Sqrt(r);
        g.YMin = min.Y;
        g.YMax = max.Y;
    }

    static Vector3[] ComputeNormals(Vector3[] v, ushort[] tris)
    {
        // Same rule as Mesh.RecalculateNormals, without touching the game's mesh.
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            var face = Vector3.Cross(v[c] - v[a], v[b] - v[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }

    static void Upload(GpuTexture t, Sprite s)
    {
        if (t.Uploaded) { Raylib.UnloadTexture(t.Texture); t.Uploaded = false; }
        t.Version = s.Version;
        if (s.width <= 0 || s.height <= 0) return;
        fixed (byte* p = s.rgba)
        {
            var img = new Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Icons are drawn well below their pixel size on small windows: mipmaps keep them smooth.
            t.Texture = MipmappedTexture.Load(img);
        }
        if (!Raylib.IsTextureValid(t.Texture)) return;
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        t.Uploaded = true;
    }

    /// <summary>Called once per drawn frame; now and then unloads what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepEvery != 0) return;
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var g = meshes[i];
            if (frame - g.LastUsed < UnusedFrames) continue;
            if (g.Uploaded) Raylib.UnloadMesh(g.Mesh);
            g.Uploaded = false;
            meshOf.Remove(g.Source);
            meshes[i] = meshes[^1];
            meshes.RemoveAt(meshes.Count - 1);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var t = textures[i];
            if (frame - t.LastUsed < UnusedFrames) continue;
            if (t.Uploaded) Raylib.UnloadTexture(t.Texture);
            t.Uploaded = false;
            textureOf.Remove(t.Source);
            textures[i] = textures[^1];
            textures.RemoveAt(textures.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var g in meshes)
        {
            if (g.Uploaded) Raylib.UnloadMesh(g.Mesh);
        }
        foreach (var t in textures)
        {
            if (t.Uploaded) Raylib.UnloadTexture(t.Texture);
        }
        meshes.Clear();
        textures.Clear();
        meshOf.Clear();
        textureOf.Clear();
    }
}
