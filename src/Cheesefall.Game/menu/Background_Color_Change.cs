using System.Collections;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Moves a sprite's colour through a list: every <see cref="changeAfter"/> seconds a colour is picked at random
/// and blended towards. A new blend does not stop one still running, and all blends share one clock
/// (<see cref="coroutineTime"/>) that ends them once it passes a second.
/// </summary>
public sealed class Background_Color_Change : Behaviour
{
    public Color[] backgroundColors = Array.Empty<Color>();
    public float changeAfter;
    public float thisTime;
    public float coroutineTime;
    SpriteRenderer thisSpriteRenderer = null!;

    const float TimeLimit = 1f;
    const float BlendStep = 0.1f;

    public override void Start() => thisSpriteRenderer = GetComponent<SpriteRenderer>()!;

    public override void Update()
    {
        if (thisTime > changeAfter)
        {
            ChangeColor();
            thisTime = 0;
        }
        else thisTime += Time.DeltaTime;
    }

    public void ChangeColor() => StartCoroutine(ChangeColorCoroutine());

    IEnumerator ChangeColorCoroutine()
    {
        var target = backgroundColors[Rng.Range(0, backgroundColors.Length)];
        var clock = gameObject.World.Clock;
        // Each blend waits on its own resume time; the wait object is made once per blend, not per frame.
        double resumeAt = 0;
        var halfFrame = new WaitUntil(() => clock.GameTime >= resumeAt - 1e-9);
        while (!Same(thisSpriteRenderer.color, target))
        {
            thisSpriteRenderer.color = Color.Lerp(thisSpriteRenderer.color, target, BlendStep);
            float dt = Time.DeltaTime;
            coroutineTime += dt / 2f;
            if (coroutineTime > TimeLimit)
            {
                coroutineTime = 0;
                break;
            }
            resumeAt = clock.GameTime + dt / 2f;
            yield return halfFrame;
        }
        thisSpriteRenderer.color = target;
        Debug.Log("Color Changed");
        yield return null;
    }

    /// <summary>Colours closer than this (sum of squared channel differences) count as the same.</summary>
    static bool Same(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}
