using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// An icon beside a number (a diamond and the balance, a diamond and a price), laid out as one: the icon's drawn shape
/// (not its square) a fixed gap from the first digit, level with the digits' middle, and the pair together at its
/// place: its left edge, its middle or its right edge at this object's anchor point. Laid out again when the number
/// changes, and when the window's scale does (the least size of text makes small windows' digits wider).
/// </summary>
public sealed class IconBeside : Behaviour
{
    public enum Edge { Left, Middle, Right }

    public Text label = null!;
    public RectTransform icon = null!;
    public Edge edge = Edge.Middle;
    /// <summary>Room between the icon's shape and the digits, in sizes of the text.</summary>
    public float gap = 0.22f;

    int laidFor = -1;
    float laidAt;
    Vector2 laidWindow;
    Canvas? canvas;

    protected override bool ResetForReuse()
    {
        label = null!;
        icon = null!;
        edge = Edge.Middle;
        gap = 0.22f;
        laidFor = -1;
        laidAt = 0f;
        laidWindow = default;
        canvas = null;
        return true;
    }

    public override void Start() => Layout();

    public override void Update() => Refresh();

    /// <summary>Lays the pair out again if its number or the window changed since (what its <see cref="Update"/> does;
    /// a pair whose number never changes may leave it to a <see cref="IconBesideGroup"/> instead).</summary>
    public void Refresh()
    {
        // The canvas's scale is worked out only when the window (or the text) changed since.
        var window = gameObject.World.Input.ScreenSize;
        if (label.Version == laidFor && window == laidWindow) return;
        laidWindow = window;
        canvas ??= CanvasOf(transform);
        float k = canvas != null ? gameObject.World.Ui.CanvasScale(canvas) : 1f;
        if (label.Version != laidFor || k != laidAt) Layout();
    }

    static Canvas? CanvasOf(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    void Layout()
    {
        canvas ??= CanvasOf(transform);
        float k = canvas != null ? gameObject.World.Ui.CanvasScale(canvas) : 1f;
        laidFor = label.Version;
        laidAt = k;
        var metrics = TextMetrics.For(label.bold);
        // The size the digits are drawn at, in canvas units.
        float size = MathF.Max(label.fontSize, TextMetrics.MinPixels / MathF.Max(1e-6f, k));
        float width = metrics.Width(label.Chars) * size;
        ink ??= InkOf(icon);
        var box = ink.Value;
        float iconSize = icon.sizeDelta.X;
        float inkWidth = box.Width * iconSize;
        float space = gap * size;
        float total = inkWidth + space + width;
        float left = edge switch { Edge.Left => 0f, Edge.Right => -total, _ => -total * 0.5f };

        var labelRt = label.GetComponent<RectTransform>()!;
        label.alignment = TextAnchor.MiddleLeft;
        float textLeft = left + inkWidth + space;
        labelRt.sizeDelta = new Vector2(width + 4f, labelRt.sizeDelta.Y);
        labelRt.anchoredPosition = new Vector2(textLeft + (width + 4f) * 0.5f, 0f);
        // The digits' middle: between the top of the capitals and the baseline, as drawn in the label's box (its lines
        // are centred in it); up is +y here, down is +y in the picture.
        float capMiddle = ((metrics.CapTop + metrics.Baseline) * 0.5f - 0.5f) * size;
        float inkMiddleX = (box.X + box.Width * 0.5f - 0.5f) * iconSize;
        float inkMiddleY = (box.Y + box.Height * 0.5f - 0.5f) * iconSize;
        icon.anchoredPosition = new Vector2(left + inkWidth * 0.5f - inkMiddleX, -capMiddle + inkMiddleY);
    }

    (float X, float Y, float Width, float Height)? ink;

    /// <summary>Where an icon's picture has ink, as fractions of its square (x from the left, y from the top).</summary>
    static (float X, float Y, float Width, float Height) InkOf(RectTransform icon)
    {
        var sprite = icon.gameObject.GetComponent<Image>()?.sprite;
        if (sprite == null) return (0, 0, 1, 1);
        int x0 = sprite.width, y0 = sprite.height, x1 = -1, y1 = -1;
        for (int y = 0; y < sprite.height; y++)
            for (int x = 0; x < sprite.width; x++)
            {
                if (sprite.rgba[(y * sprite.width + x) * 4 + 3] < 128) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? (0f, 0f, 1f, 1f)
            : (x0 / (float)sprite.width, y0 / (float)sprite.height, (x1 + 1 - x0) / (float)sprite.width, (y1 + 1 - y0) / (float)sprite.height);
    }

    /// <summary>
    /// A pair at <paramref name="anchor"/> of <paramref name="parent"/> (offset <paramref name="position"/>): the icon
    /// <paramref name="iconSize"/> square and the label, laid out together from the pair's <paramref name="edge"/>.
    /// </summary>
    internal static (GameObject pair, Image icon, Text label) Build(string name, Transform parent, Vector2 anchor, Vector2 position, Edge edge,
        Sprite sprite, Color iconColor, float iconSize, string labelName, string text, float fontSize, Color textColor, bool outline)
    {
        var pair = UiBuild.Element(name, parent, anchor, position, new Vector2(0, fontSize * 1.4f));
        var iconGo = UiBuild.Element("Diamond Icon", pair.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(iconSize, iconSize));
        var image = UiBuild.Picture(iconGo, sprite, iconColor);
        image.raycastTarget = false;
        var label = UiBuild.Label(labelName, pair.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, fontSize * 1.4f), text, fontSize, textColor,
            TextAnchor.MiddleLeft, outline);
        pair.AddComponent<IconBeside, (Text label, RectTransform icon, Edge edge)>((label, iconGo.GetComponent<RectTransform>()!, edge),
            static (b, p) => { b.label = p.label; b.icon = p.icon; b.edge = p.edge; });
        return (pair, image, label);
    }
}

/// <summary>
/// Lays out many icon-and-number pairs whose numbers never change (a shop's prices) in one behaviour, when the window
/// changes: theirs stay switched off, so a closed shop costs its frames nothing.
/// </summary>
public sealed class IconBesideGroup : Behaviour
{
    public IconBeside[] pairs = System.Array.Empty<IconBeside>();
    Vector2 laidWindow;

    public override void Update()
    {
        var window = gameObject.World.Input.ScreenSize;
        if (window == laidWindow) return;
        laidWindow = window;
        for (int i = 0; i < pairs.Length; i++) pairs[i].Refresh();
    }
}
