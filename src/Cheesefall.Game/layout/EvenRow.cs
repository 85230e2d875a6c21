using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// A row of equal buttons spread evenly across the window's bottom: a set step apart, closer on a window too narrow
/// for that, the row always centred. Its children are the buttons' places (a round button is its face and itself, in
/// one place); they are laid out again when the canvas changes shape.
/// </summary>
public sealed class EvenRow : Behaviour
{
    /// <summary>Canvas units between the middles of neighbours, at most; and the width of one place.</summary>
    public float step = 270f, itemWidth = 150f, margin = 50f;

    Vector2 laidFor, laidWindow;
    Canvas? canvas;

    public override void Start()
    {
        for (var t = transform; t != null && canvas == null; t = t.Parent) canvas = t.gameObject.GetComponent<Canvas>();
        Layout();
    }

    public override void Update()
    {
        var window = gameObject.World.Input.ScreenSize;
        if (window == laidWindow) return;
        laidWindow = window;
        if (canvas != null && gameObject.World.Ui.CanvasSize(canvas) != laidFor) Layout();
    }

    void Layout()
    {
        if (canvas == null) return;
        laidFor = gameObject.World.Ui.CanvasSize(canvas);
        int n = transform.ChildCount;
        if (n == 0) return;
        float room = laidFor.X - 2 * margin - itemWidth;
        float s = n > 1 ? MathF.Min(step, MathF.Max(0f, room) / (n - 1)) : 0f;
        for (int i = 0; i < n; i++)
        {
            var rt = transform.GetChild(i).gameObject.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = new Vector2((i - (n - 1) * 0.5f) * s, rt.anchoredPosition.Y);
        }
    }

    /// <summary>A place in the row for one button (its children go at its middle).</summary>
    internal static Transform Place(Transform row, string name, float size) =>
        UiBuild.Element(name, row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size)).transform;
}
