using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Walking the screens with a pad. One button holds the focus and wears a ring; the d-pad, or a flick of the stick,
/// moves the focus to the nearest button in that direction, and A presses it just as a tap would (so every gate and
/// rule of a tap holds). The stops are the buttons a tap could press right now: pressable, and the topmost thing at
/// their centre, so nothing behind a shop, a pop-up or the settings is ever reached. The ring shows only while the
/// pad is what the player uses, and never in a run, where the d-pad turns the tower.
/// When the focused button goes (its screen closed), the focus returns to the last button the player put it on that
/// is a stop again (the cart, once the ball shop opened from it has gone), else to the screen's first stop until such
/// a button is a stop again.
/// The keyboard walks the same ring: outside a run, Tab or an arrow key shows it, the arrows then move it as the
/// d-pad does, Tab and Shift+Tab go to the next and the previous stop in reading order, and Enter or Space press it.
/// Moving or pressing the pointer hides it again (a click is the pointer's, not the ring's).
/// </summary>
public sealed class PadFocus : Behaviour
{
    /// <summary>The ring on its own canvas, and its parts, for the pulse.</summary>
    public Canvas ringCanvas = null!;
    public RectTransform ring = null!;
    public Graphic[] ringParts = System.Array.Empty<Graphic>();

    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.35f, RepeatEvery = 0.11f;
    /// <summary>How far the stick must lean along an axis to step the focus, and how far back it must come to step again.</summary>
    public const float StickStep = 0.6f, StickRest = 0.35f;

    enum Dir { None, Left, Right, Up, Down }

    static PadFocus? current { get => GameSession.Current.padFocus; set => GameSession.Current.padFocus = value; }

    Button? focused;
    readonly Button?[] recent = new Button?[6];
    readonly List<Button> stops = new(64);
    readonly float[] partAlpha = new float[8];
    bool shown;
    Dir held;
    double repeatAt;
    bool stickLeaning;
    int searchWait;
    /// <summary>The keys are walking the ring (see above).</summary>
    bool keyWalking;
    Vector2 pointerSeen;
    /// <summary>The focus went where it was put, not where the player moved it: a screen still coming in may offer a better first stop.</summary>
    bool autoChosen;

    // Its buffers are kept, emptied: every screen built again has its ring.
    protected override bool ResetForReuse()
    {
        ringCanvas = null!;
        ring = null!;
        ringParts = System.Array.Empty<Graphic>();
        focused = null;
        System.Array.Clear(recent);
        stops.Clear();
        System.Array.Clear(partAlpha);
        shown = false;
        held = Dir.None;
        repeatAt = 0;
        stickLeaning = false;
        searchWait = 0;
        keyWalking = false;
        pointerSeen = default;
        autoChosen = false;
        return true;
    }

    /// <summary>The button the ring is on, or null when no ring shows.</summary>
    public static Button? Focused => Obj.IsAlive(current) && current!.shown ? current.focused : null;

    /// <summary>The ring shows because the keys walk it: Enter and Space press the focused button, not the screen's default.</summary>
    public static bool KeysWalking => Obj.IsAlive(current) && current!.shown && current.keyWalking;

    public override void Awake()
    {
        current = this;
        for (int i = 0; i < ringParts.Length && i < partAlpha.Length; i++) partAlpha[i] = ringParts[i].color.a;
    }

    public override void OnDestroy()
    {
        if (current == this) current = null;
    }

    UiSystem Ui => gameObject.World.Ui;
    // Its world's input, read as the frame goes (through the world it is in, not the one current on the thread).
    InputState input => gameObject.World.Input;

    /// <summary>
    /// Presses the focused button, if the ring was showing on it (the player could see what A would press) and it can
    /// still be tapped. True when it pressed something.
    /// </summary>
    public static bool TrySubmit()
    {
        var p = current;
        if (!Obj.IsAlive(p) || !p!.shown || p.focused == null) return false;
        var b = p.focused;
        if (!b.IsAlive || !p.Ui.IsTappable(b)) return false;
        p.Ui.Submit(b);
        return true;
    }

    public override void Update()
    {
        bool outsideRun = Game_Controller.gameState != GameState.GAME || SettingsPanel.IsOpen;
        WatchKeysAndPointer(outsideRun);
        bool active = (input.LastDevice == InputDevice.Gamepad || keyWalking) && outsideRun;
        if (!active)
        {
            Show(false);
            held = Dir.None;
            return;
        }
        bool wasShown = shown;
        if (focused != null && !IsStop(focused))
        {
            // Only where the player put the focus is gone back to: not a stop it was put on while a screen came or went.
            if (!autoChosen) Remember(focused);
            focused = null;
        }
        if (searchWait > 0) searchWait--;
        if (focused == null)
        {
            // A screen without stops (the result screen) is looked at again now and then, not every frame.
            if (searchWait == 0)
            {
                focused = Recall();
                autoChosen = focused == null;
                focused ??= FirstStop();
                searchWait = 3;
            }
        }
        else if (autoChosen && Recall() is Button back)
        {
            // A button the player had put the focus on is a stop again (the shop opened from it has gone): it wins
            // over whatever was chosen meanwhile.
            focused = back;
            autoChosen = false;
        }
        else if (autoChosen && searchWait == 0)
        {
            // A screen growing in (the pause card, a shop) offers its first stop only once it is up.
            searchWait = 8;
            var first = FirstStop();
            if (first != null && first != focused && first.gameObject.GetComponent<PadFocusTarget>() is { preferred: true }) focused = first;
        }

        // The first touch of the pad shows where the focus is; the next one moves it.
        var dir = Pressed();
        if (keyWalking && input.GetKeyDown(Key.Tab) && focused != null && wasShown)
        {
            var next = InReadingOrder(focused, back: input.GetKey(Key.Shift));
            if (next != null && next != focused)
            {
                Remember(focused);
                focused = next;
            }
            autoChosen = false;
        }
        else if (dir != Dir.None && focused != null && wasShown)
        {
            var target = focused.gameObject.GetComponent<PadFocusTarget>();
            if (target?.adjust != null && (dir == Dir.Left || dir == Dir.Right)) target.adjust(dir == Dir.Right ? 1 : -1);
            else
            {
                var next = Nearest(focused, dir);
                if (next != null)
                {
                    Remember(focused);
                    focused = next;
                }
                autoChosen = false;
            }
        }
        Show(focused != null);
        if (shown) Place(focused!);
    }

    /// <summary>
    /// Keys take the ring on: Tab or an arrow outside a run. The pointer takes it off: a press, or a move of more than
    /// a couple of pixels (the hand went back to the mouse). A run takes it off too.
    /// </summary>
    void WatchKeysAndPointer(bool outsideRun)
    {
        var p = input.PointerPosition;
        if (input.PointerDown || SimVector.DistanceSquared(p, pointerSeen) > 9f) keyWalking = false;
        pointerSeen = p;
        if (!outsideRun) keyWalking = false;
        else if (!keyWalking && (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right)
            || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down)))
        {
            keyWalking = true;
            // Shown from here: the next key moves it.
            held = Dir.None;
        }
    }

    /// <summary>The stop after (or before) <paramref name="from"/>, rows top to bottom and left to right in a row, round at the ends.</summary>
    Button? InReadingOrder(Button from, bool back)
    {
        CollectStops();
        var origin = Ui.GetScreenRect(from.gameObject.GetComponent<RectTransform>()!).Center;
        Button? best = null, end = null;
        Vector2 bestAt = default, endAt = default;
        for (int i = 0; i < stops.Count; i++)
        {
            var b = stops[i];
            if (b == from) continue;
            var c = Ui.GetScreenRect(b.gameObject.GetComponent<RectTransform>()!).Center;
            bool after = Before(origin, c);
            if (after != back && (best == null || Before(c, bestAt) != back)) { best = b; bestAt = c; }
            // The first (or last) of all, for going round.
            if (end == null || Before(c, endAt) != back) { end = b; endAt = c; }
        }
        return best ?? end;
    }

    /// <summary>Reading order: <paramref name="a"/> comes before <paramref name="b"/>. Centres within a few pixels of height share a row.</summary>
    static bool Before(Vector2 a, Vector2 b) => MathF.Abs(a.Y - b.Y) > 4f ? a.Y < b.Y : a.X < b.X;

    bool IsStop(Button b)
    {
        if (!b.IsAlive || !b.gameObject.activeInHierarchy) return false;
        var t = b.gameObject.GetComponent<PadFocusTarget>();
        if (t != null && t.skip) return false;
        return Ui.IsTappable(b);
    }

    void Remember(Button b)
    {
        for (int i = 0; i < recent.Length; i++)
            if (recent[i] == b) recent[i] = null;
        for (int i = recent.Length - 1; i > 0; i--) recent[i] = recent[i - 1];
        recent[0] = b;
    }

    /// <summary>The most recent button that held the focus and is a stop again (a screen closed over it has gone).</summary>
    Button? Recall()
    {
        for (int i = 0; i < recent.Length; i++)
        {
            var b = recent[i];
            if (b == null) continue;
            if (!b.IsAlive) { recent[i] = null; continue; }
            if (IsStop(b))
            {
                recent[i] = null;
                return b;
            }
        }
        return null;
    }

    /// <summary>The screen's preferred stop, else the stop nearest the middle of the window.</summary>
    Button? FirstStop()
    {
        CollectStops();
        Button? best = null;
        float bestScore = float.MaxValue;
        var middle = input.ScreenSize * 0.5f;
        for (int i = 0; i < stops.Count; i++)
        {
            var b = stops[i];
            var t = b.gameObject.GetComponent<PadFocusTarget>();
            float score = SimVector.DistanceSquared(Ui.GetScreenRect(b.gameObject.GetComponent<RectTransform>()!).Center, middle);
            if (t != null && t.preferred) score -= 1e12f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    void CollectStops()
    {
        Ui.CollectTappable(stops);
        for (int i = stops.Count - 1; i >= 0; i--)
        {
            var t = stops[i].gameObject.GetComponent<PadFocusTarget>();
            if (t != null && t.skip) stops.RemoveAt(i);
        }
    }

    /// <summary>
    /// The stop nearest in <paramref name="dir"/>: ahead of the focused one, scored by the distance ahead plus twice the
    /// distance aside, so the next one in the same row or column wins over a nearer one off to the side.
    /// </summary>
    Button? Nearest(Button from, Dir dir)
    {
        CollectStops();
        var origin = Ui.GetScreenRect(from.gameObject.GetComponent<RectTransform>()!).Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < stops.Count; i++)
        {
            var b = stops[i];
            if (b == from) continue;
            var v = Ui.GetScreenRect(b.gameObject.GetComponent<RectTransform>()!).Center - origin;
            float ahead = dir switch { Dir.Left => -v.X, Dir.Right => v.X, Dir.Up => -v.Y, _ => v.Y };
            float aside = dir is Dir.Left or Dir.Right ? MathF.Abs(v.Y) : MathF.Abs(v.X);
            if (ahead < 2f || aside > ahead * 3f) continue;
            float score = ahead + 2f * aside;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>A direction pressed this frame: a d-pad press, a held one repeating, or the stick leaning past its step.</summary>
    Dir Pressed()
    {
        double now = Time.RealTime;
        bool k = keyWalking;
        var dpad = input.GetPadButtonDown(PadButton.DpadLeft) || (k && input.GetKeyDown(Key.Left)) ? Dir.Left
            : input.GetPadButtonDown(PadButton.DpadRight) || (k && input.GetKeyDown(Key.Right)) ? Dir.Right
            : input.GetPadButtonDown(PadButton.DpadUp) || (k && input.GetKeyDown(Key.Up)) ? Dir.Up
            : input.GetPadButtonDown(PadButton.DpadDown) || (k && input.GetKeyDown(Key.Down)) ? Dir.Down : Dir.None;
        if (dpad != Dir.None)
        {
            held = dpad;
            repeatAt = now + RepeatDelay;
            return dpad;
        }

        var stick = input.LeftStickBeyondDeadZone;
        float lean = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        var stickDir = lean < StickStep ? Dir.None
            : MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? (stick.X < 0 ? Dir.Left : Dir.Right)
            : (stick.Y < 0 ? Dir.Up : Dir.Down);
        if (stickDir != Dir.None && !stickLeaning)
        {
            stickLeaning = true;
            held = stickDir;
            repeatAt = now + RepeatDelay;
            return stickDir;
        }
        if (lean < StickRest) stickLeaning = false;

        if (held != Dir.None && (IsHeld(held, k) || (stickLeaning && stickDir == held)))
        {
            if (now >= repeatAt)
            {
                repeatAt = now + RepeatEvery;
                return held;
            }
            return Dir.None;
        }
        held = Dir.None;
        return Dir.None;
    }

    bool IsHeld(Dir d, bool keys) => d switch
    {
        Dir.Left => input.GetPadButton(PadButton.DpadLeft) || (keys && input.GetKey(Key.Left)),
        Dir.Right => input.GetPadButton(PadButton.DpadRight) || (keys && input.GetKey(Key.Right)),
        Dir.Up => input.GetPadButton(PadButton.DpadUp) || (keys && input.GetKey(Key.Up)),
        Dir.Down => input.GetPadButton(PadButton.DpadDown) || (keys && input.GetKey(Key.Down)),
        _ => false,
    };

    void Show(bool on)
    {
        if (shown == on) return;
        shown = on;
        ring.gameObject.SetActive(on);
    }

    /// <summary>
    /// A unit of the ring's weight, window pixels: a pixel of a 540x960 window, on a window of another shape a pixel of
    /// that window fitted in it. The screens shrink with a window narrower than that shape, and so does the ring: on
    /// a tall narrow window it would otherwise stand as heavy as on a wide one round buttons half the size.
    /// </summary>
    public static float RingUnit(Vector2 window) => MathF.Min(window.Y / 960f, window.X / 540f);

    /// <summary>
    /// Where the ring's inside goes round <paramref name="b"/> (or what it names as its frame), window pixels: a little
    /// outside the button, its corners rounded as the button's are. The ring's lines lie outside this, as thick as
    /// <see cref="HelpScreen.RingShadowWidth"/> of <see cref="RingUnit"/>.
    /// </summary>
    public static ScreenRect RingRect(UiSystem ui, Vector2 window, Button b, out float cornerPx)
    {
        var target = b.gameObject.GetComponent<PadFocusTarget>();
        var rt = target?.frame ?? b.gameObject.GetComponent<RectTransform>()!;
        var r = ui.GetScreenRect(rt);
        float unit = RingUnit(window);
        float gap = MathF.Max(3f * unit, MathF.Min(r.Width, r.Height) * 0.04f);
        cornerPx = CornerOf(rt, b, r) + gap;
        return new ScreenRect(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
    }

    /// <summary>How round a button is, window pixels: a round one (a disc behind it, or a disc of its own) is a circle.</summary>
    static float CornerOf(RectTransform rt, Button b, ScreenRect r)
    {
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        var img = rt.gameObject.GetComponent<Image>();
        if (img != null && ReferenceEquals(img.sprite, Icons.Circle)) return half;
        // A round icon button: its face is a disc beside it, named after it.
        var parent = b.transform.Parent;
        if (parent != null)
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var face = parent.GetChild(i).gameObject;
                if (face.name.Length == b.gameObject.name.Length + 5 && face.name.StartsWith(b.gameObject.name, StringComparison.Ordinal)
                    && face.name.EndsWith(" Face", StringComparison.Ordinal) && ReferenceEquals(face.GetComponent<Image>()?.sprite, Icons.Circle)) return half;
            }
        if (img != null && img.sprite == null && rt.sizeDelta.Y > 0) return MathF.Min(half, img.cornerRadius * r.Height / rt.sizeDelta.Y);
        return MathF.Min(half, r.Height * 0.2f);
    }

    /// <summary>Puts the ring around the focused button, a little outside it and shaped as it is, gently pulsing.</summary>
    void Place(Button b)
    {
        var r = RingRect(Ui, input.ScreenSize, b, out float corner);
        float h = input.ScreenSize.Y;
        // Window pixels to the ring canvas's units (laid out by the window's height); the ring's own scale makes its
        // lines as heavy as the ring's unit.
        float k = Ui.CanvasScale(ringCanvas);
        float f = MathF.Min(1f, RingUnit(input.ScreenSize) / k);
        ring.transform.LocalScale = new Vector3(f, f, 1f);
        ring.anchoredPosition = new Vector2(r.X + r.Width * 0.5f, h - (r.Y + r.Height * 0.5f)) / k;
        ring.sizeDelta = new Vector2(r.Width, r.Height) / (k * f);
        for (int i = 0; i < ringParts.Length; i++)
            if (ringParts[i] is Image line) line.cornerRadius = corner / (k * f) + (i == 0 ? 0f : (HelpScreen.RingShadowWidth - HelpScreen.RingWidth) * 0.5f);
        float pulse = PlayerSettings.Current.ReduceMotion ? 1f : 0.88f + 0.12f * SimMath.Sin(Time.RealTime * 6f);
        for (int i = 0; i < ringParts.Length && i < partAlpha.Length; i++)
        {
            var c = ringParts[i].color;
            c.a = partAlpha[i] * pulse;
            ringParts[i].color = c;
        }
    }
}
