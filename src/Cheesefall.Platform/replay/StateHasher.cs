namespace Cheesefall.Platform;

/// <summary>The game's parts of a hash line (the ball, the tower, the camera, the score, the combo), added to the world's.</summary>
public delegate void GameHashParts(World world, ref ReplayHash hash);

/// <summary>
/// Takes a world's hash line (<see cref="ReplayHash"/>): the engine's parts here (every rigid body, the clock, the
/// random source's draws, the objects), the game's from its own callback. Reads only; changes nothing, draws nothing.
/// </summary>
public static class StateHasher
{
    /// <summary>How often a recorder writes a hash line unless told otherwise: once a second at 60 frames a second.</summary>
    public const int DefaultEvery = 60;

    public static ReplayHash Take(World world, int frame, GameHashParts? game)
    {
        var h = new ReplayHash(frame);
        var bodies = BitDigest.Start();
        world.Physics.DigestBodies(ref bodies);
        h.Set(HashPart.Bodies, bodies.Value);
        var clock = BitDigest.Start();
        clock.Add(world.Clock.GameTime);
        clock.Add(world.Clock.RealTime);
        clock.Add(world.FixedAccumulator);
        h.Set(HashPart.Clock, clock.Value);
        if (world.Random is SeededRandom r) h.Set(HashPart.Draws, r.Draws);
        h.Set(HashPart.Objects, world.ObjectCount);
        game?.Invoke(world, ref h);
        return h;
    }
}
