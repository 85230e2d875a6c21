/*
 * Draws the 3D content of one camera through raylib and its rlgl layer. Draw first fixes the
 * camera fields, then walks the world's object tree and sorts what it finds into reused lists:
 * opaque and blended meshes, sprites, trails and particle systems. Each list then gets its own
 * pass, and the order of the passes matters because blending, depth writing and culling are
 * switched between them. Collecting, culling, lighting and camera-facing quads read the camera
 * fields, so nothing here may run before they are set for the frame. Meshes and sprite textures
 * are uploaded on demand by the GpuResources passed in, while the shaders, their materials and the
 * particle dot belong to this class.
 */
using System.Numerics;
using Cheesefall.Platform;
using Raylib_cs;
using Color = Cheesefall.Platform.Color;
using Material = Cheesefall.Platform.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Transform = Cheesefall.Platform.Transform;

namespace Cheesefall.Desktop;

/// <summary>
/// Draws the 3D part of a frame from the main camera: opaque meshes (grouped by mesh and colour and drawn
/// instanced where a group has several members), blended meshes back to front, then sprites, trails and
/// particles without writing depth. Every buffer is kept between frames; a steady scene allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    struct MeshItem
    {
        /// <summary>
        /// Row-vector model matrix, as System.Numerics has it; it is transposed only when it is
        /// handed to raylib.
        /// </summary>
        public Matrix4x4 Model;
        public GpuMesh Gpu;
        public Material Material;
        public RlColor Color;
        /// <summary>
        /// Distance of the bounding sphere's centre along the view direction, larger being farther.
        /// Only the blended pass sorts by it.
        /// </summary>
        public float Depth;
        /// <summary>
        /// True when the model matrix has a negative determinant, as with a scale of (-1, 1, 1).
        /// Such a matrix reverses the winding of the triangles, so the other face must be culled or
        /// the mesh would show its inside.
        /// </summary>
        public bool Mirrored;
    }

    /// <summary>Decals lie on surfaces; pulled this far towards the camera they never flicker into them.</summary>
    const float DecalLift = 0.02f;
    /// <summary>
    /// The smallest group that is drawn instanced; one or two equal meshes are drawn singly.
    /// </summary>
    const int MinInstanced = 3;

    readonly GpuResources gpu;
    readonly ShaderSet lit, litInstanced, litStriped, litStripedInstanced, unlit, gradient;
    readonly int gradientRangeLoc, gradientColor2Loc;
    readonly Texture2D discTexture;
    readonly Material fallbackMaterial = new("default", new Color(0.8f, 0.8f, 0.8f));

    MeshItem[] opaque = new MeshItem[256];
    int opaqueCount;
    MeshItem[] blended = new MeshItem[32];
    int blendedCount;
    /// <summary>
    /// Sort keys and the item indices that travel with them. Both must stay as long as the opaque
    /// array, which Grow sees to; the same holds for depthKeys and blendOrder beside the blended
    /// array.
    /// </summary>
    ulong[] keys = new ulong[256];
    int[] order = new int[256];
    float[] depthKeys = new float[32];
    int[] blendOrder = new int[32];
    Matrix4x4[] instances = new Matrix4x4[256];

    /// <summary>A sprite and the shift of the body it rides on (see <see cref="Collect"/>).</summary>
    struct SpriteItem
    {
        public SpriteRenderer Sprite;
        public Matrix4x4 Shift;
        public bool Shifted;
    }

    readonly List<SpriteItem> sprites = new(64);
    readonly List<TrailRenderer> trails = new(8);
    readonly List<ParticleSystem> particles = new(16);
    /// <summary>
    /// Filled afresh by each trail's BuildStrip and read straight afterwards, so one set of buffers
    /// serves all trails.
    /// </summary>
    readonly Vector3[] trailLeft = new Vector3[TrailRenderer.StripCapacity];
    readonly Vector3[] trailRight = new Vector3[TrailRenderer.StripCapacity];
    readonly Color[] trailColors = new Color[TrailRenderer.StripCapacity];

    Matrix4x4 view;
    Vector3 cameraPosition, cameraRight, cameraUp;
    /// <summary>
    /// The camera of the current Draw, kept so that Collect can recognise it among an object's
    /// components.
    /// </summary>
    Camera? drawing;
    Vector3 drawOffset;
    /// <summary>
    /// Slopes are the half width and half height of the view at distance 1; the plane scales turn a
    /// sphere's radius into the margin those slopes need. See SetUpCamera for numbers.
    /// </summary>
    float near, far, slopeX, slopeY, planeScaleX, planeScaleY;

    /// <summary>
    /// Counts since the start of the last Draw. An instanced group adds one call and all its
    /// meshes: a group of five and a group of two make 3 calls and 7 meshes. A sprite, a trail or a
    /// particle system counts as one call each, although rlgl may batch them together.
    /// </summary>
    public int DrawCalls { get; private set; }
    public int MeshesDrawn { get; private set; }

    sealed class ShaderSet
    {
        public Shader Shader;
        /// <summary>
        /// Holds a copy of Shader, but both copies point at the same table of locations.
        /// </summary>
        public RlMaterial Material;
        public int LightDir, LightColor, SkyAmbient, GroundAmbient, ViewPos;
    }

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        lit = Load(Shaders.LitVertex, Shaders.LitFragment);
        litInstanced = LoadInstanced(Shaders.LitFragment);
        litStriped = Load(Shaders.LitVertex, Shaders.LitStripedFragment);
        litStripedInstanced = LoadInstanced(Shaders.LitStripedFragment);
        unlit = Load(Shaders.UnlitVertex, Shaders.UnlitFragment);
        gradient = Load(Shaders.GradientVertex, Shaders.GradientFragment);
        gradientRangeLoc = Raylib.GetShaderLocation(gradient.Shader, "heightRange");
        gradientColor2Loc = Raylib.GetShaderLocation(gradient.Shader, "color2");
        discTexture = MakeDisc(64);
    }

    /// <summary>
    /// Compiles a shader and looks up its light uniforms; a name the shader lacks gives location
    /// -1. A failed compile is only logged, and the set is still returned.
    /// </summary>
    static ShaderSet Load(string vs, string fs)
    {
        var s = new ShaderSet { Shader = Raylib.LoadShaderFromMemory(vs, fs) };
        if (!Raylib.IsShaderValid(s.Shader)) Debug.LogError("a built-in shader failed to compile; meshes may not draw");
        s.Material = Raylib.LoadMaterialDefault();
        s.Material.Shader = s.Shader;
        s.LightDir = Raylib.GetShaderLocation(s.Shader, "lightDir");
        s.LightColor = Raylib.GetShaderLocation(s.Shader, "lightColor");
        s.SkyAmbient = Raylib.GetShaderLocation(s.Shader, "skyAmbient");
        s.GroundAmbient = Raylib.GetShaderLocation(s.Shader, "groundAmbient");
        s.ViewPos = Raylib.GetShaderLocation(s.Shader, "viewPos");
        return s;
    }

    /// <summary>
    /// An instanced shader takes its model matrix from a per-instance vertex attribute, not from a
    /// uniform. DrawMeshInstanced looks for that attribute in the MatrixModel slot, so its location
    /// is written there. The material copied the shader earlier, but it sees the change because the
    /// table of locations is shared.
    /// </summary>
    static ShaderSet LoadInstanced(string fs)
    {
        var s = Load(Shaders.LitInstancedVertex, fs);
        s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s.Shader, "instanceTransform");
        return s;
    }

    static Texture2D MakeDisc(int size)
    {
        // A soft round dot for particles.
        var img = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        var px = (RlColor*)img.Data;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixel centres are mapped to -1..1, so the circle of radius 1 just touches the
                // image's edges.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Alpha is full up to a radius of 0.88 and falls to 0 at 1: at 0.94 it is about
                // one half, and in the corners it is clamped to 0. Colour stays white even where
                // alpha is 0, so filtering and mipmaps bring in no dark rim.
                float a = Math.Clamp((1f - d) / 0.12f, 0f, 1f);
                px[y * size + x] = new RlColor((byte)255, (byte)255, (byte)255, RlMath.ToByte(a));
            }
        var tex = MipmappedTexture.Load(img);
        // The loader worked on its own copy, so this image is still ours to free.
        Raylib.UnloadImage(img);
        return tex;
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Draws the world's 3D content seen by <paramref name="camera"/> into the current target.</summary>
    public void Draw(World world, Camera camera)
    {
        DrawCalls = 0;
        MeshesDrawn = 0;
        // Must come before Collect, which culls with the view and slopes set here, and before the
        // light uniforms, which include the camera's position.
        SetUpCamera(camera);
        opaqueCount = 0;
        blendedCount = 0;
        sprites.Clear();
        trails.Clear();
        particles.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], Matrix4x4.Identity, false);

        // Whatever was queued before goes out now, under the matrices it was meant for; rlgl would
        // otherwise draw it with the 3D ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Only the projection is saved and popped at the end. The model-view is replaced, and is
        // left as identity.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RlMath.ToRaylib(camera.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RlMath.ToRaylib(view));
        Rlgl.EnableDepthTest();

        SetLightUniforms(world);
        // What is opaque is drawn without blending: software GL then writes its pixels without reading the ones under
        // them (a tenth of a frame in play), and an opaque pixel blended over anything is itself anyway.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawOpaque();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawBlended();

        // Sprites, trails and particles can face either way, so culling is off. They are still
        // tested against the depth of the meshes, blended ones included, but write none, so they
        // don't cut holes in one another.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawSprites();
        DrawTrails(world.Clock.GameTime);
        DrawParticles();
        // The quads are only queued until this flush, so it has to come before the depth mask,
        // culling and matrices are put back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    void SetUpCamera(Camera camera)
    {
        // Drawn from its drawn place, if it has one (see Camera.drawPosition).
        drawing = camera;
        drawOffset = camera.DrawOffset;
        // With row vectors the translation acts first: moving the world by the negative offset
        // equals moving the camera by the offset. With an offset of (0, 0, 1), a point at z = 5 is
        // viewed as if it were at z = 4.
        view = Matrix4x4.CreateTranslation(-drawOffset) * camera.ViewMatrix;
        var t = camera.transform;
        cameraPosition = camera.EyePosition + drawOffset;
        var r = t.Rotation;
        cameraRight = Vector3.Transform(Vector3.UnitX, r);
        cameraUp = Vector3.Transform(Vector3.UnitY, r);
        near = camera.nearClipPlane;
        far = camera.farClipPlane;
        // A field of view of 60 degrees gives slopeY = tan 30° = 0.577 and, at an aspect of 16:9,
        // slopeX = 1.026. The plane scales are then 1.155 and 1.433.
        slopeY = MathF.Tan(camera.EffectiveFieldOfView * MathUtil.Deg2Rad * 0.5f);
        slopeX = slopeY * camera.aspect;
        planeScaleX = MathF.Sqrt(1f + slopeX * slopeX);
        planeScaleY = MathF.Sqrt(1f + slopeY * slopeY);
    }

    void SetLightUniforms(World world)
    {
        var light = Light.MainOf(world);
        Vector3 dir = light != null ? Vector3.Normalize(light.direction) : Light.DefaultDirection;
        Color lc = light != null ? light.color : Light.DefaultColor;
        float k = light?.intensity ?? 1f;
        var sky = light?.skyAmbient ?? Light.DefaultSkyAmbient;
        var ground = light?.groundAmbient ?? Light.DefaultGroundAmbient;
        // Intensity is multiplied into the colour here, so the shaders get a single value, which
        // may exceed 1. With no light in the world, the defaults above are used at intensity 1.
        var lightColor = new Vector3(lc.r * k, lc.g * k, lc.b * k);
        SetLight(lit, dir, lightColor, sky, ground);
        SetLight(litInstanced, dir, lightColor, sky, ground);
        SetLight(litStriped, dir, lightColor, sky, ground);
        SetLight(litStripedInstanced, dir, lightColor, sky, ground);
    }

    void SetLight(ShaderSet s, Vector3 dir, Vector3 color, Color sky, Color ground)
    {
        Raylib.SetShaderValue(s.Shader, s.LightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.LightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.SkyAmbient, new Vector3(sky.r, sky.g, sky.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.GroundAmbient, new Vector3(ground.r, ground.g, ground.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.ViewPos, cameraPosition, ShaderUniformDataType.Vec3);
    }

    // ---------------------------------------------------------------- collection

    /// <summary>
    /// Gathers what an object and its children draw. A moving body is drawn where its drawn pose puts it (between
    /// its last two physics steps): <paramref name="shift"/> takes its subtree from where the simulation left it to
    /// there, so a ball stepped at 50 Hz moves on every frame of a faster display.
    /// </summary>
    void Collect(GameObject go, Matrix4x4 shift, bool shifted)
    {
        // Returning here leaves out the whole subtree, not just this object.
        if (!go.ActiveSelf || !go.IsAlive) return;
        var comps = go.Components;
        // A pass of its own, before anything is gathered, so the shift reaches all of the object's
        // components whatever their order in the list.
        for (int i = 0; i < comps.Count; i++)
        {
            // DrawShift stands first in the condition on purpose: were it after the ||, an already
            // shifted parent would keep it from running.
            if (comps[i] is Rigidbody body && body.IsAlive) shifted = DrawShift(body, ref shift) || shifted;
            // What hangs on the camera (the backdrop) goes where the view is drawn from.
            else if (comps[i] == drawing && drawOffset != Vector3.Zero)
            {
                shift *= Matrix4x4.CreateTranslation(drawOffset);
                shifted = true;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer mr when mr.enabled && mr.IsAlive:
                    AddMesh(go, mr, shift, shifted);
                    break;
                case SpriteRenderer sr when sr.enabled && sr.sprite != null && sr.IsAlive:
                    sprites.Add(new SpriteItem { Sprite = sr, Shift = shift, Shifted = shifted });
                    break;
                case TrailRenderer tr when tr.enabled && tr.IsAlive:
                    // Trails and particles are kept without the shift; their points are later used
                    // as world positions just as they supply them.
                    trails.Add(tr);
                    break;
                case ParticleSystem ps when ps.particleCount > 0 && ps.IsAlive:
                    particles.Add(ps);
                    break;
            }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject, shift, shifted);
    }

    /// <summary>The shift from a body's simulated pose to its drawn one (world space, applied after the model matrix); false when they agree.</summary>
    static bool DrawShift(Rigidbody body, ref Matrix4x4 shift)
    {
        // The shift is replaced, not multiplied, because it is measured from the body's own
        // simulated world pose; a body below another body thus drops the inherited shift. For a
        // body at x = 1 drawn at x = 0.9 with its rotation unchanged, a vertex at 1.5 goes to 0.5
        // and then to 1.4.
        var t = body.transform;
        body.GetDrawnPose(out var p, out var q);
        var now = t.Position;
        var r = t.Rotation;
        // An exact match leaves the shift as it was, so a resting body under a shifted parent
        // still moves with that parent.
        if (p == now && q == r) return false;
        // world' = world · T(-now) · R(r⁻¹ q) · T(p): undo the simulated pose, put on the drawn one.
        shift = Matrix4x4.CreateTranslation(-now) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(r) * q) * Matrix4x4.CreateTranslation(p);
        return true;
    }

    void AddMesh(GameObject go, MeshRenderer mr, in Matrix4x4 shift, bool shifted)
    {
        var mesh = go.GetComponent<MeshFilter>()?.mesh;
        if (mesh == null) return;
        // Asked for before culling, since the bounding sphere is known only once the mesh is
        // uploaded. It also marks the mesh as used, so one that is merely out of view is not
        // unloaded.
        var g = gpu.Get(mesh);
        if (g == null) return;
        var model = mr.DrawMatrix(shifted ? go.transform.LocalToWorld * shift : go.transform.LocalToWorld);
        var center = Vector3.Transform(g.Center, model);
        // The first three rows are the mesh's axes after the transform, and the longest sets the
        // scale of the sphere: a scale of (1, 3, 1) turns a radius of 2 into 6.
        float scale = MathF.Sqrt(MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared())));
        float radius = g.Radius * scale;
        var v = Vector3.Transform(center, view);
        // Depth grows away from the camera in view space. A sphere is dropped only when it lies
        // wholly before the near plane or beyond the far one.
        if (v.Z + radius < near || v.Z - radius > far) return;
        // The sphere's distance outside a side plane is (|x| - z · slope) / sqrt(1 + slope²); both
        // sides are multiplied by the root to avoid dividing. With a slope of 1, a sphere of
        // radius 1 at z = 10 is dropped once |x| passes about 11.41. The absolute value covers
        // left and right in one test.
        if (MathF.Abs(v.X) - v.Z * slopeX > radius * planeScaleX) return;
        if (MathF.Abs(v.Y) - v.Z * slopeY > radius * planeScaleY) return;

        var material = mr.sharedMaterial ?? fallbackMaterial;
        var c = mr.DrawColor(material.color);
        // A transparent material at practically full alpha goes with the opaque meshes, where it
        // can be grouped. Alpha is then set to exactly 1, so that near-equal alphas don't split a
        // group and an opaque material's alpha has no effect.
        bool blend = material.transparent && c.a < 0.999f;
        if (!blend) c.a = 1f;
        var item = new MeshItem
        {
            Model = model,
            Gpu = g,
            Material = material,
            Color = RlMath.ToRl(c),
            Depth = v.Z,
            Mirrored = model.GetDeterminant() < 0,
        };
        if (blend)
        {
            if (blendedCount == blended.Length) Grow(ref blended, ref depthKeys, ref blendOrder);
            blended[blendedCount++] = item;
        }
        else
        {
            if (opaqueCount == opaque.Length) Grow(ref opaque, ref keys, ref order);
            opaque[opaqueCount++] = item;
        }
    }

    /// <summary>
    /// Doubles the items and brings both sorting arrays to the same new length, 256 to 512 for
    /// instance. The items must be resized first, as the other two take their length from them.
    /// </summary>
    static void Grow<TKey>(ref MeshItem[] items, ref TKey[] sortKeys, ref int[] indices)
    {
        Array.Resize(ref items, items.Length * 2);
        Array.Resize(ref sortKeys, items.Length);
        Array.Resize(ref indices, items.Length);
    }

    // ---------------------------------------------------------------- meshes

    static ulong KeyOf(in MeshItem it)
    {
        // Shader kind, then handedness, then pattern, then mesh, then colour: runs of equal keys are instancing groups
        // (two materials of one colour, one of them marked, never share a group).
        ulong kind = (ulong)it.Material.shader;
        // Bits from the top: 2 for the shader kind, 1 for mirrored, 1 for a pattern, 28 for the
        // mesh id and 32 for the colour. A new field needs room here, and anything that changes
        // how a mesh is drawn must be part of the key, because a group is drawn with its first
        // member's material.
        ulong marked = it.Material.pattern == SurfacePattern.None ? 0UL : 1UL;
        return (kind << 62) | ((it.Mirrored ? 1UL : 0UL) << 61) | (marked << 60) | ((ulong)(uint)(it.Gpu.Id & 0x0FFFFFFF) << 32) | RlMath.Pack(it.Color);
    }

    void DrawOpaque()
    {
        int n = opaqueCount;
        for (int i = 0; i < n; i++) { keys[i] = KeyOf(opaque[i]); order[i] = i; }
        // Only keys and indices are moved; the much larger items stay in place and are reached
        // through order.
        Array.Sort(keys, order, 0, n);
        bool culledFront = false;
        int start = 0;
        while (start < n)
        {
            int end = start + 1;
            while (end < n && keys[end] == keys[start]) end++;
            ref var first = ref opaque[order[start]];
            // The cull face is switched only when handedness changes between groups: 0 culls front
            // faces, 1 back faces. Since the mirrored bit ranks above mesh and colour, it changes
            // at most twice within a shader kind's run.
            if (first.Mirrored != culledFront)
            {
                culledFront = first.Mirrored;
                Rlgl.SetCullFace(culledFront ? 0 : 1);
            }
            var kind = first.Material.shader;
            // Only the lit shaders have instanced versions, so other kinds are drawn one by one
            // whatever the size of their group.
            if (kind == ShaderKind.Lit && end - start >= MinInstanced) DrawInstanced(start, end);
            else for (int i = start; i < end; i++) DrawSingle(opaque[order[i]]);
            start = end;
        }
        // Later passes expect back faces to be the culled ones.
        if (culledFront) Rlgl.SetCullFace(1);
    }

    void DrawInstanced(int start, int end)
    {
        int count = end - start;
        // The old contents need no copying, as they are filled in below. At least doubling keeps a
        // slowly growing group from allocating on every frame.
        if (instances.Length < count) instances = new Matrix4x4[Math.Max(count, instances.Length * 2)];
        for (int i = 0; i < count; i++) instances[i] = RlMath.ToRaylib(opaque[order[start + i]].Model);
        ref var first = ref opaque[order[start]];
        var s = Striped(first.Material) ? litStripedInstanced : litInstanced;
        // The material is shared by all draws of its shader set, so the colour has to be written
        // before each draw.
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Color = first.Color;
        Raylib.DrawMeshInstanced(first.Gpu.Mesh, s.Material, instances, count);
        DrawCalls++;
        MeshesDrawn += count;
    }

    void DrawSingle(in MeshItem it)
    {
        ShaderSet s;
        switch (it.Material.shader)
        {
            case ShaderKind.Unlit: s = unlit; break;
            case ShaderKind.Gradient:
                s = gradient;
                // The height range is in the mesh's own space, taken from its vertices at upload,
                // so it does not change with the object's scale or position.
                Raylib.SetShaderValue(gradient.Shader, gradientRangeLoc, new Vector2(it.Gpu.YMin, it.Gpu.YMax), ShaderUniformDataType.Vec2);
                var c2 = it.Material.GetColor(Material.SecondColorProperty);
                // Matches AddMesh, which makes the first colour of an opaque material fully solid
                // as well.
                if (!it.Material.transparent) c2.a = 1f;
                Raylib.SetShaderValue(gradient.Shader, gradientColor2Loc, new Vector4(c2.r, c2.g, c2.b, c2.a), ShaderUniformDataType.Vec4);
                break;
            default:
                s = Striped(it.Material) ? litStriped : lit;
                break;
        }
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Color;
        Raylib.DrawMesh(it.Gpu.Mesh, s.Material, RlMath.ToRaylib(it.Model));
        DrawCalls++;
        MeshesDrawn++;
    }

    static bool Striped(Material material) => material.pattern == SurfacePattern.Stripes;

    void DrawBlended()
    {
        int n = blendedCount;
        if (n == 0) return;
        // Far to near, so nearer glass covers farther.
        for (int i = 0; i < n; i++) { depthKeys[i] = -blended[i].Depth; blendOrder[i] = i; }
        // The sort is ascending, hence the negated depths: depths 2 and 9 become -2 and -9, and 9
        // is drawn first. Each mesh is ordered by its sphere's centre only.
        Array.Sort(depthKeys, blendOrder, 0, n);
        for (int i = 0; i < n; i++)
        {
            ref var it = ref blended[blendOrder[i]];
            // Set for each mesh, as depth order mixes mirrored and plain ones freely.
            Rlgl.SetCullFace(it.Mirrored ? 0 : 1);
            DrawSingle(it);
        }
        Rlgl.SetCullFace(1);
    }

    // ---------------------------------------------------------------- sprites, trails, particles

    void DrawSprites()
    {
        int n = sprites.Count;
        if (n == 0) return;
        // Stable insertion sort by sorting order (scene order within one order).
        for (int i = 1; i < n; i++)
        {
            var s = sprites[i];
            int j = i - 1;
            // Only a strictly greater order moves up, which keeps equals in scene order: orders 2,
            // 1, 1 become 1, 1, 2 with the two 1s unswapped. The list is nearly sorted in most
            // scenes with few orders, and sorting in place allocates nothing.
            while (j >= 0 && sprites[j].Sprite.sortingOrder > s.Sprite.sortingOrder) { sprites[j + 1] = sprites[j]; j--; }
            sprites[j + 1] = s;
        }
        for (int i = 0; i < n; i++)
        {
            var item = sprites[i];
            var sr = item.Sprite;
            var tex = gpu.Get(sr.sprite!);
            // Null means there is no valid texture, for example for a sprite of zero width.
            if (tex == null) continue;
            Vector3 p00, p10, p11, p01;
            var t = sr.transform;
            float hw = sr.size.X * 0.5f, hh = sr.size.Y * 0.5f;
            if (sr.billboard)
            {
                // A billboard takes only position and scale from its object; its axes are the
                // camera's, so the object's rotation plays no part.
                var center = item.Shifted ? Vector3.Transform(t.Position, item.Shift) : t.Position;
                var s = t.LossyScale;
                var rx = cameraRight * (hw * s.X);
                var uy = cameraUp * (hh * s.Y);
                p00 = center - rx + uy; p10 = center + rx + uy; p11 = center + rx - uy; p01 = center - rx - uy;
            }
            else
            {
                var m = item.Shifted ? t.LocalToWorld * item.Shift : t.LocalToWorld;
                p00 = Vector3.Transform(new Vector3(-hw, hh, 0), m);
                p10 = Vector3.Transform(new Vector3(hw, hh, 0), m);
                p11 = Vector3.Transform(new Vector3(hw, -hh, 0), m);
                p01 = Vector3.Transform(new Vector3(-hw, -hh, 0), m);
                // The midpoint of two opposite corners is the sprite's centre. All four corners
                // get the same lift towards the camera, so the sprite keeps its shape and tilt.
                var lift = Vector3.Normalize(cameraPosition - (p00 + p11) * 0.5f) * DecalLift;
                p00 += lift; p10 += lift; p11 += lift; p01 += lift;
            }
            var c = RlMath.ToRl(sr.color);
            Rlgl.SetTexture(tex.Texture.Id);
            Quad(p00, p01, p11, p10, c, c);
            DrawCalls++;
        }
        Rlgl.SetTexture(0);
    }

    void DrawTrails(double now)
    {
        for (int k = 0; k < trails.Count; k++)
        {
            var tr = trails[k];
            int n = tr.BuildStrip(now, cameraPosition, cameraRight, trailLeft, trailRight, trailColors);
            // Two points make the first segment, and n points give n - 1 quads, so fewer than two
            // draw nothing.
            if (n < 2) continue;
            // The default texture is plain white, which leaves the vertex colours as they are.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            for (int i = 0; i + 1 < n; i++)
            {
                var ca = RlMath.ToRl(trailColors[i]);
                var cb = RlMath.ToRl(trailColors[i + 1]);
                // Left and right of point i come first and take its colour, and those of point i +
                // 1 take the next, so colour and alpha blend smoothly along the trail.
                Quad(trailLeft[i], trailRight[i], trailRight[i + 1], trailLeft[i + 1], ca, cb);
            }
            DrawCalls++;
        }
    }

    void DrawParticles()
    {
        if (particles.Count == 0) return;
        Rlgl.SetTexture(discTexture.Id);
        for (int k = 0; k < particles.Count; k++)
        {
            var ps = particles[k];
            var pos = ps.Positions;
            var sizes = ps.Sizes;
            var colors = ps.Colors;
            for (int i = 0; i < pos.Length; i++)
            {
                // A particle's size is its full width, so the quad reaches half of it each way
                // from the centre.
                float r = sizes[i] * 0.5f;
                if (r <= 0) continue;
                var c = RlMath.ToRl(colors[i]);
                if (c.A == 0) continue;
                var p = pos[i];
                var rx = cameraRight * r;
                var uy = cameraUp * r;
                Quad(p - rx + uy, p - rx - uy, p + rx - uy, p + rx + uy, c, c);
            }
            DrawCalls++;
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// One textured quad into the batch: its corners at the texture's (0,0), (0,1), (1,1) and (1,0), the first two
    /// coloured <paramref name="c0"/> and the last two <paramref name="c1"/>.
    /// </summary>
    static void Quad(Vector3 v00, Vector3 v01, Vector3 v11, Vector3 v10, RlColor c0, RlColor c1)
    {
        // Flushes the batch if four more vertices would not fit. It has to come before Begin, so
        // that a quad is never split between two batches.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(v00.X, v00.Y, v00.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(v01.X, v01.Y, v01.Z);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(v11.X, v11.Y, v11.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(v10.X, v10.Y, v10.Z);
        Rlgl.End();
    }

    /// <summary>
    /// Needs the GL context still alive. The GpuResources were handed in and are not released here.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in new[] { lit, litInstanced, litStriped, litStripedInstanced, unlit, gradient })
        {
            // The materials hold our shaders; unload the shader once and free the map array raylib allocated.
            Raylib.UnloadShader(s.Shader);
            Raylib.MemFree(s.Material.Maps);
        }
        Raylib.UnloadTexture(discTexture);
    }
}
