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
        var go = new GameObject(name);
        go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        go.AddComponent<CanvasScaler>(s => { s.referenceResolution = ReferenceResolution; s.matchWidthOrHeight = ReferenceMatch; });
        go.AddComponent<RectTransform>(r => r.Stretch());
        return go;
    }

    /// <summary>An element anchored at <paramref name="anchor"/> of its parent, its pivot there too, offset and sized in canvas units.</summary>
    public static GameObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = anchor;
            r.anchorMax = anchor;
            r.pivot = new Vector2(0.5f, 0.5f);
            r.anchoredPosition = position;
            r.sizeDelta = size;
        });
        return go;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static GameObject Stretch(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>(r => r.Stretch());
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
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = color;
            t.alignment = alignment;
            t.bold = true;
            if (outline) t.outlineColor = Palette.Outline;
        });
    }

    public static Image Picture(GameObject go, Sprite? sprite, Color color, float cornerRadius = 0)
    {
        return go.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = color;
            i.cornerRadius = cornerRadius;
            i.preserveAspect = sprite != null;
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
        var faceGo = Element(name + " Face", parent, anchor, position, new Vector2(diameter, diameter));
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
