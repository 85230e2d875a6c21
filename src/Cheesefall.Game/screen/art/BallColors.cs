/*
 * Keeps one lit material per ball colour in the ballColors array of whichever GameSession is
 * current, making each one only when its property is first read.
 */
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The twelve ball colours of the ball shop: materials of the game's own, made at their first use in a session.</summary>
public static class BallColors
{
    /// <summary>
    /// One above the highest slot used below, 11, since slots start at 0.
    /// </summary>
    internal const int Count = 12;

    /// <summary>
    /// The slot alone picks the cached material: name and bytes matter only while that slot is
    /// null, so two colours sharing a slot would both get whichever was made first.
    /// </summary>
    static Material Lit(int slot, string name, byte r, byte g, byte b) =>
        GameSession.Current.ballColors[slot] ??= new Material(name, Color.FromBytes(r, g, b), ShaderKind.Lit);

    public static Material Red => Lit(0, "red", 232, 52, 64);
    public static Material Orange => Lit(1, "orange", 255, 140, 26);
    public static Material Yellow => Lit(2, "yellow", 255, 214, 10);
    public static Material Green => Lit(3, "green", 70, 190, 80);
    public static Material LightBlue => Lit(4, "lightBlue", 80, 196, 248);
    public static Material DarkBlue => Lit(5, "darkBlue", 34, 72, 190);
    public static Material Violet => Lit(6, "violet", 146, 70, 190);
    public static Material Pink => Lit(7, "pink", 255, 122, 184);
    public static Material Brown => Lit(8, "brown", 140, 88, 52);
    public static Material White => Lit(9, "white", 246, 246, 246);
    public static Material Grey => Lit(10, "grey", 140, 142, 148);
    public static Material Black => Lit(11, "black", 28, 28, 32);
}
