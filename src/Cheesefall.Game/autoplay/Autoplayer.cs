using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// A player that never tires: before each frame it looks at the slice under the ball and drags the tower, through
/// the ordinary pointer input, until a gap lies under the ball; it turns only while the ball is high enough that no
/// plate or wall can sweep into it. It presses play, and continue or retry, as a person would.
/// </summary>
public sealed class Autoplayer
{
    /// <summary>The ball's angle about the tower's axis: it sits on the camera's side.</summary>
    const float BallAngle = 90f;
    const float MaxTurnPerFrame = 21f;

    bool dragging;
    float pointerX;
    int menuWait, tapWait;
    /// <summary>Frames to wait on a menu or a result before pressing, like a person reading it.</summary>
    public int PressDelayFrames { get; set; } = 30;
    public int Presses { get; private set; }

    /// <summary>Call before every frame's step.</summary>
    public void BeforeFrame(World world)
    {
        var input = world.Input;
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
                break;
            default:
                Release(input);
                return;
        }

        var spawner = Cheese_Spawner.instance;
        var ball = Player_Controller.instance;
        if (!Obj.IsAlive(spawner) || !Obj.IsAlive(ball) || !Physics.SimulationOn) { Release(input); return; }
        float turn = WantedTurn(spawner!, ball!);
        float px = turn / spawner!.angleModifier * (input.ScreenSize.X / Cheese_Spawner.ReferenceWidth);
        if (!dragging)
        {
            if (MathF.Abs(turn) < 0.5f) return;
            pointerX = input.ScreenSize.X * 0.5f;
            input.PressPointer(new Vector2(pointerX, input.ScreenSize.Y * 0.6f));
            dragging = true;
            return;
        }
        // The tower turns by minus the drag: drag the other way from the wanted turn.
        pointerX -= px;
        input.MovePointer(new Vector2(pointerX, input.ScreenSize.Y * 0.6f));
        if (MathF.Abs(turn) < 0.5f) Release(input);
    }

    void Release(InputState input)
    {
        if (!dragging) return;
        input.ReleasePointer(new Vector2(pointerX, input.ScreenSize.Y * 0.6f));
        dragging = false;
    }

    void Tap(World world, string buttonName)
    {
        var go = world.Find(buttonName);
        var rt = go?.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = world.Ui.GetScreenRect(rt);
        var at = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // Down and up in one frame is a press.
        world.Input.PressPointer(at);
        world.Input.ReleasePointer(at);
        Presses++;
    }

    enum Kind { Gap, Safe, Deadly }

    /// <summary>Degrees the tower should turn this frame (positive: the tower's yaw grows).</summary>
    static float WantedTurn(Cheese_Spawner spawner, Player_Controller ball)
    {
        var root = spawner.transform;
        float ballY = ball.transform.Position.Y;
        float r = Tuning.BallRadius;

        // The slice the ball is over (the first whose plate lies below the ball), and the one after it.
        Transform? over = null, after = null;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var s = root.GetChild(i);
            if (PlateTop(s) < ballY - r + 0.02f) { over = s; after = i + 1 < root.ChildCount ? root.GetChild(i + 1) : null; break; }
        }
        if (over == null) return 0;

        // Turning sweeps plates and walls through the ball's column: only while the ball is clear of every band.
        for (int i = 0; i < root.ChildCount && i < 3; i++)
        {
            var s = root.GetChild(i);
            float top = PlateTop(s) + (HasWall(s) ? 1.15f : 0f) + r + 0.04f;
            float bottom = PlateTop(s) - Tuning.PlateThickness - r - 0.04f;
            if (ballY > bottom && ballY < top) return 0;
        }

        float yawOver = Yaw(over), yawAfter = after != null ? Yaw(after) : 0;
        // The smallest turn that puts a gap under the ball with a safe landing below it; failing that, any gap;
        // failing that, a safe plate to bounce on.
        float stay = float.NaN, anyGap = float.NaN;
        for (int k = 0; k <= 180; k++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                if (k == 0 && sign > 0) continue;
                float t = sign * k;
                if (Under(over, yawOver + t, Kind.Gap))
                {
                    if (after == null || UnderIsSafe(after, yawAfter + t)) return Clamp(t);
                    if (float.IsNaN(anyGap)) anyGap = t;
                }
                else if (float.IsNaN(stay) && Under(over, yawOver + t, Kind.Safe)) stay = t;
            }
        }
        // No gap has a safe landing: drop anyway and turn again on the way down.
        if (!float.IsNaN(anyGap)) return Clamp(anyGap);
        return float.IsNaN(stay) ? 0 : Clamp(stay);
    }

    static float Clamp(float t) => Math.Clamp(t, -MaxTurnPerFrame, MaxTurnPerFrame);

    static float PlateTop(Transform slice) => slice.Position.Y + Tuning.PartLift - 0.19f;
    static float Yaw(Transform slice) => MathUtil.ToEulerDegrees(slice.Rotation).Y;

    /// <summary>Whether every part of the ball's footprint over the slice turned to <paramref name="yaw"/> is of that kind.</summary>
    static bool Under(Transform slice, float yaw, Kind kind)
    {
        for (int j = -1; j <= 1; j++)
            if (KindAt(slice, BallAngle + j * 12f - yaw) != kind) return false;
        return true;
    }

    static bool UnderIsSafe(Transform slice, float yaw)
    {
        for (int j = -1; j <= 1; j++)
            if (KindAt(slice, BallAngle + j * 12f - yaw) == Kind.Deadly) return false;
        return true;
    }

    static Kind KindAt(Transform slice, float localAngle)
    {
        int n = slice.ChildCount;
        if (n == 0) return Kind.Gap;
        if (n != Tuning.SegmentsPerSlice) return Kind.Safe; // the bottom: one whole plate
        float a = MathUtil.Wrap360(localAngle - Tuning.SegmentOffset);
        int index = (int)(a / Tuning.SegmentSpan) % Tuning.SegmentsPerSlice;
        return KindOf(slice.GetChild(index));
    }

    static Kind KindOf(Transform segment)
    {
        var kind = Kind.Gap;
        for (int p = 0; p < segment.ChildCount; p++)
        {
            var part = segment.GetChild(p).gameObject;
            if (!part.IsAlive || IsQueuedForRemoval(part)) continue;
            var name = part.name;
            if (name == TowerNames.Enemy || name == TowerNames.SpawnedWall) return Kind.Deadly;
            if (name == TowerNames.Cheese || name == TowerNames.Bottom) kind = Kind.Safe;
        }
        return kind;
    }

    static bool HasWall(Transform slice)
    {
        for (int s = 0; s < slice.ChildCount; s++)
        {
            var seg = slice.GetChild(s);
            for (int p = 0; p < seg.ChildCount; p++)
                if (seg.GetChild(p).gameObject.name == TowerNames.SpawnedWall) return true;
        }
        return false;
    }

    // Parts cut away this frame are still there until the frame ends; one whose collider went is gone too.
    static bool IsQueuedForRemoval(GameObject part)
    {
        var c = part.GetComponent<Collider>();
        return c == null || !c.enabled || c.isTrigger && part.tag != TowerNames.Diamond;
    }

    static float Wrap180(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
