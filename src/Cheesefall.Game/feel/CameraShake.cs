using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// A smash jolts the view: a few pixels for less than a fifth of a second, dying away. Only the view moves (the
/// camera's eye offset); the camera's object, which follows the ball, stays where it is. Off when the player
/// asked for reduced motion.
/// </summary>
public sealed class CameraShake : Behaviour
{
    /// <summary>Seconds a shake lasts.</summary>
    public const float Duration = 0.18f;
    /// <summary>World units at the start; at the ball's distance about five pixels of a 960-pixel-high window.</summary>
    public const float Amplitude = 0.07f;

    Camera? cam;
    long seenSmashes;
    double startedAt = double.NegativeInfinity;

    /// <summary>Shakes started since this screen was made.</summary>
    public int Started { get; private set; }

    public bool Shaking => cam != null && cam.viewOffset != Vector3.Zero;

    public override void Start()
    {
        cam = GetComponent<Camera>();
        seenSmashes = ScoreFeed.Smashes;
    }

    public override void Update()
    {
        if (cam == null) return;
        double now = gameObject.World.Clock.GameTime;
        bool still = PlayerSettings.Current.ReduceMotion;
        if (ScoreFeed.Smashes != seenSmashes)
        {
            seenSmashes = ScoreFeed.Smashes;
            if (!still)
            {
                startedAt = now;
                Started++;
            }
        }
        float u = (float)((now - startedAt) / Duration);
        if (still || u < 0f || u >= 1f)
        {
            cam.viewOffset = Vector3.Zero;
            return;
        }
        // Two unrelated wobbles across and up, fading fast: a jolt, not a sway. Fixed phases: the same smash shakes
        // the same way every time, and nothing is drawn from the game's random source.
        float k = Amplitude * (1f - u) * (1f - u);
        float x = MathF.Sin(u * MathF.Tau * 4.5f + 0.4f);
        float y = 0.8f * MathF.Sin(u * MathF.Tau * 3.5f + 1.9f);
        cam.viewOffset = new Vector3(k * x, k * y, 0f);
    }
}
