namespace Cheesefall.Platform;

public enum AdPosition { Top, Bottom }

/// <summary>A banner size in density-independent pixels; the smart size spans the screen, its height the service's choice.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize SmartBanner = new(-1, -2);
    public bool IsSmart => this == SmartBanner;
}
