using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// A player that never tires. Before each frame it reads the tower under the ball, picks where the tower should
/// stand when the ball gets there (see <see cref="TowerPlanner"/>), and turns it there through the ordinary pointer
/// input: it holds the pointer down through a run and drags, never faster than the game's cap, and only while the
/// turn sweeps nothing into the ball. It presses play, and continue or retry, as a person would: pointer down over
/// the button, up a frame later, after a moment's look.
/// </summary>
public sealed class Autoplayer
{
    readonly TowerPlanner planner = new();
    /// <summary>Where the pointer is pressed in play, as fractions of the window.</summary>
    const float GripX = 0.5f, GripY = 0.6f;

    bool holding;
    float pointerX;
    float targetYaw = float.NaN;
    Cheese_Spawner? tower;
    int menuWait, tapWait;
    bool tapping;
    Vector2 tapAt;

    /// <summary>Frames to wait on a menu or a result before pressing, like a person reading it.</summary>
    public int PressDelayFrames { get; set; } = 30;
    /// <summary>Buttons pressed so far.</summary>
    public int Presses { get; private set; }
    /// <summary>The score of the last plan (below zero: nothing safe was in reach).</summary>
    public float LastScore { get; private set; }
    internal TowerPlanner Planner => planner;
    /// <summary>Frames in which a new plan was made (the rest kept the last one).</summary>
    public int Plans { get; private set; }

    /// <summary>Call before every frame's step.</summary>
    public void BeforeFrame(World world)
    {
        // It reads the game through its static names: they reach this world's game.
        world.MakeCurrent();
        var input = world.Input;
        if (tapping)
        {
            input.ReleasePointer(tapAt);
            tapping = false;
            Presses++;
            return;
        }
        var gc = Game_Controller.instance;
        if (!Obj.IsAlive(gc)) return;

        switch (Game_Controller.gameState)
        {
            case GameState.MENU:
                Release(input);
                if (gc!.CanClick && ++menuWait >= PressDelayFrames) { menuWait = 0; Tap(world, "B_Play"); }
                return;
            case GameState.GAMEOVER:
                Release(input);
                if (gc!.CanClick && ++tapWait >= PressDelayFrames / 2) { tapWait = 0; Tap(world, "GameOverButton"); }
                return;
            case GameState.GAME:
                Play(world);
                return;
            default:
                Release(input);
                return;
        }
    }

    void Play(World world)
    {
        var input = world.Input;
        var spawner = Cheese_Spawner.instance;
        var ball = Player_Controller.instance;
        if (!Obj.IsAlive(spawner) || !Obj.IsAlive(ball) || !world.Physics.SimulationOn) { Release(input); return; }
        if (spawner != tower) { tower = spawner; targetYaw = float.NaN; }

        var root = spawner!.transform;
        float width = input.ScreenSize.X;
        if (!holding)
        {
            // The press itself turns nothing; the drag starts next frame.
            pointerX = width * GripX;
            input.PressPointer(new Vector2(pointerX, input.ScreenSize.Y * GripY));
            holding = true;
            return;
        }
        // A window's host reports the real mouse every frame; the held pointer stays where this hand put it.
        input.MovePointer(new Vector2(pointerX, input.ScreenSize.Y * GripY));
        if (!planner.Read(root, ball!, world.Physics.Gravity.Y, world.Clock)) return;

        float yaw = Yaw(root);
        float previous = float.IsNaN(targetYaw) ? float.NaN : Wrap180(targetYaw - yaw);
        float turn;
        // The tower stands where the plan wanted it and nothing unforeseen happened: planning again would only
        // arrive at the same answer.
        if (!float.IsNaN(previous) && MathF.Abs(previous) < 0.01f && planner.AsForeseen && LastScore >= 0) turn = previous;
        else
        {
            turn = planner.Plan(previous, out float score);
            LastScore = score;
            Plans++;
        }
        targetYaw = yaw + turn;

        float d = Math.Clamp(turn, -TowerPlanner.MaxTurnPerFrame, TowerPlanner.MaxTurnPerFrame);
        if (MathF.Abs(d) < 0.01f) d = 0;
        if (d != 0 && !planner.CanTurn(d))
        {
            // Part of the way may still be clear (a wall just beyond the footprint, say).
            d = planner.CanTurn(d * 0.5f) ? d * 0.5f : planner.CanTurn(d * 0.25f) ? d * 0.25f : 0;
        }

        if (d == 0)
        {
            // Nothing to do this frame: a pointer off centre is let go and gripped again, as a hand would, while
            // the ball is level with a plate for the two frames that takes, or when it is far out.
            float off = MathF.Abs(pointerX - width * GripX);
            if (off > width * 0.3f || off > width * 0.04f && planner.FramesAtPlates() >= 2) Release(input);
            return;
        }
        // The tower turns by minus the drag (pixels of a reference-width play field times the angle modifier).
        float next = pointerX - d / spawner.angleModifier * (Cheese_Spawner.FieldWidth(input.ScreenSize) / Cheese_Spawner.ReferenceWidth);
        if (next < width * 0.02f || next > width * 0.98f) { Release(input); return; }
        pointerX = next;
        input.MovePointer(new Vector2(pointerX, input.ScreenSize.Y * GripY));
    }

    void Release(InputState input)
    {
        if (!holding) return;
        input.ReleasePointer(new Vector2(pointerX, input.ScreenSize.Y * GripY));
        holding = false;
    }

    void Tap(World world, string buttonName)
    {
        var go = world.Find(buttonName);
        var rt = go?.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = world.Ui.GetScreenRect(rt);
        tapAt = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        world.Input.PressPointer(tapAt);
        tapping = true;
    }

    static float Yaw(Transform t)
    {
        var q = t.Rotation;
        return 2f * SimMath.Atan2(q.Y, q.W) * MathUtil.Rad2Deg;
    }

    static float Wrap180(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
