using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>Short-hands for laying out the screen's interface in canvas units (1080 x 1920 reference, y up).</summary>
internal static class UiBuild
{
    /// <summary>The portrait layout every canvas of the screen is made for, in canvas units.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>How a canvas fits a window of another shape at first: half by width, half by height. The audio manager
    /// then fits the main canvas to the window's shape, and the overlays follow it.</summary>
    public const float ReferenceMatch = 0.5f;

    /// <summary>A canvas over the whole window, drawn in <paramref name="sortingOrder"/> and laid out in the reference resolution.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        // Made with Create and configured by static code: a screen built again takes the last one's objects and makes no closures.
        var go = GameObject.Create(name);
        go.AddComponent<Canvas, int>(sortingOrder, static (c, order) => c.sortingOrder = order);
        go.AddComponent<CanvasScaler, int>(0, static (s, _) => { s.referenceResolution = ReferenceResolution; s.matchWidthOrHeight = ReferenceMatch; });
        go.AddComponent<RectTransform, int>(0, static (r, _) => r.Stretch());
        return go;
    }

    /// <summary>An element anchored at <paramref name="anchor"/> of its parent, its pivot there too, offset and sized in canvas units.</summary>
    public static GameObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.Create(name, parent);
        go.AddComponent<RectTransform, (Vector2 anchor, Vector2 position, Vector2 size)>((anchor, position, size), static (r, p) =>
        {
            r.anchorMin = p.anchor;
            r.anchorMax = p.anchor;
            r.pivot = new Vector2(0.5f, 0.5f);
            r.anchoredPosition = p.position;
            r.sizeDelta = p.size;
        });
        return go;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static GameObject Stretch(string name, Transform parent)
    {
        var go = GameObject.Create(name, parent);
        go.AddComponent<RectTransform, int>(0, static (r, _) => r.Stretch());
        return go;
    }

    /// <summary>A screen group: a full-screen element with its own alpha and input flags.</summary>
    public static CanvasGroup Group(string name, Transform parent)
    {
        var go = Stretch(name, parent);
        return go.AddComponent<CanvasGroup>();
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize,
        Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool outline = true)
    {
        var go = Element(name, parent, anchor, position, size);
        return go.AddComponent<Text, (string text, float fontSize, Color color, TextAnchor alignment, bool outline)>(
            (text, fontSize, color, alignment, outline), static (t, p) =>
            {
                t.text = p.text;
                t.fontSize = p.fontSize;
                t.color = p.color;
                t.alignment = p.alignment;
                t.bold = true;
                if (p.outline) t.outlineColor = Palette.Outline;
            });
    }

    public static Image Picture(GameObject go, Sprite? sprite, Color color, float cornerRadius = 0)
    {
        return go.AddComponent<Image, (Sprite? sprite, Color color, float cornerRadius)>((sprite, color, cornerRadius), static (i, p) =>
        {
            i.sprite = p.sprite;
            i.color = p.color;
            i.cornerRadius = p.cornerRadius;
            i.preserveAspect = p.sprite != null;
        });
    }

    /// <summary>A rounded button face with a label; <paramref name="onPress"/> runs on a press.</summary>
    public static Button TextButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label,
        Color face, Color labelColor, Action? onPress)
    {
        var go = Element(name, parent, anchor, position, size);
        Picture(go, null, face, size.Y * 0.5f);
        var b = go.AddComponent<Button>();
        if (onPress != null) b.AddListener(onPress);
        Label("Label", go.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, label, size.Y * 0.42f, labelColor, outline: false);
        return b;
    }

    /// <summary>
    /// A round icon button: a face disc, then the button object whose own image is the icon (so code that
    /// finds the button by name can swap its picture).
    /// </summary>
    public static (Button button, Image icon) IconButton(string name, Transform parent, Vector2 anchor, Vector2 position, float diameter,
        Sprite icon, Color face, Color iconColor, Action? onPress)
    {
        var faceGo = Element(Names.Of(name, " Face"), parent, anchor, position, new Vector2(diameter, diameter));
        var faceImg = Picture(faceGo, Icons.Circle, face);
        faceImg.raycastTarget = false;
        var go = Element(name, parent, anchor, position, new Vector2(diameter, diameter));
        var img = Picture(go, icon, iconColor);
        var b = go.AddComponent<Button>();
        if (onPress != null) b.AddListener(onPress);
        // The face follows the button: hiding or scaling the button's parent takes both.
        return (b, img);
    }
}
