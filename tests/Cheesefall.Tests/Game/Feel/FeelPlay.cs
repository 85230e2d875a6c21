using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;

namespace Cheesefall.Tests.Game.Feel;

/// <summary>Runs in progress for the feel tests, and the few things a ball does in them, done the way play does them.</summary>
static class FeelPlay
{
    public static PreferenceStore Store(int level = 12, string mode = "endless", int audio = 1, int best = 0)
    {
        var s = new PreferenceStore();
        s.SetInt("PlayedBefore", 1);
        s.SetInt("level", level);
        s.SetString("mode", mode);
        s.SetInt("audio", audio);
        if (best > 0) s.SetInt("BESTSCORE", best);
        return s;
    }

    /// <summary>A run under way, past its start-of-run lock.</summary>
    public static GameFixture Playing(PreferenceStore? store = null)
    {
        var f = new GameFixture(store ?? Store());
        f.UntilGateOpen();
        f.Controller.SetGame();
        f.Frames(4);
        return f;
    }

    public static Transform Ball => Player_Controller.instance!.transform;

    /// <summary>
    /// Drops the ball past <paramref name="count"/> slices from the tower's slice <paramref name="first"/> on (the
    /// first slices stand at 0, -3, -6, ...): the physics is held, the ball put a little more than a unit below each
    /// in turn, two frames each (a frame of 1/60 s need not hold a fixed step), so every slice counts as passed by its
    /// own check.
    /// </summary>
    public static void PassSlices(GameFixture f, int first, int count)
    {
        Physics.SimulationOn = false;
        float z = Ball.Position.Z;
        for (int i = first; i < first + count; i++)
        {
            Ball.Position = new Vector3(0, -Tuning.SliceSpacing * i - 1.2f, z);
            f.Frames(2);
        }
    }

    /// <summary>
    /// Waits for the ball to be falling onto the first slice, gives it <paramref name="combo"/> (as that many slices
    /// passed would), and steps until it lands and goes up again (a bounce, or the bounce of a smash). Returns the
    /// frames taken.
    /// </summary>
    public static int LandWithCombo(GameFixture f, int combo)
    {
        var body = Player_Controller.instance!.thisRigidbody;
        for (int i = 0; i < 120 && !(body.velocity.Y < -2f && Ball.Position.Y > 1.2f); i++) f.Frames(1);
        Player_Controller.cheeseCombo = combo;
        for (int i = 1; i <= 120; i++)
        {
            f.Frames(1);
            if (body.velocity.Y > 0f) return i;
        }
        throw new InvalidOperationException("the ball never landed");
    }
}
