namespace Cheesefall.Game;

/// <summary>The names and tags by which the ball, the slices and the effects recognise play objects.</summary>
public static class TowerNames
{
    public const string Cheese = "Cheese";
    public const string Enemy = "Enemy";
    public const string Diamond = "Diamond";
    public const string Wall = "Wall";
    public const string SpawnedWall = "Spawned Wall";
    public const string Bottom = "Bottom";
    public const string RotationCenter = "Rotation Center (8)";
}
