using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// How much of what play builds again and again is made ready before play, so that a run allocates nothing (see
/// <see cref="World.PrepareCopies"/>): the most a long seeded run needs at once, with some room. Slices: twelve hang
/// in the tower, those passed in the last five seconds fly apart, and those removed in the five seconds before wait
/// to be built again (47 at the most in five minutes of endless play under the built-in player). Bodies: one for each
/// piece of a passed slice (up to 92). Materials: a renderer's own copy for each piece a smash colours (up to 125).
/// Splashes: the paint the ball leaves on the plates it bounces on, cut to a few a plate (8).
/// </summary>
public static class PoolSizes
{
    public const int Slices = 64;
    public const int Bodies = 384;
    public const int Materials = 160;
    public const int Splashes = 16;

    /// <summary>Called once a copy of each kind has been built (the shape of what is made ready): idle after the first call.</summary>
    public static void MakeReady(World world, Template slice)
    {
        world.PrepareCopies(slice, Slices);
        world.PrepareSpares<Rigidbody>(Bodies);
        world.PrepareMaterials(Materials);
    }
}
