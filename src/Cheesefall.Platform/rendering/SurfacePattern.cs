namespace Cheesefall.Platform;

/// <summary>A pattern the host draws into a lit material's colour, so a surface can be told apart by more than its hue.</summary>
public enum SurfacePattern
{
    None,
    /// <summary>
    /// Bold diagonal stripes fixed to the mesh (they turn with it), alternating the material's colour with a dark or
    /// light band chosen against that colour, so they read whatever the colour is.
    /// </summary>
    Stripes,
}
