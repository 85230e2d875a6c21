/*
 * Hands out the ball materials through properties, each of which passes its own static slot to Lit
 * by reference. Lit fills an empty slot and otherwise returns what it holds, so repeated reads
 * give the same Material until Reset.
 */
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>The twelve ball colours of the ball shop, made on first use and kept for the launch.</summary>
public static class BallColors
{
    static Material? red, orange, yellow, green, lightBlue, darkBlue, violet, pink, brown, white, grey, black;

    /// <summary>
    /// Empties the slots, so the next read of a colour makes a new Material; one handed out earlier
    /// is then a different object. A new colour's slot must join this chain, or it outlives the
    /// reset.
    /// </summary>
    internal static void Reset() => red = orange = yellow = green = lightBlue = darkBlue = violet = pink = brown = white = grey = black = null;

    static Material Lit(ref Material? slot, string name, byte r, byte g, byte b) => slot ??= new Material(name, Color.FromBytes(r, g, b), ShaderKind.Lit);

    public static Material Red => Lit(ref red, "red", 232, 52, 64);
    public static Material Orange => Lit(ref orange, "orange", 255, 140, 26);
    public static Material Yellow => Lit(ref yellow, "yellow", 255, 214, 10);
    public static Material Green => Lit(ref green, "green", 70, 190, 80);
    public static Material LightBlue => Lit(ref lightBlue, "lightBlue", 80, 196, 248);
    public static Material DarkBlue => Lit(ref darkBlue, "darkBlue", 34, 72, 190);
    public static Material Violet => Lit(ref violet, "violet", 146, 70, 190);
    public static Material Pink => Lit(ref pink, "pink", 255, 122, 184);
    public static Material Brown => Lit(ref brown, "brown", 140, 88, 52);
    public static Material White => Lit(ref white, "white", 246, 246, 246);
    public static Material Grey => Lit(ref grey, "grey", 140, 142, 148);
    public static Material Black => Lit(ref black, "black", 28, 28, 32);
}
