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
        UiBuild.Label("Title", r, Center, new Vector2(0, -74), new Vector2(800, 90), TurnHint.Title, 70, Palette.TextLight);
        var alternative = UiBuild.Label("Alternative", r, Center, new Vector2(0, -156), new Vector2(600, 64), TurnHint.ForKeys, 50, Palette.Cream, outline: false);
        var stick = UiBuild.Element("Stick", r, Center, new Vector2(-200, -156), new Vector2(72, 72));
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

    /// <summary>Thickness of the ring's dark line and of the bright line in it, units of the ring's canvas.</summary>
    public const float RingShadowWidth = 8f, RingWidth = 4f;

    /// <summary>
    /// The ring: a bright line in a dark one round the rectangle the focus sets, its corners rounded as the button's are
    /// (a circle round a round button). Its canvas is laid out by the window's height (a unit is a pixel of a 960 pixel
    /// high window); the ring's own scale then makes its lines as heavy as <see cref="PadFocus.RingUnit"/>, lighter on
    /// a window narrower than the screens' shape.
    /// </summary>
    public static PadFocus BuildFocusRing()
    {
        var canvasGo = GameObject.Create("Pad Focus");
        var canvas = canvasGo.AddComponent<Canvas>(c => c.sortingOrder = RingOrder);
        canvasGo.AddComponent<CanvasScaler>(s => { s.referenceResolution = new Vector2(540, 960); s.matchWidthOrHeight = 1f; });
        canvasGo.AddComponent<RectTransform>(t => t.Stretch());
        var ring = UiBuild.Element("Focus Ring", canvasGo.transform, BottomLeft, Vector2.Zero, new Vector2(100, 100));
        var parts = new List<Graphic>(2);
        parts.Add(Line(ring.transform, "Ring Shadow", 0f, RingShadowWidth, RingShadow));
        parts.Add(Line(ring.transform, "Ring Line", (RingShadowWidth - RingWidth) * 0.5f, RingWidth, RingColor));
        ring.SetActive(false);
        return canvasGo.AddComponent<PadFocus>(p =>
        {
            p.ringCanvas = canvas;
            p.ring = ring.GetComponent<RectTransform>()!;
            p.ringParts = parts.ToArray();
        });
    }

    /// <summary>A line round the outside of the parent's rectangle, <paramref name="outset"/> out from it.</summary>
    static Image Line(Transform parent, string name, float outset, float width, Color color)
    {
        var go = UiBuild.Stretch(name, parent);
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(2 * outset, 2 * outset);
        var img = UiBuild.Picture(go, null, color);
        img.outlineWidth = width;
        img.raycastTarget = false;
        return img;
    }
}
