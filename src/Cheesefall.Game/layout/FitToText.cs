using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// A small plate (a tag) that grows to hold its one word at the size the word is drawn (on a small window the least
/// size of text is larger than the plate was made for), and is never smaller than it was made. Laid out again when the
/// word or the window's scale changes.
/// </summary>
public sealed class FitToText : Behaviour
{
    public Text label = null!;
    /// <summary>The plate's size as made, canvas units.</summary>
    public Vector2 least;
    /// <summary>Room round the word, in sizes of the text.</summary>
    public float padding = 0.3f;

    Canvas? canvas;
    float laidAt = -1f;
    int laidFor = -1;
    Vector2 laidWindow;

    public override void Start()
    {
        for (var t = transform; t != null && canvas == null; t = t.Parent) canvas = t.gameObject.GetComponent<Canvas>();
    }

    public override void Update()
    {
        var window = gameObject.World.Input.ScreenSize;
        if (window == laidWindow && label.Version == laidFor) return;
        laidWindow = window;
        float k = canvas != null ? gameObject.World.Ui.CanvasScale(canvas) : 1f;
        if (k == laidAt && label.Version == laidFor) return;
        laidAt = k;
        laidFor = label.Version;
        float size = MathF.Max(label.fontSize, TextMetrics.MinPixels / MathF.Max(1e-6f, k));
        float w = TextMetrics.For(label.bold).Width(label.Chars) * size + 2 * padding * size;
        float h = size * (1 + 2 * padding * 0.6f);
        GetComponent<RectTransform>()!.sizeDelta = new Vector2(MathF.Max(least.X, w), MathF.Max(least.Y, h));
    }
}
