using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// What the two shops sell and show: the six ball meshes, the twelve ball colours, and the pictures of the
/// shop screens (item icons, ticks, padlock, the characters). All of it is made in code on first use and
/// kept for the launch, like the rest of <see cref="GameAssets"/>.
/// </summary>
public static partial class ShopArt
{
    internal static void Reset()
    {
        sphere = pyramid = cube = star = heart = diamond = null;
        red = orange = yellow = green = lightBlue = darkBlue = violet = pink = brown = white = grey = black = null;
        iconSphere = iconPyramid = iconCube = iconStar = iconHeart = tick = padlock = ring = glow = characterIcon = backArrow = null;
        characters = silhouettes = null;
    }
}
