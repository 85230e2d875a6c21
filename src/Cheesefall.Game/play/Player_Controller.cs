using System.Collections;
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The ball: it falls and bounces, and decides what every contact means: a bounce on a safe part, the end of the
/// run on a deadly part, a smash after falling through three or more slices, the level's end at the bottom.
/// </summary>
public sealed class Player_Controller : Behaviour
{
    public Rigidbody thisRigidbody = null!;
    public float bounceForce = 15f;
    public Vector3 initialPosition;
    public AudioSource? bounceSound;
    public AudioSource? cheesePerfectExplodeSound;
    public AudioSource? diamondSound;

    public static Player_Controller? instance { get => GameSession.Current.player; set => GameSession.Current.player = value; }
    public static int cheeseCombo { get => GameSession.Current.cheeseCombo; set => GameSession.Current.cheeseCombo = value; }
    public static bool resetTrigger { get => GameSession.Current.ballReset; set => GameSession.Current.ballReset = value; }
    public static bool canCollide { get => GameSession.Current.canCollide; set => GameSession.Current.canCollide = value; }

    static readonly Color SmashColor = Color.FromBytes(0, 125, 255, 255);

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
    }

    public override void Start()
    {
        initialPosition = transform.Position;
        canCollide = true;
        // A new ball has passed nothing yet: a fall cut short by leaving from the pause screen must not
        // smash the menu's first slice.
        cheeseCombo = 0;
    }

    public override void Update()
    {
        if (resetTrigger)
        {
            ResetPlayer();
            resetTrigger = false;
        }
    }

    public void ResetPlayer() => transform.Position = initialPosition;

    public void Bounce()
    {
        thisRigidbody.velocity = new Vector3(0, bounceForce, 0);
        bounceSound?.Play();
    }

    static readonly WaitForSecondsRealtime HalfSecond = new(0.5f);
    readonly RoutinePool<ContinueCollisions> continues = new();

    public IEnumerator continueCollisions() => continues.Next();

    /// <summary>Half a second of real time, then contacts count again.</summary>
    sealed class ContinueCollisions : Routine
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Current = HalfSecond;
                    Step = 1;
                    return true;
                case 1:
                    canCollide = true;
                    Step = 2;
                    return false;
                default:
                    return false;
            }
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var hit = collision.gameObject;

        // Outside a run (the menu, the shops) the ball only bounces: nothing there can end a run.
        if (Game_Controller.gameState != GameState.GAME)
        {
            if (hit.tag == TowerNames.Cheese || hit.tag == TowerNames.Enemy || hit.name == TowerNames.SpawnedWall || hit.name == TowerNames.Bottom)
            {
                Bounce();
                cheeseCombo = 0;
            }
            return;
        }

        if (hit.name == TowerNames.Bottom && canCollide)
        {
            canCollide = false;
            cheeseCombo = 0;
            Physics.SimulationOn = false;
            Cheese_Spawner.resetTrigger2 = true;
            Prefs.SetInt(PrefKeys.level, Prefs.GetInt(PrefKeys.level) + 1);
            Prefs.SetInt(PrefKeys.levelCompleted, 1);
            Game_Controller.gameoverTrigger = true;
            if (Game_Controller.instance != null) Game_Controller.instance.ScoreText.text = "100%";
        }

        int c = cheeseCombo;
        bool deadly = hit.tag == TowerNames.Enemy || hit.name == TowerNames.SpawnedWall;
        if (c >= 3)
        {
            if (canCollide && (deadly || hit.tag == TowerNames.Cheese))
            {
                canCollide = false;
                Bounce();
                var slice = FindSlice(hit);
                if (slice != null)
                {
                    slice.Explode();
                    slice.TurnCheeseColored(SmashColor);
                    ScoreFeed.Smashed();
                }
                cheesePerfectExplodeSound?.Play();
                cheeseCombo = 0;
                StartCoroutine(continueCollisions());
            }
        }
        else if (canCollide)
        {
            if (deadly)
            {
                Physics.SimulationOn = false;
                Game_Controller.gameoverTrigger = true;
                // The sting goes with the failure; the controller plays it on its next frame.
                Game_Controller.playGameoverSound = true;
                cheeseCombo = 0;
            }
            else if (hit.tag == TowerNames.Cheese)
            {
                Bounce();
                cheeseCombo = 0;
            }
        }
    }

    /// <summary>The slice a part belongs to: the first object with a slice behaviour from the part's parent up.</summary>
    static Cheese_Behavior? FindSlice(GameObject part)
    {
        for (var t = part.transform.Parent; t != null; t = t.Parent)
        {
            var b = t.gameObject.GetComponent<Cheese_Behavior>();
            if (b != null) return b;
        }
        return null;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.tag != TowerNames.Diamond) return;
        Obj.Destroy(go);
        // A balance edited up to the top stays there instead of wrapping to a negative one.
        if (Game_Controller.COINS < int.MaxValue) Game_Controller.COINS++;
        diamondSound?.Play();
    }
}
