/*
 * Holds shared colours built once from byte channels, where a fourth value below 255 makes the
 * colour partly transparent and leaving it out is meant for solid ones.
 */
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The screen's colours, in one place so the menus read as one game.</summary>
public static class Palette
{
    public static readonly Color Cream = Color.FromBytes(255, 246, 222);
    public static readonly Color Cheese = Color.FromBytes(255, 196, 61);
    public static readonly Color CheeseDeep = Color.FromBytes(242, 149, 36);
    public static readonly Color Ink = Color.FromBytes(46, 32, 20);
    /// <summary>
    /// The same red, green and blue as Ink at 150 of 255, about 59% opacity, so change both
    /// together.
    /// </summary>
    public static readonly Color InkSoft = Color.FromBytes(46, 32, 20, 150);
    public static readonly Color Panel = Color.FromBytes(32, 24, 18, 250);
    public static readonly Color Shade = Color.FromBytes(0, 0, 0, 140);
    public static readonly Color ButtonFace = Color.FromBytes(255, 255, 255, 235);
    public static readonly Color Accent = Color.FromBytes(226, 74, 51);
    public static readonly Color Diamond = Color.FromBytes(86, 214, 255);
    public static readonly Color Sky = Color.FromBytes(255, 214, 120);
    public static readonly Color TextLight = Color.FromBytes(255, 252, 242);
    /// <summary>
    /// UiBuild.Label applies this when its outline flag is set.
    /// </summary>
    public static readonly Color Outline = Color.FromBytes(60, 36, 12, 200);
}
