using System.Collections;
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Makes the tap-to-play label breathe (0.45 down to 0.4 and back every 1.5 s); after 75 finished runs the
/// player knows what to do and the label goes for good.
/// </summary>
public sealed class TapToPlayEngine : Behaviour
{
    public const int HideAfterRuns = 75;
    const float Half = 0.75f;
    static readonly WaitForSeconds HalfCycle = new(Half);
    static readonly Vector3 Small = new(0.4f), Large = new(0.45f);

    public override void Start()
    {
        if (Prefs.GetInt(PrefKeys.OverTime) >= HideAfterRuns)
        {
            gameObject.SetActive(false);
            return;
        }
        Spin();
        InvokeRepeating(Spin, 2 * Half, 2 * Half);
    }

    /// <summary>One breath; scale only, nothing turns.</summary>
    public void Spin() => StartCoroutine(DoScale());

    readonly RoutinePool<Breath> breaths = new();

    IEnumerator DoScale()
    {
        var b = breaths.Next();
        b.label = transform;
        return b;
    }

    /// <summary>Down to the small size over half a cycle, then up again: one object for every breath.</summary>
    sealed class Breath : Routine
    {
        public Transform label = null!;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Tween.Scale(label, Small, Half);
                    Current = HalfCycle;
                    Step = 1;
                    return true;
                case 1:
                    Tween.Scale(label, Large, Half);
                    Step = 2;
                    return false;
                default:
                    return false;
            }
        }
    }
}
