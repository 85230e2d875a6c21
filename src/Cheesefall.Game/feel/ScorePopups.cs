using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// A "+N" for every slice passed (N as it scored), rising from the ball and fading; a longer combo grows the
/// text, and a smash shows its points bigger and hot. The texts are a fixed set made with the screen and used in
/// turn (the oldest gives way when all are showing), so play makes no objects and no strings for them.
/// </summary>
public sealed class ScorePopups : Behaviour
{
    public const int PoolSize = 12;
    /// <summary>Seconds a text shows; it fades over the second half.</summary>
    public const float Life = 0.9f;
    /// <summary>Canvas units a text rises over its life.</summary>
    public const float Rise = 230f;
    /// <summary>A new text pushes the ones still showing up by about its own height, so they never overlap.</summary>
    const float Push = 0.95f;
    public const float BaseSize = 58f;
    /// <summary>Where a text starts, from the ball's centre on the screen (canvas units, y up): beside the ball, not over it.</summary>
    static readonly Vector2 FromBall = new(120f, 20f);

    public Canvas canvas = null!;
    public Text[] texts = [];

    RectTransform[] rects = [];
    readonly float[] ages = new float[PoolSize];
    readonly float[] sizes = new float[PoolSize];
    readonly Vector2[] starts = new Vector2[PoolSize];
    // How far newer texts have pushed a text up, and how far it has gone so far (it follows smoothly).
    readonly float[] lift = new float[PoolSize];
    readonly float[] lifted = new float[PoolSize];
    readonly Color[] colors = new Color[PoolSize];
    readonly bool[] live = new bool[PoolSize];
    int next;
    long seen;

    // Its buffers are kept, emptied: the in-game interface is built again at every level's end.
    protected override bool ResetForReuse()
    {
        canvas = null!;
        texts = [];
        Array.Clear(ages);
        Array.Clear(sizes);
        Array.Clear(starts);
        Array.Clear(lift);
        Array.Clear(lifted);
        Array.Clear(colors);
        Array.Clear(live);
        Array.Clear(order);
        Array.Clear(rects);
        next = 0;
        seen = 0;
        Spawned = 0;
        return true;
    }

    /// <summary>Texts showing now.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < live.Length; i++) if (live[i]) n++;
            return n;
        }
    }

    /// <summary>Texts shown since this screen was made.</summary>
    public long Spawned { get; private set; }

    /// <summary>The set of texts under <paramref name="parent"/> (a screen group over the whole canvas).</summary>
    public static Text[] BuildPool(Transform parent)
    {
        var texts = new Text[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var go = GameObject.Create(NumberText.Of("Popup ", i), parent);
            go.AddComponent<RectTransform>(r =>
            {
                r.anchorMin = r.anchorMax = Vector2.Zero;
                r.sizeDelta = new Vector2(420, 220);
            });
            texts[i] = go.AddComponent<Text>(t =>
            {
                t.text = "";
                t.bold = true;
                t.fontSize = BaseSize;
                t.color = Color.Clear;
                t.outlineColor = Palette.Outline;
            });
        }
        return texts;
    }

    public override void Start()
    {
        if (rects.Length != texts.Length) rects = new RectTransform[texts.Length];
        for (int i = 0; i < texts.Length; i++) rects[i] = texts[i].GetComponent<RectTransform>()!;
        // Scores from before this screen are not this screen's to show.
        seen = ScoreFeed.Count;
        PlusTexts.Of(0);
    }

    public override void Update()
    {
        for (; seen < ScoreFeed.Count; seen++)
            if (ScoreFeed.TryGet(seen, out var e)) Show(e);
        // The points belong to the run: they go with it, and never rise over the result that ends it.
        if (Game_Controller.gameState != GameState.GAME)
        {
            for (int i = 0; i < texts.Length; i++) if (live[i]) Hide(i);
            return;
        }
        float dt = gameObject.World.Clock.DeltaTime;
        for (int i = 0; i < texts.Length; i++)
        {
            if (!live[i]) continue;
            float age = ages[i] + dt;
            if (age >= Life)
            {
                Hide(i);
                continue;
            }
            ages[i] = age;
            lifted[i] += (lift[i] - lifted[i]) * MathF.Min(1f, dt * 40f);
            Place(i, age / Life);
        }
        KeepApart();
    }

    readonly int[] order = new int[PoolSize];

    /// <summary>
    /// Each text stands clear above the next newer one, whatever the ball did between them (a bounce brings the ball
    /// up the screen, and a new text could start where an older one is): at least their two half heights apart.
    /// </summary>
    void KeepApart()
    {
        int n = 0;
        for (int i = 0; i < texts.Length && n < order.Length; i++)
        {
            if (!live[i]) continue;
            int j = n++;
            // Newest first.
            while (j > 0 && ages[order[j - 1]] > ages[i]) { order[j] = order[j - 1]; j--; }
            order[j] = i;
        }
        if (n < 2) return;
        // Sizes as drawn: never smaller than the least size on this window.
        float least = TextMetrics.MinPixels / MathF.Max(1e-6f, gameObject.World.Ui.CanvasScale(canvas));
        for (int a = 1; a < n; a++)
        {
            int newer = order[a - 1], older = order[a];
            float need = rects[newer].anchoredPosition.Y + (MathF.Max(sizes[newer], least) + MathF.Max(sizes[older], least)) * 0.5f * Apart;
            var at = rects[older].anchoredPosition;
            if (at.Y < need) rects[older].anchoredPosition = new Vector2(at.X, need);
        }
    }

    /// <summary>How far apart two texts stand, in their sizes: their letters' height and a little room.</summary>
    const float Apart = 0.9f;

    /// <summary>How big a score's text is: bigger for each slice of the combo (up to six), bigger still for a smash.</summary>
    public static float SizeFor(in ScoreEvent e) => BaseSize * (1f + 0.2f * Math.Clamp(e.Combo - 1, 0, 6)) * (e.Smash ? 1.3f : 1f);

    void Show(in ScoreEvent e)
    {
        if (texts.Length == 0) return;
        var cam = Camera.main;
        var ball = Player_Controller.instance;
        if (cam == null || !Obj.IsAlive(ball)) return;
        int i = next;
        next = (next + 1) % texts.Length;
        var p = cam.WorldToScreenPoint(ball!.transform.Position);
        var screen = gameObject.World.Input.ScreenSize;
        float k = gameObject.World.Ui.CanvasScale(canvas);
        starts[i] = new Vector2(p.X / k, (screen.Y - p.Y) / k) + FromBall;
        sizes[i] = SizeFor(e);
        for (int j = 0; j < texts.Length; j++)
        {
            if (!live[j] || j == i) continue;
            lift[j] += sizes[i] * Push;
            // Several scores in one frame stand one above the other from the start.
            if (ages[j] == 0f) lifted[j] = lift[j];
        }
        lift[i] = lifted[i] = 0f;
        colors[i] = e.Smash ? SmashCharge.Hot : e.Combo >= 3 ? Palette.Cheese : Palette.TextLight;
        ages[i] = 0f;
        live[i] = true;
        texts[i].text = PlusTexts.Of(e.Points);
        Spawned++;
        Place(i, 0f);
    }

    void Place(int i, float life)
    {
        // Rises quickly, then slows; pops up from a little smaller; fades over the second half.
        float eased = 1f - (1f - life) * (1f - life);
        rects[i].anchoredPosition = starts[i] + new Vector2(0, Rise * eased + lifted[i]);
        float pop = life < 0.12f ? 0.7f + 0.3f * (life / 0.12f) : 1f;
        texts[i].fontSize = sizes[i] * pop;
        float alpha = life < 0.5f ? 1f : 1f - (life - 0.5f) * 2f;
        texts[i].color = colors[i].WithAlpha(alpha);
    }

    void Hide(int i)
    {
        live[i] = false;
        texts[i].color = Color.Clear;
    }
}
