using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The game's parts of a replay's hash lines: the ball (position and velocity), the tower's turn, where the camera's
/// object stands (not the view's jolt, which is drawing), the run's score and the ball's combo. The engine adds the
/// rest (every body, the clock, the random source's draws, the objects).
/// </summary>
public static class StateHash
{
    public static readonly GameHashParts Parts = Add;

    static void Add(World world, ref ReplayHash h)
    {
        // The game's static names reach the game of the world current on this thread: this one's.
        world.MakeCurrent();
        var ball = Player_Controller.instance;
        var d = BitDigest.Start();
        if (Obj.IsAlive(ball))
        {
            d.Add(ball!.transform.Position);
            if (ball.thisRigidbody != null) d.Add(ball.thisRigidbody.velocity);
        }
        h.Set(HashPart.Ball, d.Value);

        var tower = Cheese_Spawner.instance;
        d = BitDigest.Start();
        if (Obj.IsAlive(tower)) d.Add(tower!.transform.Rotation);
        h.Set(HashPart.Tower, d.Value);

        var cam = Camera.MainOf(world);
        d = BitDigest.Start();
        if (cam != null)
        {
            d.Add(cam.transform.Position);
            d.Add(cam.transform.Rotation);
        }
        h.Set(HashPart.Camera, d.Value);

        h.Set(HashPart.Score, Game_Controller.SCORE);
        h.Set(HashPart.Combo, Player_Controller.cheeseCombo);
    }
}
