using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Keeps an item list inside its frame, like a scroll view that stops at its ends: a list no wider than its
/// frame sits centred on it, a wider one can be pushed only as far as its first or last item. The shop resets
/// a list by pushing it far to the right; this brings it back to its first item in the same frame.
/// </summary>
public sealed class ListBounds : Behaviour
{
    /// <summary>Width of the frame the list shows through, in canvas units.</summary>
    public float viewWidth;
    RectTransform rect = null!;

    public override void Awake() => rect = GetComponent<RectTransform>()!;

    public override void Start() => Clamp();

    public override void Update() => Clamp();

    void Clamp()
    {
        float slack = MathF.Max(0f, (rect.sizeDelta.X - viewWidth) * 0.5f);
        var p = rect.anchoredPosition;
        float x = Math.Clamp(p.X, -slack, slack);
        if (x != p.X) rect.anchoredPosition = new Vector2(x, p.Y);
    }
}
