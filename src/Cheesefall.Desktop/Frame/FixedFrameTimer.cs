namespace Cheesefall.Desktop;

/// <summary>Every frame lasts 1/60 s, so a run is the same every time whatever the machine's speed.</summary>
internal sealed class FixedFrameTimer : IFrameTimer
{
    public const float Dt = 1f / 60f;

    public float NextDt() => Dt;
}
