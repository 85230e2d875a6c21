using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>Something the host draws for its object. A disabled renderer, or one on an inactive object, is not drawn.</summary>
public abstract class Renderer : Component
{
    public bool enabled = true;
}

/// <summary>The mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;

    protected internal override bool ResetForReuse()
    {
        mesh = null;
        return true;
    }

    /// <summary>The same mesh as <see cref="mesh"/>; meshes are always shared.</summary>
    public Mesh? sharedMesh
    {
        get => mesh;
        set => mesh = value;
    }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    Material? shared;
    bool ownsMaterial;

    protected internal override bool ResetForReuse()
    {
        enabled = true;
        // The own copy of the last life is made into some renderer's next own copy instead of a new material.
        if (ownsMaterial && shared != null) gameObject.World.AddSpareMaterial(shared);
        shared = null;
        ownsMaterial = false;
        drawScale = Vector3.One;
        drawPivot = default;
        drawTint = Color.Clear;
        return true;
    }

    /// <summary>The material as assigned, possibly shared with other renderers. Assigning it drops any own copy.</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set { shared = value; ownsMaterial = false; }
    }

    /// <summary>
    /// This renderer's own material: the first read replaces the shared one with a copy, so changing it leaves
    /// every other renderer that shared the original as it was. Assigning sets it as this renderer's own.
    /// </summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                var own = gameObject.World.TakeSpareMaterial();
                shared = shared == null ? own?.ResetTo("material") ?? new Material("material")
                    : own?.CopyFrom(shared) ?? new Material(shared);
                ownsMaterial = true;
            }
            return shared!;
        }
        set { shared = value; ownsMaterial = true; }
    }

    /// <summary>True once this renderer has its own copy (or was given its own material).</summary>
    public bool HasOwnMaterial => ownsMaterial;

    /// <summary>
    /// Drawing only: the mesh is drawn scaled by this along the world's axes, about <see cref="drawPivot"/>. A
    /// squash or a pulse that the collider, the transform and everything that reads them never see.
    /// </summary>
    public Vector3 drawScale = Vector3.One;
    /// <summary>The point <see cref="drawScale"/> scales about, in world units from the object's position.</summary>
    public Vector3 drawPivot;
    /// <summary>Drawing only: the material's colour is drawn blended towards this colour by its alpha (clear: as it is).</summary>
    public Color drawTint = Color.Clear;

    /// <summary>The colour to draw: the material's, blended towards <see cref="drawTint"/>.</summary>
    public Color DrawColor(Color materialColor)
    {
        if (drawTint.a <= 0f) return materialColor;
        var c = Color.Lerp(materialColor, drawTint, drawTint.a);
        c.a = materialColor.a;
        return c;
    }

    /// <summary>The object's model matrix with <see cref="drawScale"/> applied (the matrix itself when there is none).</summary>
    public Matrix4x4 DrawMatrix(Matrix4x4 model)
    {
        if (drawScale == Vector3.One) return model;
        var pivot = model.Translation + drawPivot;
        return model * Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateScale(drawScale) * Matrix4x4.CreateTranslation(pivot);
    }
}

/// <summary>
/// A picture drawn in the 3D scene as a quad of <see cref="size"/> world units (times the object's scale),
/// tinted by <see cref="color"/>. Flat (the default): the quad lies in the object's local x-y plane, facing
/// along its forward axis, so pointing forward up lays it on a plate. Billboard: it faces the camera.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public Vector2 size = Vector2.One;
    public bool billboard;
    /// <summary>Among sprites, higher draws later (on top); ties keep scene order.</summary>
    public int sortingOrder;

    protected internal override bool ResetForReuse()
    {
        enabled = true;
        sprite = null;
        color = Color.White;
        size = Vector2.One;
        billboard = false;
        sortingOrder = 0;
        return true;
    }
}
