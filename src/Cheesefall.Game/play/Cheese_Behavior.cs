/*
 * Start finds the ball through the spawner above this slice, and FixedUpdate compares heights
 * until the ball has passed. Explode then updates the run's shared counters, detaches the slice
 * and throws its parts outward. The per-part steps go through ForEachPart, which walks slice,
 * segment, part.
 */
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// One slice of the tower: once the ball is more than a unit below it, it counts as passed, scores, leaves the
/// tower and flies apart; a smash breaks it the same way. Its pieces vanish five seconds later.
/// </summary>
public sealed class Cheese_Behavior : Behaviour
{
    public float forceMagnitude = 60f;
    public Transform player = null!;
    public bool didExplode;

    readonly List<Collider> colliders = new(32);

    /// <summary>
    /// A reused slice with didExplode still true would never count as passed.
    /// </summary>
    protected override bool ResetForReuse()
    {
        forceMagnitude = 60f;
        player = null!;
        didExplode = false;
        colliders.Clear();
        return true;
    }

    public override void Start()
    {
        // Needs the slice still under its tower; FixedUpdate does nothing while player is null.
        for (var t = transform.Parent; t != null; t = t.Parent)
        {
            var spawner = t.gameObject.GetComponent<Cheese_Spawner>();
            if (spawner != null) { player = spawner.player; break; }
        }
    }

    public override void FixedUpdate()
    {
        if (player == null || didExplode) return;
        // A slice at height -3 is passed once the ball is below -4.
        if (player.Position.Y < transform.Position.Y - 1f)
        {
            Perfect_Sounds_Manager.playPerfectSoundTrigger = true;
            // Raised before Explode, which scores with it: from 0, the first slice gives 2 points,
            // the next 4.
            Player_Controller.cheeseCombo++;
            Explode();
            didExplode = true;
        }
    }

    public void Explode()
    {
        didExplode = true;
        GameStats.SlicesPassed++;
        Cheese_Spawner.slicesPassedInRun++;
        // Leaving the tower lowers its child count, which lets the spawner place another slice.
        transform.SetParent(null, true);
        ManageScore();
        Obj.Destroy(gameObject, 5f);
        DisableMeshColliders();
        // Bodies must exist before SplitCheese, as ThrowPart skips a part without one.
        AddRigidbodies();
        SplitCheese();
    }

    void ManageScore()
    {
        int points = 2 * Player_Controller.cheeseCombo;
        Game_Controller.SCORE += points;
        ScoreFeed.Scored(points, Player_Controller.cheeseCombo);
    }

    void DisableMeshColliders()
    {
        ForEachPart(static (part, _) =>
        {
            // Triggers let the ball fall through, while the collider stays for ThrowPart to read
            // its bounds.
            var c = part.GetComponent<Collider>();
            if (c != null) c.isTrigger = true;
        }, this);
    }

    void AddRigidbodies() => ForEachPart(static (part, _) => part.AddComponent<Rigidbody>(), this);

    void SplitCheese() => ForEachPart(static (part, self) => self.ThrowPart(part), this);

    void ThrowPart(GameObject cheesePart)
    {
        var body = cheesePart.GetComponent<Rigidbody>();
        var col = cheesePart.GetComponent<Collider>();
        if (body == null || col == null) return;
        // Grows with distance from the slice's origin: 0.5 units off at magnitude 60 gives a force
        // of 30.
        var push = (col.bounds.Center - transform.Position) * forceMagnitude;
        body.AddForce(push, ForceMode.Force);
    }

    /// <summary>Gives every part of the slice its own copy of its material, in colour <paramref name="c"/>.</summary>
    public void TurnCheeseColored(Color c) => ForEachPart(static (part, colour) =>
    {
        var r = part.GetComponent<MeshRenderer>();
        if (r != null) r.material.color = colour;
    }, c);

    /// <summary>
    /// The state argument lets callers pass static lambdas, so no closure is allocated.
    /// </summary>
    void ForEachPart<T>(Action<GameObject, T> act, T state)
    {
        var slice = transform;
        for (int s = 0; s < slice.ChildCount; s++)
        {
            var segment = slice.GetChild(s);
            for (int p = 0; p < segment.ChildCount; p++)
            {
                var part = segment.GetChild(p).gameObject;
                if (!part.IsAlive) continue;
                act(part, state);
            }
        }
    }
}
