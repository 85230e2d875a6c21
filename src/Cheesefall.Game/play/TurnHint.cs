using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The first-run hint: while a run is under way and the player has never turned the tower, a hand sways over the
/// screen saying "DRAG TO TURN", with the keys (or the pad's stick, once a pad is used) beneath. The first turn
/// puts it away for good (the flag lives in the settings, not in the save).
/// </summary>
public sealed class TurnHint : Behaviour
{
    public GameObject root = null!;
    public CanvasGroup group = null!;
    public RectTransform hand = null!;
    public Text alternative = null!;
    public GameObject stickIcon = null!;

    public const string Title = "DRAG TO TURN";
    public const string ForKeys = "or \u2190 \u2192";
    public const string ForPad = "or the stick";

    /// <summary>How far the hand sways either side, in canvas units, and how fast it comes and goes.</summary>
    const float Sway = 170f, FadePerSecond = 4f;

    float alpha;
    float handY;
    InputDevice shownFor = (InputDevice)(-1);

    public override void Start()
    {
        handY = hand.anchoredPosition.Y;
        root.SetActive(false);
    }

    /// <summary>
    /// Shrinks the hint in a window too narrow for it (it never grows past its size), but never so far that its smallest
    /// line would be drawn under the least size of text.
    /// </summary>
    void FitWidth()
    {
        var canvas = GetComponent<Canvas>();
        var rt = root.GetComponent<RectTransform>();
        if (canvas == null || rt == null) return;
        var ui = gameObject.World.Ui;
        float k = MathF.Min(1f, (ui.CanvasSize(canvas).X - 40f) / rt.sizeDelta.X);
        float least = TextMetrics.MinPixels / MathF.Max(1e-6f, alternative.fontSize * ui.CanvasScale(canvas));
        k = MathF.Max(k, MathF.Min(1f, least));
        root.transform.LocalScale = new Vector3(k, k, 1f);
    }

    public override void Update()
    {
        var s = PlayerSettings.Current;
        var tower = Cheese_Spawner.instance;
        if (!s.HintShown && Obj.IsAlive(tower) && tower!.TurnedDegrees > 0f) s.HintShown = true;

        bool inRun = Game_Controller.gameState == GameState.GAME;
        bool wanted = !s.HintShown && inRun && Physics.SimulationOn;
        float step = Time.RealDeltaTime * FadePerSecond;
        // Out of a run (the pause screen coming up, a result) it goes at once: nothing of it over what comes.
        alpha = wanted ? MathF.Min(1f, alpha + step) : inRun ? MathF.Max(0f, alpha - step) : 0f;
        bool visible = alpha > 0f;
        if (visible != root.ActiveSelf) root.SetActive(visible);
        if (!visible) return;
        group.alpha = alpha;
        FitWidth();

        // With reduced motion the hand stands still, the arrows beside it say the rest.
        float x = s.ReduceMotion ? 0f : Sway * SimMath.Sin(Time.RealTime * 2.4f);
        hand.anchoredPosition = new Vector2(x, handY);

        var device = Input.LastDevice;
        if (device == shownFor) return;
        shownFor = device;
        bool pad = device == InputDevice.Gamepad;
        alternative.text = pad ? ForPad : ForKeys;
        stickIcon.SetActive(pad);
    }
}
