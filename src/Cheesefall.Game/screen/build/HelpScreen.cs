using System.Numerics;
using Cheesefall.Platform;
using static Cheesefall.Game.Anchors;

namespace Cheesefall.Game;

/// <summary>
/// Builds what helps the player find the controls: the first-run hint (over the play field, under the adverts) and
/// the pad's focus ring (on a canvas laid out in window pixels, over everything a button can sit on, under the
/// notices).
/// </summary>
internal static class HelpScreen
{
    public const int HintOrder = 5, RingOrder = 135;

    static readonly Color RingColor = Color.FromBytes(255, 226, 84);
    static readonly Color RingShadow = Color.FromBytes(46, 32, 20, 230);

    public static TurnHint BuildTurnHint()
    {
        var canvas = UiBuild.Canvas("Turn Hint Canvas", HintOrder);
        var root = UiBuild.Element("Turn Hint", canvas.transform, Bottom, new Vector2(0, 480), new Vector2(840, 360));
        UiBuild.Picture(root, null, Palette.Panel, 70).raycastTarget = false;
        var group = root.AddComponent<CanvasGroup>(g => { g.interactable = false; g.blocksRaycasts = false; });
        var r = root.transform;
        UiBuild.Label("Left Arrow", r, Center, new Vector2(-330, 70), new Vector2(140, 140), "\u2190", 110, Palette.Cheese);
        UiBuild.Label("Right Arrow", r, Center, new Vector2(330, 70), new Vector2(140, 140), "\u2192", 110, Palette.Cheese);
        var hand = UiBuild.Element("Hand", r, Center, new Vector2(0, 65), new Vector2(210, 210));
        UiBuild.Picture(hand, HintIcons.Hand, Color.White).raycastTarget = false;
        UiBuild.Label("Title", r, Center, new Vector2(0, -80), new Vector2(800, 90), TurnHint.Title, 70, Palette.TextLight);
        var alternative = UiBuild.Label("Alternative", r, Center, new Vector2(0, -148), new Vector2(600, 64), TurnHint.ForKeys, 50, Palette.Cream, outline: false);
        var stick = UiBuild.Element("Stick", r, Center, new Vector2(-200, -148), new Vector2(72, 72));
        UiBuild.Picture(stick, HintIcons.Stick, Color.White).raycastTarget = false;
        stick.SetActive(false);
        return canvas.AddComponent<TurnHint>(h =>
        {
            h.root = root;
            h.group = group;
            h.hand = hand.GetComponent<RectTransform>()!;
            h.alternative = alternative;
            h.stickIcon = stick;
        });
    }

    /// <summary>
    /// The ring: a bright frame in a dark one, four bars each, around a rectangle the focus sets. Its canvas is laid out
    /// by the window's height (a unit is a pixel of a 960 pixel high window), so the bars keep their weight at any size.
    /// </summary>
    public static PadFocus BuildFocusRing()
    {
        var canvasGo = new GameObject("Pad Focus");
        var canvas = canvasGo.AddComponent<Canvas>(c => c.sortingOrder = RingOrder);
        canvasGo.AddComponent<CanvasScaler>(s => { s.referenceResolution = new Vector2(540, 960); s.matchWidthOrHeight = 1f; });
        canvasGo.AddComponent<RectTransform>(t => t.Stretch());
        var ring = UiBuild.Element("Focus Ring", canvasGo.transform, BottomLeft, Vector2.Zero, new Vector2(100, 100));
        var parts = new List<Graphic>(8);
        Frame(ring.transform, 12f, RingShadow, parts);
        Frame(ring.transform, 7f, RingColor, parts, gap: 2.5f);
        ring.SetActive(false);
        return canvasGo.AddComponent<PadFocus>(p =>
        {
            p.ringCanvas = canvas;
            p.ring = ring.GetComponent<RectTransform>()!;
            p.ringParts = parts.ToArray();
        });
    }

    /// <summary>
    /// Four bars of <paramref name="thickness"/> pixels around the parent's rectangle, <paramref name="gap"/> pixels
    /// out from it: the top and bottom ones run across the corners, the sides fit between them.
    /// </summary>
    static void Frame(Transform parent, float thickness, Color color, List<Graphic> parts, float gap = 0f)
    {
        float t = thickness, g = gap;
        parts.Add(Bar(parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, g), new Vector2(2 * (t + g), t), color));
        parts.Add(Bar(parent, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -g), new Vector2(2 * (t + g), t), color));
        parts.Add(Bar(parent, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0.5f), new Vector2(-g, 0), new Vector2(t, 2 * g), color));
        parts.Add(Bar(parent, new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(g, 0), new Vector2(t, 2 * g), color));
    }

    static Graphic Bar(Transform parent, Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size, Color color)
    {
        var go = new GameObject("Bar");
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>(r => { r.anchorMin = min; r.anchorMax = max; r.pivot = pivot; r.anchoredPosition = at; r.sizeDelta = size; });
        var img = UiBuild.Picture(go, null, color);
        img.raycastTarget = false;
        return img;
    }
}
