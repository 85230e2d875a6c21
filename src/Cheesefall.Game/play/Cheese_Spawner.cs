using System.Collections;
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The tower: places one slice per frame under its root (the first slice, generated slices cut at random,
/// and in level mode a bottom slice), turns the root under the player's drag, and clears the tower between
/// runs while keeping the depth record (the most slices the ball has passed in one run).
/// </summary>
public sealed class Cheese_Spawner : Behaviour
{
    public Transform player = null!;
    public Template initialCheese = null!;
    public Template enemyCheese = null!;
    public Template bottomCheese = null!;
    public float initialYSpawn;
    public float distanceBetweenCheeses = 3f;
    public int initialCheeses = 12;
    public float angleModifier = 0.6f;
    public Vector3 pressedPos;
    public Vector3 actualPos;
    public int SpawnedCheeses;

    public static Cheese_Spawner? instance { get => GameSession.Current.spawner; set => GameSession.Current.spawner = value; }
    public static bool resetTrigger { get => GameSession.Current.towerReset; set => GameSession.Current.towerReset = value; }
    public static bool resetTrigger2 { get => GameSession.Current.towerReset2; set => GameSession.Current.towerReset2 = value; }

    /// <summary>
    /// Slices the ball has passed (or smashed) since the last reset: the run's depth. It outlives the reload that
    /// ends a run, so the reset on the new screen's spawner still sees the ended run's depth.
    /// </summary>
    internal static int slicesPassedInRun { get => GameSession.Current.slicesInRun; set => GameSession.Current.slicesInRun = value; }

    /// <summary>
    /// Pointer x is measured in pixels of a play field this wide (a phone's screen), so a drag of the same share of the
    /// tower turns it as far at any window size and shape.
    /// </summary>
    public const float ReferenceWidth = 540f;
    /// <summary>The portrait play field's height, in the same pixels: it is drawn 540 by 960 into any window.</summary>
    public const float ReferenceHeight = 960f;

    /// <summary>
    /// The play field's width as drawn in a window of <paramref name="screen"/> pixels: the whole width of a window
    /// narrower than the field's shape (the view widens to keep the tower across), by the height in a wider one
    /// (the field in the middle, more sky at its sides).
    /// </summary>
    public static float FieldWidth(Vector2 screen) => MathF.Min(screen.X, screen.Y * (ReferenceWidth / ReferenceHeight));

    // Its world's input, read as the frame goes (through the world it is in, not the one current on the thread).
    InputState input => gameObject.World.Input;

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
        if (!Prefs.HasKey(PrefKeys.level)) Prefs.SetInt(PrefKeys.level, 1);
        // The tower fills up to its cap right away: room for it now rather than growing while it is built.
        transform.ReserveChildren(initialCheeses + 1);
    }

    public override void Start()
    {
        Physics.SimulationOn = true;
        pressedPos = Vector3.Zero;
        actualPos = Vector3.Zero;
    }

    public override void Update()
    {
        int n = transform.ChildCount;
        if (AudioManager.isInfinity)
        {
            if (n < initialCheeses && !resetTrigger2)
            {
                SpawnedCheeses++;
                var pos = GetSpawningPosition();
                if (SpawnedCheeses == 1) SpawnInitialCheese(pos);
                else SpawnCheese(pos);
            }
        }
        else
        {
            int level = Prefs.GetInt(PrefKeys.level);
            if (n < initialCheeses && !resetTrigger2 && SpawnedCheeses <= level)
            {
                SpawnedCheeses++;
                var pos = GetSpawningPosition();
                if (SpawnedCheeses == 1) SpawnInitialCheese(pos);
                else if (SpawnedCheeses <= level) SpawnCheese(pos);
                else SpawnBottomCheese(pos);
            }
        }

        if (Game_Controller.gameState == GameState.GAME && Physics.SimulationOn) ControlRotation();

        if (resetTrigger)
        {
            ResetCheeses();
            resetTrigger = false;
        }
    }

    public Vector3 GetSpawningPosition()
    {
        int n = transform.ChildCount;
        if (n == 0) return new Vector3(0, initialYSpawn, 0);
        float y = transform.GetChild(n - 1).Position.Y;
        return new Vector3(0, y - distanceBetweenCheeses, 0);
    }

    /// <summary>
    /// A turn about the vertical axis: the normalised quaternion (0, r, 0, 1) for r drawn from [0, pi], so small
    /// turns are likelier than large ones. The draw is made even when no slice hangs here, and then ignored.
    /// </summary>
    Quaternion SliceRotation()
    {
        float r = Rng.Range(0f, MathF.PI);
        if (transform.ChildCount == 0) return Quaternion.Identity;
        return SimVector.Normalize(new Quaternion(0, r, 0, 1));
    }

    public void SpawnInitialCheese(Vector3 position) => Obj.Instantiate(initialCheese, position, SliceRotation(), transform);

    public void SpawnBottomCheese(Vector3 position) => Obj.Instantiate(bottomCheese, position, SliceRotation(), transform);

    public void SpawnCheese(Vector3 position)
    {
        var slice = Obj.Instantiate(enemyCheese, position, SliceRotation(), transform);
        PoolSizes.MakeReady(gameObject.World, enemyCheese);
        int sliceNumber = SpawnedCheeses;

        int wallDraw = sliceNumber > 25 ? Rng.Range(2, 4) : Rng.Range(1, 4);
        int diamondDraw = Rng.Range(0, 8);
        bool wallAllowed = wallDraw == 3;
        bool diamondAllowed = diamondDraw == 0 || diamondDraw == 1;
        int gapParts = 0;
        bool diamondPlaced = false, wallPlaced = false;

        var segments = slice.transform;
        for (int s = 0; s < segments.ChildCount; s++)
        {
            var segment = segments.GetChild(s);
            int type = Rng.Range(1, 4);
            bool forcedGapSegment = segment.gameObject.name == TowerNames.RotationCenter;
            for (int p = 0; p < segment.ChildCount; p++)
            {
                var part = segment.GetChild(p).gameObject;
                string name = part.name;
                if (forcedGapSegment && gapParts == 0)
                {
                    // No gap so far: this segment becomes one.
                    if (name == TowerNames.Cheese || name == TowerNames.Enemy || name == TowerNames.Wall || name == TowerNames.Diamond)
                        Obj.Destroy(part);
                    continue;
                }
                switch (type)
                {
                    case 1:
                        if (name == TowerNames.Enemy) Obj.Destroy(part);
                        else if (name == TowerNames.Diamond)
                        {
                            if (diamondAllowed && !diamondPlaced) diamondPlaced = true;
                            else Obj.Destroy(part);
                        }
                        break;
                    case 2:
                        if (name == TowerNames.Cheese || name == TowerNames.Diamond) Obj.Destroy(part);
                        break;
                    default:
                        if (name == TowerNames.Cheese || name == TowerNames.Enemy || name == TowerNames.Diamond) Obj.Destroy(part);
                        gapParts++;
                        break;
                }
                if (name == TowerNames.Wall)
                {
                    if (wallAllowed && !wallPlaced && sliceNumber >= 11 && Prefs.GetInt(PrefKeys.level) >= 10 && type != 3)
                    {
                        part.name = TowerNames.SpawnedWall;
                        wallPlaced = true;
                    }
                    else Obj.Destroy(part);
                }
            }
        }
    }

    public void ResetCheeses() => StartCoroutine(ResetCheesesRoutine());

    static readonly WaitForSecondsRealtime ResetPause = new(0.05f);
    readonly RoutinePool<ResetRoutine> resets = new();

    IEnumerator ResetCheesesRoutine()
    {
        var r = resets.Next();
        r.spawner = this;
        return r;
    }

    /// <summary>
    /// Clears the tower, keeps the depth record, and after 0.05 s of real time lets the tower be built again.
    /// The record is the number of slices passed in the deepest run. (How many slices were placed says little:
    /// a tower starts with a dozen, and a level's tower stops at its bottom slice.)
    /// </summary>
    sealed class ResetRoutine : Routine
    {
        public Cheese_Spawner spawner = null!;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    var t = spawner.transform;
                    for (int i = 0; i < t.ChildCount; i++) Obj.Destroy(t.GetChild(i).gameObject);
                    int candidate = slicesPassedInRun;
                    slicesPassedInRun = 0;
                    if (Prefs.GetInt(PrefKeys.depth) < candidate)
                    {
                        Prefs.SetInt(PrefKeys.depth, candidate);
                        Game_Controller.instance?.SetLine();
                    }
                    Current = ResetPause;
                    Step = 1;
                    return true;
                case 1:
                    spawner.SpawnedCheeses = 0;
                    resetTrigger2 = false;
                    Step = 2;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Degrees the player has turned this tower so far (the first-run hint goes at the first turn).</summary>
    public float TurnedDegrees { get; private set; }

    /// <summary>
    /// Turns the tower by the pointer's horizontal movement since the last frame, by the turning keys held and by a
    /// pad's stick and d-pad, at most 22 degrees a frame for all of them together.
    /// </summary>
    public void ControlRotation()
    {
        if (!Physics.SimulationOn) return;
        float d = Cap(DragTurn() + HeldTurn());
        if (d == 0f) return;
        transform.Rotate(new Vector3(0, Game_Controller.CANmove ? 0f : -d, 0));
        if (!Game_Controller.CANmove) TurnedDegrees += MathF.Abs(d);
    }

    /// <summary>
    /// The drag's share of this frame's turn, in degrees, at most 22 either way; follows the pointer (also while
    /// the start-of-run lock holds, so a movement made then is never applied later).
    /// </summary>
    float DragTurn()
    {
        if (input.PointerDown)
        {
            pressedPos = PointerInReferencePixels();
            actualPos = pressedPos;
        }
        else if (input.PointerHeld)
        {
            actualPos = PointerInReferencePixels();
            float d = Cap((actualPos.X - pressedPos.X) * angleModifier);
            pressedPos = actualPos;
            return d;
        }
        else if (input.PointerUp)
        {
            pressedPos = actualPos;
        }
        return 0f;
    }

    static float Cap(float d) => d > 22f ? 22f : d < -22f ? -22f : d;

    /// <summary>Degrees a second the arrow keys (and A/D, and the d-pad, and the stick leant all the way) turn the tower.</summary>
    public const float KeyTurnRate = 200f;

    /// <summary>
    /// The held controls' share of this frame's turn: Left/Right, A/D and the d-pad turn at a steady rate, as a steady
    /// drag would; the stick turns in proportion to how far it leans beyond its dead zone. Together never faster than
    /// one of them alone.
    /// </summary>
    float HeldTurn()
    {
        int keys = (input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetPadButton(PadButton.DpadRight) ? 1 : 0)
            - (input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetPadButton(PadButton.DpadLeft) ? 1 : 0);
        float dir = Math.Clamp(keys + input.LeftStickBeyondDeadZone.X, -1f, 1f);
        return dir == 0f ? 0f : Cap(dir * KeyTurnRate * Time.DeltaTime);
    }

    Vector3 PointerInReferencePixels()
    {
        var p = input.PointerPosition;
        float w = FieldWidth(input.ScreenSize);
        float k = w > 0 ? ReferenceWidth / w : 1f;
        return new Vector3(p.X * k, p.Y * k, 0);
    }
}
