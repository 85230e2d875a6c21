using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Keeps the texts drawn straight over the play field readable whatever its colours (the backdrop and the tower's
/// colours are random): every frame each such text is measured against what may be behind it, and where any of that
/// comes within <see cref="ColorScience.TextContrast"/> (4.5 to 1, the WCAG ratio for text) of its colour it wears a
/// halo, a solid outline of a colour chosen to stand 4.5 to 1 or more from it; elsewhere it keeps its own look. The
/// texts and their colours stay as they are made.
/// <para>What may be behind a text: the backdrop's gradient along the rows the text covers (it runs from "_Color" at
/// the bottom of the view to "_Color2" at the top); and, where the text crosses the tower's column, the pole and the
/// two segment colours, lit at their darkest and brightest. A result label over the fade has the fade's black mixed
/// in. Drawing only, so it runs as the window draws (<see cref="RefreshCurrent"/>), not in the game's step: a headless
/// run, or a replay checked without a window, pays nothing for it.</para>
/// </summary>
public sealed class Legibility : Behaviour
{
    /// <summary>A halo is put on a little before the ratio falls to 4.5, and taken off a little after it is back, so a
    /// text whose backdrop drifts near the line doesn't flicker between the two looks.</summary>
    public const float OnBelow = 4.9f, OffAbove = 5.4f;
    /// <summary>The halo's width, in sizes of the text.</summary>
    public const float HaloWidth = 0.065f;
    /// <summary>How much of a segment's colour the scene's light gives back, at the least and at the most.</summary>
    public const float LitDarkest = 0.35f, LitBrightest = 1.0f;

    /// <summary>The colours a halo is chosen from, the one that stands furthest from the text's colour.</summary>
    public static readonly Color[] HaloColors = { Palette.Ink, Palette.Cream, new Color(0, 0, 0, 1), new Color(1, 1, 1, 1) };

    readonly List<Text> texts = new(32);
    readonly List<Color> outlines = new(32);
    readonly List<float> widths = new(32);
    readonly List<bool> overFade = new(32);
    readonly List<bool> haloed = new(32);
    /// <summary>Each text is looked at again every this many frames (the backdrop drifts slowly): a few texts a frame.</summary>
    public const int Every = 4;
    int turn;
    Material? backdrop;
    Image? fade;

    // Its lists are kept, emptied: the interface is built again at every level's end.
    protected override bool ResetForReuse()
    {
        texts.Clear();
        outlines.Clear();
        widths.Clear();
        overFade.Clear();
        haloed.Clear();
        turn = 0;
        backdrop = null;
        fade = null;
        return true;
    }

    /// <summary>Registers a text drawn over the play field (<paramref name="overFade"/>: drawn over the fade image too).</summary>
    public void Add(Text text, bool overFade = false)
    {
        texts.Add(text);
        outlines.Add(text.outlineColor);
        widths.Add(text.outlineWidth);
        this.overFade.Add(overFade);
        haloed.Add(false);
    }

    public void Use(Image fadeImage) => fade = fadeImage;

    static Legibility? current { get => GameSession.Current.legibility; set => GameSession.Current.legibility = value; }

    public override void Awake() => current = this;

    public override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>Looks at the current screen's texts over the play field (a few of them, in turn): the window calls it
    /// as it draws a frame.</summary>
    public static void RefreshCurrent()
    {
        var c = current;
        if (Obj.IsAlive(c)) c!.Refresh();
    }

    /// <summary>Looks at every text at once (a test, or a screen just drawn for the first time).</summary>
    public static void RefreshAllNow()
    {
        for (int i = 0; i < Every; i++) RefreshCurrent();
    }

    void Refresh()
    {
        if (backdrop == null)
        {
            var gradient = PlayGradient.instance;
            if (!Obj.IsAlive(gradient)) return;
            backdrop = gradient!.playbutton.GetComponent<MeshRenderer>()?.material;
            if (backdrop == null) return;
        }
        var ui = gameObject.World.Ui;
        var screen = gameObject.World.Input.ScreenSize;
        turn = (turn + 1) % Every;
        bool first = true;
        Vector2 column = default;
        float fadeAlpha = fade != null ? MathF.Max(0f, fade.color.a) : 0f;
        for (int i = turn; i < texts.Count; i += Every)
        {
            var t = texts[i];
            // A text not shown now (a score's points between uses, a label with nothing to say) waits.
            if (!t.IsAlive || t.color.a <= 0.01f || t.Chars.IsEmpty || !t.gameObject.activeInHierarchy) continue;
            if (first)
            {
                column = TowerColumn(screen);
                first = false;
            }
            var r = ui.GetScreenRect(t);
            double worst = WorstContrast(t.color, r, screen, column, overFade[i] ? fadeAlpha : 0f);
            bool halo = haloed[i] ? worst < OffAbove : worst < OnBelow;
            haloed[i] = halo;
            if (halo)
            {
                t.outlineColor = HaloFor(t.color);
                t.outlineWidth = HaloWidth;
            }
            else
            {
                t.outlineColor = outlines[i];
                t.outlineWidth = widths[i];
            }
        }
    }

    /// <summary>The halo colour for a text colour: the one of <see cref="HaloColors"/> that stands furthest from it.</summary>
    public static Color HaloFor(Color text)
    {
        var best = HaloColors[0];
        double most = 0;
        for (int i = 0; i < HaloColors.Length; i++)
        {
            double c = ColorScience.Contrast(text, HaloColors[i]);
            if (c > most) { most = c; best = HaloColors[i]; }
        }
        return best;
    }

    /// <summary>The tower's column on the window, pixels from the left: where the pole and the slices may be behind.</summary>
    Vector2 TowerColumn(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return new Vector2(0, screen.X);
        // Where the view's middle meets the tower's axis: the slices there are as wide as any on the window.
        var pos = cam.transform.Position;
        var fwd = cam.transform.Forward;
        float d = MathF.Abs(fwd.Z) > 1e-3f ? -pos.Z / fwd.Z : 14f;
        var at = pos + fwd * Math.Clamp(d, 4f, 40f);
        var mid = cam.WorldToScreenPoint(new Vector3(0, at.Y, 0));
        var edge = cam.WorldToScreenPoint(new Vector3(Tuning.RingOuter, at.Y, 0));
        float half = MathF.Abs(edge.X - mid.X) * 1.15f;
        if (!float.IsFinite(half) || !float.IsFinite(mid.X)) return new Vector2(0, screen.X);
        return new Vector2(mid.X - half, mid.X + half);
    }

    /// <summary>The least contrast between a text's colour and what may be behind its rectangle.</summary>
    double WorstContrast(Color text, ScreenRect r, Vector2 screen, Vector2 column, float fadeAlpha)
    {
        var c1 = backdrop!.GetColor(Material.MainColorProperty);
        var c2 = backdrop.GetColor(Material.SecondColorProperty);
        float fill = ColorScience.QuickLuminance(text);
        float worst = float.MaxValue;
        const int Rows = 5;
        for (int k = 0; k < Rows; k++)
        {
            float y = r.Y + r.Height * k / (Rows - 1);
            var behind = BackdropAt(c1, c2, y, screen.Y);
            worst = MathF.Min(worst, ColorScience.Ratio(fill, ColorScience.QuickLuminance(Faded(behind, fadeAlpha))));
        }
        if (r.X < column.Y && r.X + r.Width > column.X)
        {
            worst = MathF.Min(worst, ColorScience.Ratio(fill, ColorScience.QuickLuminance(Faded(GameAssets.Pole.color, fadeAlpha))));
            worst = MathF.Min(worst, Segment(fill, GameAssets.Enemy.color, fadeAlpha));
            worst = MathF.Min(worst, Segment(fill, GameAssets.Friend.color, fadeAlpha));
        }
        return worst;
    }

    /// <summary>The backdrop's colour at a row of the window (0 at the top): "_Color" at the bottom, "_Color2" at the top.</summary>
    public static Color BackdropAt(Color bottom, Color top, float y, float windowHeight)
    {
        float v = windowHeight > 0 ? 1f - Math.Clamp(y / windowHeight, 0f, 1f) : 0.5f;
        // The backdrop's mesh reaches a little past the view's edges.
        float h = Math.Clamp(0.5f + (v - 0.5f) / PlayGradient.Overscan, 0f, 1f);
        return Color.Lerp(bottom, top, h);
    }

    static float Segment(float fill, Color seg, float fade) => MathF.Min(
        ColorScience.Ratio(fill, ColorScience.QuickLuminance(Faded(Lit(seg, LitDarkest), fade))),
        ColorScience.Ratio(fill, ColorScience.QuickLuminance(Faded(Lit(seg, LitBrightest), fade))));

    static Color Lit(Color c, float k) => new(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), 1f);

    static Color Faded(Color c, float fade) => fade <= 0f ? c : new Color(c.r * (1 - fade), c.g * (1 - fade), c.b * (1 - fade), 1f);
}
