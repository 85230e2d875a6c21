using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>
/// The root of a user-interface tree, drawn over the 3D view. It always fills the window; its children are
/// laid out in canvas units: the reference resolution scaled to the window by the <see cref="CanvasScaler"/>
/// on the same object (without one, one unit is one pixel). A canvas below another canvas is its own root:
/// the outer one neither draws nor hits it, though groups above it still apply.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in ascending order; later ones on top and hit first. Ties: the one added first draws first.</summary>
    public int sortingOrder;

    /// <summary>When the canvas joined its world; breaks sorting-order ties.</summary>
    internal long registration;

    protected internal override void OnAttached() => gameObject.world.Ui.AddCanvas(this);
    protected internal override void OnRemoved() => gameObject.world.Ui.RemoveCanvas(this);

    protected internal override bool ResetForReuse()
    {
        sortingOrder = 0;
        registration = 0;
        return true;
    }
}

/// <summary>
/// Scales a canvas to the window. The scale is interpolated in log space between fitting the reference width
/// (<see cref="matchWidthOrHeight"/> = 0) and fitting the reference height (1).
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    public float matchWidthOrHeight;

    protected internal override bool ResetForReuse()
    {
        referenceResolution = new(1080, 1920);
        matchWidthOrHeight = 0;
        return true;
    }

    /// <summary>
    /// Pixels per canvas unit for a window: exp(lerp(ln(W / refW), ln(H / refH), match)). Degenerate sizes give 1.
    /// </summary>
    public static float ScaleFor(Vector2 window, Vector2 reference, float match)
    {
        if (window.X <= 0 || window.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float m = MathUtil.Clamp01(match);
        float logW = SimMath.Log(window.X / reference.X);
        float logH = SimMath.Log(window.Y / reference.Y);
        return SimMath.Exp(logW + (logH - logW) * m);
    }
}

/// <summary>
/// Placement of a user-interface element inside its parent's rectangle: anchors as fractions of the parent
/// (y up from the bottom), a pivot as a fraction of its own size, the pivot's offset from the anchor
/// reference point (the point between the anchors at the pivot's fractions), and the size beyond the anchor
/// span. The parent is the nearest ancestor with a RectTransform, or the canvas. The object's local scale
/// (x, y) scales the element and its children about the pivot. Its local position (x, y) moves the pivot
/// further, in the parent's units, on top of <see cref="anchoredPosition"/> (the two add; use one per element);
/// local z and rotation are ignored.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        return this;
    }

    protected internal override bool ResetForReuse()
    {
        anchorMin = anchorMax = pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new(100, 100);
        return true;
    }
}

/// <summary>
/// Alpha and input flags for a group of elements: this object and everything below it. Alphas multiply down
/// the hierarchy. A group that is not interactable leaves its buttons unpressable but still catches presses;
/// one that does not block raycasts lets presses through to whatever is behind.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    protected internal override bool ResetForReuse()
    {
        alpha = 1f;
        interactable = blocksRaycasts = true;
        return true;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Something drawn on a canvas, with a colour and whether it catches pointer presses. It fills its object's
/// RectTransform (without one: the parent's rectangle). A transparent graphic still catches presses.
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>The graphic's own part of being put back as new.</summary>
    protected void ResetGraphic(bool catchesPresses)
    {
        color = Color.White;
        raycastTarget = catchesPresses;
    }
}

/// <summary>
/// A text label. Size is in canvas units; lines break at '\n'. A number shown by <see cref="SetNumber"/> is written
/// into a buffer the label keeps, so a score that changes every second makes no new string; <see cref="text"/>
/// still reads it as one (made when first read).
/// </summary>
public sealed class Text : Graphic
{
    string? str = "";
    char[] chars = [];
    int length;

    /// <summary>The text. Assigning the same string again changes nothing.</summary>
    public string text
    {
        get => str ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (ReferenceEquals(str, value)) return;
            str = value;
            Version++;
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => str != null ? str.AsSpan() : chars.AsSpan(0, length);

    /// <summary>Bumped whenever the text changes (hosts keep what they derive from it until then).</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Shows <paramref name="prefix"/>, then <paramref name="number"/> in plain decimal (leading minus, no grouping),
    /// then <paramref name="suffix"/>, written into the label's own buffer: nothing is allocated once the buffer
    /// has the length. The same text again changes nothing.
    /// </summary>
    public void SetNumber(string prefix, int number, string suffix = "")
    {
        Span<char> digits = stackalloc char[11];
        number.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        int total = prefix.Length + n + suffix.Length;
        var now = Chars;
        if (now.Length == total && now.StartsWith(prefix) && now.Slice(prefix.Length, n).SequenceEqual(digits[..n])
            && now[(prefix.Length + n)..].SequenceEqual(suffix)) return;
        if (chars.Length < total) chars = new char[Math.Max(16, total)];
        prefix.CopyTo(chars);
        digits[..n].CopyTo(chars.AsSpan(prefix.Length));
        suffix.CopyTo(chars.AsSpan(prefix.Length + n));
        length = total;
        str = null;
        Version++;
    }

    /// <inheritdoc cref="SetNumber(string, int, string)"/>
    public void SetNumber(int number) => SetNumber("", number);

    /// <summary>Room for <paramref name="count"/> characters of numbers, so the first number shown allocates nothing.</summary>
    public void ReserveChars(int count)
    {
        if (chars.Length >= count) return;
        var more = new char[count];
        chars.AsSpan(0, length).CopyTo(more);
        chars = more;
    }

    /// <summary>Shows what <paramref name="other"/> shows, without making a string.</summary>
    public void CopyText(Text other)
    {
        if (other.str != null) { text = other.str; return; }
        var src = other.Chars;
        if (Chars.SequenceEqual(src)) return;
        if (chars.Length < src.Length) chars = new char[Math.Max(16, src.Length)];
        src.CopyTo(chars);
        length = src.Length;
        str = null;
        Version++;
    }

    public float fontSize = 60;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>Outline/shadow for legibility over busy backgrounds.</summary>
    public Color outlineColor = Color.Clear;
    /// <summary>How wide the outline is, in sizes of the text: 0 for the thin outline most labels wear, more for a halo
    /// that stands round every side of the letters.</summary>
    public float outlineWidth;
    /// <summary>How the text is made to fit its rectangle (see <see cref="TextFit"/>). Whatever it is, no text is drawn
    /// smaller than <see cref="TextMetrics.MinPixels"/> on the window (before an animation's scale).</summary>
    public TextFit fit;

    public Text() => raycastTarget = false;

    /// <summary>As new, but for its buffer (kept, emptied) and its version, which only grows: what hosts derived from its
    /// last life's text is out of date.</summary>
    protected internal override bool ResetForReuse()
    {
        ResetGraphic(catchesPresses: false);
        str = "";
        length = 0;
        Version++;
        fontSize = 60;
        alignment = TextAnchor.MiddleCenter;
        bold = false;
        outlineColor = Color.Clear;
        outlineWidth = 0;
        fit = default;
        return true;
    }
}

public enum ImageKind { Simple, Sliced, Filled }

/// <summary>A picture (or, without a sprite, a plain rectangle of its colour).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public bool preserveAspect;
    /// <summary>Corner radius in canvas units for sprite-less rectangles (0: square corners).</summary>
    public float cornerRadius;
    /// <summary>
    /// When above 0 (canvas units), a sprite-less picture is not filled but drawn as a line this thick round the outside
    /// of its rectangle, its corners rounded by <see cref="cornerRadius"/> (a radius of half the short side or more: a
    /// circle's ring, for a square).
    /// </summary>
    public float outlineWidth;

    protected internal override bool ResetForReuse()
    {
        ResetGraphic(catchesPresses: true);
        sprite = null;
        preserveAspect = false;
        cornerRadius = outlineWidth = 0;
        return true;
    }
}

/// <summary>
/// A pressable element. A press is a pointer down and up over the same button; pointer-down handlers
/// run on the down itself. Both honour the interactable/blocks-input flags of enclosing groups.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    readonly List<Handler> onClick = new();
    readonly List<Action> onPointerDown = new();

    /// <summary>A press handler: an action, or static code given the value it acts on (nothing made for the press).</summary>
    readonly record struct Handler(Action? Plain, Action<object>? WithState, Action<object, int>? WithIndex, object? State, int Index)
    {
        public void Run()
        {
            if (Plain != null) Plain();
            else if (WithState != null) WithState(State!);
            else WithIndex!(State!, Index);
        }
    }

    public void AddListener(Action a) => onClick.Add(new Handler(a, null, null, null, 0));
    /// <summary>A press handler that is <paramref name="a"/> given <paramref name="state"/>: a static lambda allocates nothing.</summary>
    public void AddListener(Action<object> a, object state) => onClick.Add(new Handler(null, a, null, state, 0));
    /// <summary>A press handler that is <paramref name="a"/> given <paramref name="state"/> and <paramref name="index"/> (one of a row of buttons).</summary>
    public void AddListener(Action<object, int> a, object state, int index) => onClick.Add(new Handler(null, null, a, state, index));
    public void RemoveListener(Action a)
    {
        for (int i = 0; i < onClick.Count; i++)
            if (a.Equals(onClick[i].Plain)) { onClick.RemoveAt(i); return; }
    }
    public void RemoveAllListeners() => onClick.Clear();
    public void AddPointerDownListener(Action a) => onPointerDown.Add(a);
    public void RemoveAllPointerDownListeners() => onPointerDown.Clear();

    public int ListenerCount => onClick.Count;

    protected internal override bool ResetForReuse()
    {
        interactable = true;
        onClick.Clear();
        onPointerDown.Clear();
        return true;
    }

    /// <summary>
    /// Runs the press handlers as a press would (used by the UI system and by tests). A handler's exception is
    /// logged and counted by the world; the remaining handlers still run.
    /// </summary>
    public void Press()
    {
        // Index loop: a handler may add or clear listeners.
        for (int i = 0; i < onClick.Count; i++)
        {
            try { onClick[i].Run(); }
            catch (Exception e) { gameObject.world.ReportError(this, e); }
        }
    }

    internal void PointerDown()
    {
        for (int i = 0; i < onPointerDown.Count; i++)
        {
            try { onPointerDown[i](); }
            catch (Exception e) { gameObject.world.ReportError(this, e); }
        }
    }
}
