using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Things the screen refers to that are not part of any one load: materials, pictures, meshes. Like assets
/// of a project, they outlive screen reloads, so a colour set on a material before a reload is still there
/// after it.
/// </summary>
public static class GameAssets
{
    static Material? enemy, friend;

    /// <summary>Material of the deadly segments (colour chosen by the controller).</summary>
    public static Material Enemy => enemy ??= new Material("enemy", Color.FromBytes(255, 153, 0), ShaderKind.Lit);
    /// <summary>Material of the ordinary segments.</summary>
    public static Material Friend => friend ??= new Material("friend", Color.FromBytes(43, 43, 43), ShaderKind.Lit);

    internal static void Reset()
    {
        enemy = null;
        friend = null;
    }
}
