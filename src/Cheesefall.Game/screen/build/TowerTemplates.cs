/*
 * Builds the object trees for the tower's slices and wraps each builder in a long-lived Template,
 * which the public methods hand out. A builder creates the slice object, hangs segments under it,
 * and gives those segments parts whose mesh and collider must be made from the same angles and
 * heights. Meshes sit in static slots, filled on first use and shared by later parts, while the
 * components are added to each part. Plate, wall and bottom heights are measured in the part's own
 * frame, Tuning.PartLift above the slice's origin, and angles are in degrees.
 */
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The three slice templates: the first slice (safe all round but for a gap), the generated slice (every
/// segment carries a safe plate, a deadly plate, a diamond and a wall, which the tower cuts down at random),
/// and the bottom slice. A slice holds segments; a segment holds parts, each with a mesh and the collider
/// built from the same shape.
/// </summary>
public static class TowerTemplates
{
    /// <summary>
    /// Indexed by segment and null until first needed. Parts of the same segment number share one
    /// mesh, so changing its vertices through one part would change the others too.
    /// </summary>
    static readonly Mesh?[] plateMeshes = new Mesh?[Tuning.SegmentsPerSlice], wallMeshes = new Mesh?[Tuning.SegmentsPerSlice];
    static Mesh? gemMesh, bottomMesh;

    /// <summary>
    /// Segments are centred on multiples of 30 degrees: segment 0 runs from -15 to 15, and segment
    /// 3 from 75 to 105, centred on the ball's side at 90.
    /// </summary>
    static float SegmentStart(int i) => i * Tuning.SegmentSpan + Tuning.SegmentOffset;

    const float PlateTop = Tuning.PlateTop;
    const float PlateBottom = Tuning.PlateBottom;
    /// <summary>
    /// With the present tuning a wall runs from -0.19 to 0.91 in its part's frame, which is 0.15 to
    /// 1.25 above the slice's origin.
    /// </summary>
    const float WallTop = PlateTop + Tuning.WallHeight;
    const float BottomBase = PlateBottom - Tuning.BottomExtraDepth;
    const float BottomOuter = Tuning.RingOuter + 0.15f;

    /// <summary>
    /// The shape is only computed while the slot is null. Friendly and deadly plates of one segment
    /// use the same mesh and differ by material.
    /// </summary>
    static Mesh PlateMesh(int i)
    {
        return plateMeshes[i] ?? MadeOnce.Keep(ref plateMeshes[i],
            ShapeMeshes.AnnularSector(Tuning.RingInner, Tuning.RingOuter, SegmentStart(i), SegmentStart(i) + Tuning.SegmentSpan, PlateBottom, PlateTop, 6));
    }

    /// <summary>
    /// A wall fills the first 4 of its segment's 30 degrees, so segment 2 has one from 45 to 49.
    /// Mesh and collider both read the arc here, which keeps them in step.
    /// </summary>
    static (float start, float end) WallArc(int i) => (SegmentStart(i), SegmentStart(i) + 4f);

    static Mesh WallMesh(int i)
    {
        var (s, e) = WallArc(i);
        return wallMeshes[i] ?? MadeOnce.Keep(ref wallMeshes[i], ShapeMeshes.AnnularSector(Tuning.RingInner, Tuning.RingOuter, s, e, PlateTop, WallTop, 1));
    }

    // One template object per kind for the life of the game: removed slices wait in the world under their template
    // and the next slice of that kind is built from one of them (see Template.ReuseCopies).
    static readonly Template initialCheese = new("initialCheese", BuildInitialSlice, reuseCopies: true);
    static readonly Template enemyCheese = new("enemyCheese", BuildGeneratedSlice, reuseCopies: true);
    static readonly Template bottomCheese = new("bottomCheese", BuildBottomSlice, reuseCopies: true);

    public static Template InitialCheese() => initialCheese;

    public static Template EnemyCheese() => enemyCheese;

    public static Template BottomCheese() => bottomCheese;

    /// <summary>Segment names, made once.</summary>
    static readonly string[] SegmentNames = MakeSegmentNames();

    /// <summary>
    /// Segment 8 gets a special name in place of its number, so code that looks up segments by name
    /// must not expect "Segment (8)".
    /// </summary>
    static string[] MakeSegmentNames()
    {
        var names = new string[Tuning.SegmentsPerSlice];
        for (int i = 0; i < names.Length; i++) names[i] = i == 8 ? TowerNames.RotationCenter : "Segment (" + i + ")";
        return names;
    }

    /// <summary>
    /// Segments 0 and 1 leave an opening from -15 to 45 degrees. The ball's side at 90 is segment
    /// 3, which keeps its plate. Static fields are set in textual order, so this array and
    /// SegmentNames are still null while the templates above are constructed; the builders can only
    /// run after that.
    /// </summary>
    static readonly int[] InitialGaps = [0, 1];

    static GameObject BuildInitialSlice() => BuildSimpleSlice("Initial Cheese", InitialGaps, withBehaviour: true);

    static GameObject BuildSimpleSlice(string name, int[] gapSegments, bool withBehaviour)
    {
        var slice = GameObject.Create(name);
        for (int i = 0; i < Tuning.SegmentsPerSlice; i++)
        {
            // The segment is created before the gap test, so a gap is an empty segment and the
            // slice still has all its segments.
            var seg = Segment(slice, i);
            if (Array.IndexOf(gapSegments, i) >= 0) continue;
            Plate(seg, i, TowerNames.Cheese, GameAssets.Friend);
        }
        if (withBehaviour) AddSliceBehaviour(slice);
        return slice;
    }

    static GameObject BuildGeneratedSlice()
    {
        var slice = GameObject.Create("Enemy Cheese");
        for (int i = 0; i < Tuning.SegmentsPerSlice; i++)
        {
            var seg = Segment(slice, i);
            Plate(seg, i, TowerNames.Cheese, GameAssets.Friend);
            // This plate fills exactly the same space as the friendly one, so a usable segment
            // must lose at least one of the two after building.
            Plate(seg, i, TowerNames.Enemy, GameAssets.Enemy);
            Gem(seg, i);
            Wall(seg, i);
        }
        AddSliceBehaviour(slice);
        return slice;
    }

    static void AddSliceBehaviour(GameObject slice) => slice.AddComponent<Cheese_Behavior>(static b => b.forceMagnitude = Tuning.ThrowForce);

    static GameObject BuildBottomSlice()
    {
        // One full disc under a single segment, reaching 0.15 beyond the plates' outer edge. It
        // gets no Cheese_Behavior, unlike the other slices.
        var slice = GameObject.Create("Bottom Cheese");
        var seg = GameObject.Create("Bottom Segment", slice.transform);
        var part = GameObject.Create(TowerNames.Bottom, seg.transform, new Vector3(0, Tuning.PartLift, 0));
        part.tag = TowerNames.Bottom;
        // Must come before the MeshFilter is added, because its static lambda reads the field
        // instead of capturing a local.
        if (bottomMesh == null) MadeOnce.Keep(ref bottomMesh, ShapeMeshes.AnnularSector(0f, BottomOuter, 0, 360, BottomBase, PlateTop, 48));
        part.AddComponent<MeshFilter>(static f => f.mesh = bottomMesh);
        part.AddComponent<MeshRenderer>(static r => r.sharedMaterial = GameAssets.Bottom);
        part.AddComponent<AnnularSectorCollider>(static c => c.Set(0f, BottomOuter, 0, 360, BottomBase, PlateTop));
        return slice;
    }

    static GameObject Segment(GameObject slice, int i) => GameObject.Create(SegmentNames[i], slice.transform);

    static void Plate(GameObject segment, int i, string nameAndTag, Material material)
    {
        var part = GameObject.Create(nameAndTag, segment.transform, new Vector3(0, Tuning.PartLift, 0));
        part.tag = nameAndTag;
        part.AddComponent<MeshFilter, int>(i, static (f, i) => f.mesh = PlateMesh(i));
        part.AddComponent<MeshRenderer, Material>(material, static (r, m) => r.sharedMaterial = m);
        // Repeats the radii, angles and heights of PlateMesh, so change both together or the ball
        // will hit something other than what is drawn.
        part.AddComponent<AnnularSectorCollider, float>(SegmentStart(i),
            static (c, s) => c.Set(Tuning.RingInner, Tuning.RingOuter, s, s + Tuning.SegmentSpan, PlateBottom, PlateTop));
    }

    static void Gem(GameObject segment, int i)
    {
        // The middle of the segment, in radians for the sine and cosine. For segment 3 it is 90
        // degrees, which puts the gem at about (0, 1.09, -1.6), on the ball's track.
        float mid = (SegmentStart(i) + Tuning.SegmentSpan / 2f) * MathUtil.Deg2Rad;
        // Angles run counter-clockwise from +x towards -z.
        var at = new Vector3(SimMath.Cos(mid) * Tuning.BallTrack, Tuning.PartLift + 0.75f, -SimMath.Sin(mid) * Tuning.BallTrack);
        var part = GameObject.Create(TowerNames.Diamond, segment.transform, at);
        part.tag = TowerNames.Diamond;
        if (gemMesh == null) MadeOnce.Keep(ref gemMesh, GemMesh(0.26f));
        part.AddComponent<MeshFilter>(static f => f.mesh = gemMesh);
        part.AddComponent<MeshRenderer>(static r => r.sharedMaterial = GameAssets.DiamondMaterial);
        // The radius is slightly larger than the gem's 0.26 mesh, so contact begins just outside
        // the visible shape.
        part.AddComponent<SphereCollider>(static c => { c.radius = 0.3f; c.isTrigger = true; });
        part.AddComponent<Rotate>(static r => { r.doRotate = true; r.angles = new Vector3(0, 2.5f, 0); });
    }

    static void Wall(GameObject segment, int i)
    {
        var part = GameObject.Create(TowerNames.Wall, segment.transform, new Vector3(0, Tuning.PartLift, 0));
        part.tag = TowerNames.Wall;
        part.AddComponent<MeshFilter, int>(i, static (f, i) => f.mesh = WallMesh(i));
        part.AddComponent<MeshRenderer>(static r => r.sharedMaterial = GameAssets.Enemy);
        part.AddComponent<AnnularSectorCollider, int>(i, static (c, i) =>
        {
            var (s, e) = WallArc(i);
            c.Set(Tuning.RingInner, Tuning.RingOuter, s, e, PlateTop, WallTop);
        });
        part.AddComponent<CollisionDetectionWall>();
    }

    /// <summary>A cut gem: an octagonal crown over a point, flat-shaded.</summary>
    internal static Mesh GemMesh(float size)
    {
        // Each of the 8 sides adds four triangles, giving 32 triangles and 96 vertices, far within
        // the ushort index range.
        const int n = 8;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<ushort>();
        var top = new Vector3(0, size * 0.55f, 0);
        var bottom = new Vector3(0, -size, 0);
        Vector3 Ring(int k, float r, float y) { float a = k * MathF.Tau / n; return new Vector3(SimMath.Cos(a) * r, y, SimMath.Sin(a) * r); }
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            // Each triangle gets its own three vertices with one shared normal, which gives hard
            // facets. The outward test below works because the gem is convex around the origin;
            // moving the shape off the origin could flip faces.
            var nrm = SimVector.Normalize(SimVector.Cross(b - a, c - a));
            // Keep faces pointing out of the gem.
            if (SimVector.Dot(nrm, (a + b + c) / 3f) < 0) { (b, c) = (c, b); nrm = -nrm; }
            int i0 = verts.Count;
            verts.Add(a); verts.Add(b); verts.Add(c);
            norms.Add(nrm); norms.Add(nrm); norms.Add(nrm);
            tris.Add((ushort)i0); tris.Add((ushort)(i0 + 1)); tris.Add((ushort)(i0 + 2));
        }
        for (int k = 0; k < n; k++)
        {
            // On the last side k + 1 is 8, a full turn, so the ring closes on its first point.
            var a = Ring(k, size, 0); var b = Ring(k + 1, size, 0);
            var at = Ring(k, size * 0.55f, size * 0.55f); var bt = Ring(k + 1, size * 0.55f, size * 0.55f);
            Tri(a, b, bottom);
            Tri(a, bt, b); Tri(a, at, bt);
            Tri(at, top, bt);
        }
        var m = new Mesh("gem") { vertices = verts.ToArray(), normals = norms.ToArray(), triangles = tris.ToArray() };
        m.MarkChanged();
        return m;
    }
}
