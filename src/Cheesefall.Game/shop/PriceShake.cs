using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// A price that shakes from side to side for a moment, dying away: what a press on a price the balance can't pay gets
/// (with a short sound), in both shops. With reduced motion it stands still (the sound and the ball shop's notice say
/// it). Drawing only.
/// </summary>
public sealed class PriceShake : Behaviour
{
    public const float Seconds = 0.35f, Width = 14f, Speed = 55f;

    RectTransform? rect;
    float left = -1f;
    float restX;

    protected override bool ResetForReuse()
    {
        rect = null;
        left = -1f;
        restX = 0f;
        return true;
    }

    /// <summary>True while it shakes.</summary>
    public bool Shaking => left > 0f;

    /// <summary>Made switched off: it only runs while it shakes.</summary>
    public static PriceShake On(GameObject price) => price.AddComponent<PriceShake>(s => s.enabled = false);

    public void Play()
    {
        rect ??= GetComponent<RectTransform>()!;
        if (!Shaking) restX = rect.anchoredPosition.X;
        left = Seconds;
        enabled = true;
    }

    public override void Update()
    {
        if (!Shaking)
        {
            enabled = false;
            return;
        }
        left -= Time.RealDeltaTime;
        float x = restX;
        if (left > 0f && !PlayerSettings.Current.ReduceMotion)
        {
            float t = Seconds - left;
            x += Width * (left / Seconds) * SimMath.Sin(t * Speed);
        }
        rect!.anchoredPosition = new Vector2(x, rect.anchoredPosition.Y);
    }
}
