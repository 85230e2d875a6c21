using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Things the screen refers to that are not part of any one load: materials, pictures, meshes. Like the assets of a
/// project, they outlive screen reloads, so a colour set on a material before a reload is still there after it. The
/// materials are the game's (the game sets colours on them as it plays: each session has its own, made at their first
/// use); the meshes and pictures are never changed once made, so one copy serves the process.
/// </summary>
public static class GameAssets
{
    static Sprite? splash;
    static Mesh? ballMesh, poleMesh, lineMesh;

    /// <summary>Material of the deadly segments (colour chosen by the controller).</summary>
    public static Material Enemy => GameSession.Current.enemy ??= new Material("enemy", Color.FromBytes(255, 153, 0), ShaderKind.Lit);
    /// <summary>Material of the ordinary segments.</summary>
    public static Material Friend => GameSession.Current.friend ??= new Material("friend", Color.FromBytes(43, 43, 43), ShaderKind.Lit);
    public static Material Bottom => GameSession.Current.bottom ??= new Material("bottom", Color.FromBytes(255, 206, 84), ShaderKind.Lit);
    public static Material DiamondMaterial => GameSession.Current.diamond ??= new Material("diamond", Color.FromBytes(86, 214, 255), ShaderKind.Lit);
    public static Material Ball => GameSession.Current.ball ??= new Material("ball", Color.FromBytes(236, 64, 92), ShaderKind.Lit);
    public static Material Pole => GameSession.Current.pole ??= new Material("pole", Color.FromBytes(255, 236, 190), ShaderKind.Lit);
    public static Material Line => GameSession.Current.line ??= new Material("line", Color.FromBytes(255, 255, 255), ShaderKind.Unlit);

    public static Mesh BallMesh => ballMesh ?? MadeOnce.Keep(ref ballMesh, ShapeMeshes.Sphere(Tuning.BallRadius, 14, 20));
    /// <summary>A tall column; it follows the camera, so the tower never seems to end.</summary>
    public static Mesh PoleMesh => poleMesh ?? MadeOnce.Keep(ref poleMesh, ShapeMeshes.AnnularSector(0f, Tuning.PoleRadius, 0, 360, -30f, 30f, 32));
    public static Mesh LineMesh => lineMesh ?? MadeOnce.Keep(ref lineMesh, ShapeMeshes.Box(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(6.2f, 0.06f, 0.06f)));

    /// <summary>A paint splat: a blob with a few drops around it.</summary>
    public static Sprite Splash => splash ?? MadeOnce.Keep(ref splash, Sprite.FromCoverage("splash", 96, (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float a = SimMath.Atan2(dy, dx);
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float edge = 0.3f + 0.05f * SimMath.Sin(a * 5f) + 0.03f * SimMath.Sin(a * 11f + 1f);
        float blob = Math.Clamp((edge - r) * 60f, 0f, 1f);
        float drops = 0;
        for (int k = 0; k < 5; k++)
        {
            float da = k * 1.2566f + 0.4f;
            float cx = 0.5f + SimMath.Cos(da) * 0.4f, cy = 0.5f + SimMath.Sin(da) * 0.4f;
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            drops = MathF.Max(drops, Math.Clamp((0.05f - d) * 60f, 0f, 1f));
        }
        return MathF.Max(blob, drops);
    }));
}
