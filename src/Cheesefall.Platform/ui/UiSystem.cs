using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>A rectangle in window pixels, origin at the top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}

/// <summary>
/// One graphic of the draw list: where it lands on the window, the product of its groups' alphas (multiply
/// by the graphic's own colour alpha to draw), and pixels per canvas unit at the element, local scales
/// included (font sizes and corner radii are in canvas units).
/// </summary>
public readonly struct UiDrawItem
{
    public readonly Graphic Graphic;
    public readonly Canvas Canvas;
    public readonly ScreenRect Rect;
    public readonly float Alpha;
    public readonly Vector2 PixelScale;
    /// <summary>Pixels per canvas unit of the canvas itself, without the local scales (a text's least size applies at this scale).</summary>
    public readonly float CanvasPixels;
    /// <summary>False when a group above has blocksRaycasts off: presses pass through.</summary>
    internal readonly bool blocksRaycasts;

    internal UiDrawItem(Graphic graphic, Canvas canvas, ScreenRect rect, float alpha, Vector2 pixelScale, float canvasPixels, bool blocksRaycasts)
    {
        Graphic = graphic; Canvas = canvas; Rect = rect; Alpha = alpha; PixelScale = pixelScale; CanvasPixels = canvasPixels; this.blocksRaycasts = blocksRaycasts;
    }

    /// <summary>The product of the local scales above the element, vertically (an animation, a pulse; 1 for most).</summary>
    public float LocalScale => CanvasPixels > 0 ? PixelScale.Y / CanvasPixels : 0f;

    /// <summary>Fits a text item into its rectangle as the renderer draws it (see <see cref="TextFitter"/>).</summary>
    public void FitText(FittedText into)
    {
        var t = (Text)Graphic;
        TextFitter.Fit(t.Chars, t.bold, t.fit, t.fontSize * CanvasPixels, LocalScale, Rect.Width, Rect.Height, into);
    }
}

/// <summary>
/// The user-interface layer: canvas layout, the draw list, hit-testing and button presses.
/// <para>
/// Draw order: active canvases in ascending <see cref="Canvas.sortingOrder"/> (ties: the one added first),
/// inside a canvas depth-first in child order, so a later sibling draws on top of an earlier one and of its
/// children. Inactive objects are neither drawn nor hit. Hit-testing runs in reverse draw order: the topmost
/// graphic with <see cref="Graphic.raycastTarget"/> under the pointer takes the press, unless a group above it
/// has blocksRaycasts off (then the press goes on to what lies behind). Alpha plays no part in hit-testing: a
/// fully transparent element still catches presses, a zero-sized one (say, scaled to nothing) does not.
/// Rotation is ignored; local scale is honoured.
/// </para>
/// <para>
/// Presses: at the start of every frame's Update phase the world calls <see cref="ProcessInput"/>. On pointer
/// down the first <see cref="Button"/> on the hit object or its ancestors becomes the pressed button if it and
/// every group above it are interactable: it is selected and its pointer-down handlers run. Pressing anything
/// else clears the selection. On pointer up over that same button, still interactable, its press handlers run.
/// A down and up in one frame both use the frame's pointer position and make a press.
/// </para>
/// </summary>
public sealed class UiSystem
{
    readonly World world;
    readonly List<Canvas> canvases = new(8);
    readonly List<UiDrawItem> items = new(128);
    long nextRegistration;
    GameObject? selected;
    Button? pressed;

    internal UiSystem(World world) => this.world = world;

    /// <summary>The interface object selected by the last press (null: none, or it has been removed).</summary>
    public GameObject? SelectedObject
    {
        get => selected != null && selected.destroyed ? null : selected;
        set => selected = value;
    }

    /// <summary>The button held down since the last pointer down, if any.</summary>
    public Button? PressedButton => pressed != null && pressed.IsAlive ? pressed : null;

    // ---------------------------------------------------------------- canvases

    internal void AddCanvas(Canvas c)
    {
        c.registration = nextRegistration++;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>Every registered canvas (active or not), in draw order.</summary>
    public void CollectCanvases(List<Canvas> into)
    {
        into.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++) into.Add(canvases[i]);
    }

    void SortCanvases()
    {
        // Insertion sort: stable, allocation-free and linear when nothing changed.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(canvases[j], c)) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    static bool DrawsAfter(Canvas a, Canvas b) =>
        a.sortingOrder > b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.registration > b.registration);

    /// <summary>Scale from canvas units to window pixels for a canvas.</summary>
    public float CanvasScale(Canvas canvas)
    {
        var scaler = canvas.GetComponent<CanvasScaler>();
        return scaler == null ? 1f : CanvasScaler.ScaleFor(world.Input.ScreenSize, scaler.referenceResolution, scaler.matchWidthOrHeight);
    }

    /// <summary>The canvas rectangle's size in canvas units (the window divided by the canvas scale).</summary>
    public Vector2 CanvasSize(Canvas canvas) => world.Input.ScreenSize / CanvasScale(canvas);

    // ---------------------------------------------------------------- layout

    /// <summary>
    /// An element's unscaled rectangle in its own layout space (min corner and size, y up) and the map from
    /// that space to canvas units (offset + scale * p), which carries the local scales of the element and its
    /// ancestors about their pivots. Pixels: the canvas scale.
    /// </summary>
    struct Frame
    {
        public Vector2 Min, Size, Offset, Scale;
        public float Pixels;
    }

    Frame CanvasFrame(Canvas c)
    {
        float k = CanvasScale(c);
        return new Frame { Min = Vector2.Zero, Size = world.Input.ScreenSize / k, Offset = Vector2.Zero, Scale = Vector2.One, Pixels = k };
    }

    Frame WindowFrame() => new() { Min = Vector2.Zero, Size = world.Input.ScreenSize, Offset = Vector2.Zero, Scale = Vector2.One, Pixels = 1f };

    static Frame ChildFrame(in Frame parent, RectTransform rt, Transform t)
    {
        var aMin = parent.Min + rt.anchorMin * parent.Size;
        var aMax = parent.Min + rt.anchorMax * parent.Size;
        var span = aMax - aMin;
        var size = span + rt.sizeDelta;
        var lp = t.LocalPosition;
        var pivotAt = aMin + span * rt.pivot + rt.anchoredPosition + new Vector2(lp.X, lp.Y);
        var ls = t.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        return new Frame
        {
            Min = pivotAt - rt.pivot * size,
            Size = size,
            // Scaling about the pivot, then by everything above.
            Offset = parent.Offset + parent.Scale * pivotAt * (Vector2.One - s),
            Scale = parent.Scale * s,
            Pixels = parent.Pixels,
        };
    }

    Frame FrameOf(Transform t)
    {
        var go = t.gameObject;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null) return CanvasFrame(canvas);
        // Outside any canvas an element is laid out on the window, one unit per pixel.
        var parent = t.Parent == null ? WindowFrame() : FrameOf(t.Parent);
        var rt = go.GetComponent<RectTransform>();
        return rt == null ? parent : ChildFrame(parent, rt, t);
    }

    ScreenRect ToScreen(in Frame f)
    {
        var min = f.Offset + f.Scale * f.Min;
        var size = f.Scale * f.Size;
        if (size.X < 0) { min.X += size.X; size.X = -size.X; }
        if (size.Y < 0) { min.Y += size.Y; size.Y = -size.Y; }
        float k = f.Pixels;
        float h = world.Input.ScreenSize.Y;
        return new ScreenRect(min.X * k, h - (min.Y + size.Y) * k, size.X * k, size.Y * k);
    }

    /// <summary>Where an element lands on the window, with its object's local scale applied about its pivot.</summary>
    public ScreenRect GetScreenRect(RectTransform rt) => ToScreen(FrameOf(rt.transform));

    /// <summary>Where a graphic lands on the window (without a RectTransform: its parent's rectangle).</summary>
    public ScreenRect GetScreenRect(Graphic graphic) => ToScreen(FrameOf(graphic.transform));

    // ---------------------------------------------------------------- groups

    /// <summary>The product of the alphas of every group above (and on) the element's object.</summary>
    public float EffectiveAlpha(Component element)
    {
        float alpha = 1f;
        bool blocks = true, interactable = true;
        for (var t = element.transform; t != null; t = t.Parent) AccumulateGroups(t.gameObject, ref alpha, ref blocks, ref interactable);
        return alpha;
    }

    static void AccumulateGroups(GameObject go, ref float alpha, ref bool blocks, ref bool interactable)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || g.destroyed) continue;
            alpha *= g.alpha;
            blocks &= g.blocksRaycasts;
            interactable &= g.interactable;
        }
    }

    /// <summary>True when the button is interactable, active, and every group on and above its object allows input.</summary>
    public bool CanPress(Button button)
    {
        if (!button.IsAlive || !button.interactable || !button.gameObject.activeInHierarchy) return false;
        float alpha = 1f;
        bool blocks = true, interactable = true;
        for (var t = button.transform; t != null; t = t.Parent) AccumulateGroups(t.gameObject, ref alpha, ref blocks, ref interactable);
        return blocks && interactable;
    }

    // ---------------------------------------------------------------- draw list

    void Rebuild()
    {
        items.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var go = c.gameObject;
            if (go.destroyed || !go.activeInHierarchy) continue;
            float alpha = 1f;
            bool blocks = true, interactable = true;
            for (var p = go.transform.Parent; p != null; p = p.Parent) AccumulateGroups(p.gameObject, ref alpha, ref blocks, ref interactable);
            var frame = CanvasFrame(c);
            Walk(go, frame, c, alpha, blocks);
        }
    }

    void Walk(GameObject go, in Frame frame, Canvas canvas, float alpha, bool blocks)
    {
        bool interactable = true;
        AccumulateGroups(go, ref alpha, ref blocks, ref interactable);
        var comps = go.components;
        ScreenRect rect = default;
        bool haveRect = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.destroyed) continue;
            if (!haveRect) { rect = ToScreen(frame); haveRect = true; }
            var px = new Vector2(MathF.Abs(frame.Scale.X), MathF.Abs(frame.Scale.Y)) * frame.Pixels;
            items.Add(new UiDrawItem(g, canvas, rect, alpha, px, frame.Pixels, blocks));
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var cgo = child.gameObject;
            if (cgo.destroyed || !cgo.ActiveSelf) continue;
            if (cgo.GetComponent<Canvas>() != null) continue; // drawn as its own canvas
            var rt = cgo.GetComponent<RectTransform>();
            if (rt == null) Walk(cgo, frame, canvas, alpha, blocks);
            else Walk(cgo, ChildFrame(frame, rt, child), canvas, alpha, blocks);
        }
    }

    /// <summary>Every drawn graphic, in draw order (the list is cleared first). Zero-alpha graphics are included.</summary>
    public void CollectDrawList(List<Graphic> into)
    {
        Rebuild();
        into.Clear();
        for (int i = 0; i < items.Count; i++) into.Add(items[i].Graphic);
    }

    /// <summary>Every drawn graphic with its window rectangle and group alpha, in draw order (the list is cleared first).</summary>
    public void CollectDrawItems(List<UiDrawItem> into)
    {
        Rebuild();
        into.Clear();
        for (int i = 0; i < items.Count; i++) into.Add(items[i]);
    }

    // ---------------------------------------------------------------- hit-testing

    /// <summary>The object of the topmost raycast target under a window point, or null.</summary>
    public GameObject? Raycast(Vector2 pointer)
    {
        Rebuild();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (Hits(it, pointer)) return it.Graphic.gameObject;
        }
        return null;
    }

    /// <summary>The objects of every raycast target under a window point, topmost first (the list is cleared first).</summary>
    public void ElementsUnder(Vector2 pointer, List<GameObject> into)
    {
        Rebuild();
        into.Clear();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (Hits(it, pointer)) into.Add(it.Graphic.gameObject);
        }
    }

    static bool Hits(in UiDrawItem it, Vector2 pointer) =>
        it.blocksRaycasts && it.Graphic.raycastTarget && it.Rect.Width > 0 && it.Rect.Height > 0 && it.Rect.Contains(pointer);

    /// <summary>The first button on the object or its ancestors.</summary>
    static Button? ButtonOf(GameObject? go)
    {
        for (var t = go?.transform; t != null; t = t.Parent)
        {
            var b = t.gameObject.GetComponent<Button>();
            if (b != null) return b;
        }
        return null;
    }

    // ---------------------------------------------------------------- input

    internal void ProcessInput()
    {
        var input = world.Input;
        if (input.PointerDown)
        {
            pressed = null;
            var button = ButtonOf(Raycast(input.PointerPosition));
            if (button != null && CanPress(button))
            {
                selected = button.gameObject;
                pressed = button;
                button.PointerDown();
            }
            else selected = null;
        }
        if (input.PointerUp)
        {
            var button = pressed;
            pressed = null;
            if (button != null && CanPress(button) && ButtonOf(Raycast(input.PointerPosition)) == button) button.Press();
        }
    }

    /// <summary>The button a tap at a window point would press (null: none there, or what is there is no button).</summary>
    public Button? ButtonAt(Vector2 pointer) => ButtonOf(Raycast(pointer));

    /// <summary>
    /// True when a tap at the centre of <paramref name="button"/> would press it now: it can be pressed, it has a size,
    /// and nothing that catches presses lies in front of it there.
    /// </summary>
    public bool IsTappable(Button button)
    {
        if (!CanPress(button)) return false;
        var rt = button.gameObject.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = GetScreenRect(rt);
        return r.Width > 0 && r.Height > 0 && ButtonOf(Raycast(r.Center)) == button;
    }

    /// <summary>
    /// Every button a tap could press now (see <see cref="IsTappable"/>), in draw order; the list is cleared first.
    /// One pass over the draw list, however many buttons there are.
    /// </summary>
    public void CollectTappable(List<Button> into)
    {
        into.Clear();
        Rebuild();
        for (int i = 0; i < items.Count; i++)
        {
            var b = ButtonOf(items[i].Graphic.gameObject);
            if (b == null || into.Contains(b) || !CanPress(b)) continue;
            var rt = b.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = GetScreenRect(rt);
            if (r.Width <= 0 || r.Height <= 0) continue;
            var at = r.Center;
            for (int j = items.Count - 1; j >= 0; j--)
            {
                if (!Hits(items[j], at)) continue;
                if (ButtonOf(items[j].Graphic.gameObject) == b) into.Add(b);
                break;
            }
        }
    }

    /// <summary>
    /// Presses a button without the pointer (a pad's confirm button on the focused button): as a tap on it would,
    /// it becomes the selected object, its pointer-down handlers run, then, if it can still be pressed, its press
    /// handlers. False (and nothing runs) when it can't be pressed now.
    /// </summary>
    public bool Submit(Button button)
    {
        if (!CanPress(button)) return false;
        selected = button.gameObject;
        button.PointerDown();
        if (CanPress(button)) button.Press();
        return true;
    }

    internal void OnScreenReloaded()
    {
        selected = null;
        pressed = null;
    }
}

/// <summary>The current world's interface selection.</summary>
public static class EventSystem
{
    /// <summary>The object selected by the last press on a button; null after a press on anything else.</summary>
    public static GameObject? currentSelectedGameObject => World.Current.Ui.SelectedObject;
}
