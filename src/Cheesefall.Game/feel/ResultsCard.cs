using System.Collections;
using System.Numerics;
using Cheesefall.Platform;
using static Cheesefall.Game.Anchors;

namespace Cheesefall.Game;

/// <summary>
/// The results of a run on the black screen that ends it, under the result label and its prompt: the score, the
/// best (in level mode, as on the menu and the pause screen, the level played instead), the diamonds collected and
/// the slices passed, with a "New best!" stamp when the run beat the best. It
/// shows as much as the fade does: it darkens in with the screen, stays while the game waits for the tap, and
/// fades out with the black as the next screen fades in. A run left from the pause screen shows no results.
/// <para>The fades are routines, which run after every Update; so does the routine that keeps the card's alpha
/// to the fade's, started after theirs, so the two never differ by a frame. The card's behaviour comes after the
/// controller's, so it sees a run end in the frame it ends.</para>
/// </summary>
public sealed class ResultsCard : Behaviour
{
    public const string NewBestText = "New best!";

    public CanvasGroup group = null!;
    public Image fade = null!;
    /// <summary>The result label's group: on the next screen it fades with the card, so neither is over the menu.</summary>
    public CanvasGroup? label;
    public Text bestLabel = null!;
    public Text score = null!, best = null!, diamonds = null!, slices = null!;
    public GameObject stamp = null!;

    GameState last = GameState.MENU;
    int coinsAtStart, slicesAtStart, bestAtStart, levelAtStart;
    // This screen shows a result brought over the reload (not one of its own runs): it is done once the screen is clear.
    bool brought;
    double shownAt = double.NegativeInfinity;

    public override void Start()
    {
        group.alpha = 0f;
        brought = RunResult.Pending;
        if (!brought) return;
        Write();
        StartCoroutine(FollowFade());
    }

    public override void Update()
    {
        var state = Game_Controller.gameState;
        if (state != last)
        {
            // A run starts when play begins from anything but the pause screen.
            if (state == GameState.GAME && last != GameState.PAUSE) BeginRun();
            else if (state == GameState.GAMEOVER && (last == GameState.GAME || last == GameState.PAUSE) && !AudioManager.clickedPause) EndRun();
            last = state;
        }

        if (stamp.ActiveSelf)
        {
            // A stamp lands: big, then settling to its size in a quarter of a second.
            float u = (float)((gameObject.World.Clock.GameTime - shownAt) / 0.25f);
            float s = u >= 0f && u < 1f ? 1f + 0.6f * (1f - u) * (1f - u) : 1f;
            stamp.transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    void BeginRun()
    {
        coinsAtStart = Game_Controller.COINS;
        slicesAtStart = GameStats.SlicesPassed;
        bestAtStart = Game_Controller.BESTSCORE;
        levelAtStart = Prefs.GetInt(PrefKeys.level);
    }

    void EndRun()
    {
        RunResult.Score = Game_Controller.SCORE;
        RunResult.Best = Game_Controller.BESTSCORE;
        RunResult.Diamonds = Math.Max(0, Game_Controller.COINS - coinsAtStart);
        RunResult.Slices = Math.Max(0, GameStats.SlicesPassed - slicesAtStart);
        RunResult.Endless = AudioManager.isInfinity;
        RunResult.Level = levelAtStart;
        RunResult.NewBest = AudioManager.isInfinity && Game_Controller.SCORE > bestAtStart;
        RunResult.Pending = true;
        brought = false;
        // This screen's own result: the label shows whole as it grows over the end of the run.
        if (label != null) label.alpha = 1f;
        Write();
        shownAt = gameObject.World.Clock.GameTime;
        StartCoroutine(FollowFade());
    }

    /// <summary>
    /// Keeps the card to the screen's darkness: it shows on the darkest part of the fade only, so while the screen is light
    /// enough to see the menu (or the run) the card is gone. A result brought over the reload takes the result label
    /// with it the same way, and is done once the screen is clear.
    /// </summary>
    IEnumerator FollowFade()
    {
        while (RunResult.Pending)
        {
            float a = MathF.Max(0f, fade.color.a);
            group.alpha = OnDark(a);
            if (brought && label != null) label.alpha = OnDark(a);
            if (brought && a <= 0f)
            {
                RunResult.Pending = false;
                brought = false;
            }
            yield return null;
        }
        group.alpha = 0f;
    }

    /// <summary>
    /// How much of the card shows at a fade of <paramref name="fade"/>: none until the screen is mostly dark (the menu or
    /// the run under it no brighter than a third), all at black.
    /// </summary>
    public static float OnDark(float fade) => Math.Clamp((fade - 0.7f) / 0.3f, 0f, 1f);

    void Write()
    {
        score.text = NumberText.Of(RunResult.Score);
        best.text = NumberText.Of(RunResult.Endless ? RunResult.Best : RunResult.Level);
        bestLabel.text = RunResult.Endless ? "Best" : "Level";
        diamonds.text = NumberText.Of(RunResult.Diamonds);
        slices.text = NumberText.Of(RunResult.Slices);
        stamp.SetActive(RunResult.NewBest);
    }

    /// <summary>
    /// The card's objects under <paramref name="canvas"/>; made after the fade (so it draws on the black) and before
    /// the result label (which stays on top and takes the taps). <see cref="Attach"/> gives it its behaviour.
    /// </summary>
    public static GameObject Build(Transform canvas)
    {
        var group = UiBuild.Group("Results Card", canvas);
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
        var g = group.transform;
        var rule = UiBuild.Element("Rule", g, Center, new Vector2(0, -250), new Vector2(600, 4));
        UiBuild.Picture(rule, null, Palette.Cream.WithAlpha(0.3f)).raycastTarget = false;

        Text Row(string name, string label, float y, out Text labelText)
        {
            labelText = UiBuild.Label(name + " Label", g, Center, new Vector2(-150, y), new Vector2(300, 80), label, 54, Palette.Cream.WithAlpha(0.75f),
                TextAnchor.MiddleLeft, outline: false);
            return UiBuild.Label(name, g, Center, new Vector2(150, y), new Vector2(300, 80), "0", 60, Palette.TextLight, TextAnchor.MiddleRight, outline: false);
        }
        Row("Score", "Score", -310, out _);
        Row("Best", "Best", -395, out _);
        Row("Diamonds", "Diamonds", -480, out _);
        Row("Slices", "Slices", -565, out _);

        var stamp = UiBuild.Element("New Best Stamp", g, Center, new Vector2(0, -690), new Vector2(440, 112));
        UiBuild.Picture(stamp, null, Palette.Cheese, 56).raycastTarget = false;
        UiBuild.Label("Label", stamp.transform, Center, Vector2.Zero, new Vector2(440, 112), NewBestText, 64, Palette.Ink, outline: false);
        stamp.SetActive(false);
        return group.gameObject;
    }

    /// <summary>The card's behaviour on the objects <see cref="Build"/> made; added after the controller's.</summary>
    public static ResultsCard Attach(GameObject card, Image fade, CanvasGroup? label = null)
    {
        return card.AddComponent<ResultsCard, (GameObject, Image, CanvasGroup?)>((card, fade, label), static (c, s) =>
        {
            var (card, fade, label) = s;
            var t = card.transform;
            c.group = card.GetComponent<CanvasGroup>()!;
            c.fade = fade;
            c.label = label;
            c.bestLabel = TextOf(t, "Best Label");
            c.score = TextOf(t, "Score");
            c.best = TextOf(t, "Best");
            c.diamonds = TextOf(t, "Diamonds");
            c.slices = TextOf(t, "Slices");
            c.stamp = t.Find("New Best Stamp")!.gameObject;
        });
    }

    static Text TextOf(Transform card, string name) => card.Find(name)!.gameObject.GetComponent<Text>()!;
}
