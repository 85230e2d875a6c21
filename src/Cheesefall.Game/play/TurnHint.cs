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

    /// <summary>Shrinks the hint in a window too narrow for it (it never grows past its size).</summary>
    void FitWidth()
    {
        var canvas = GetComponent<Canvas>();
        var rt = root.GetComponent<RectTransform>();
        if (canvas == null || rt == null) return;
        float k = MathF.Min(1f, (gameObject.World.Ui.CanvasSize(canvas).X - 40f) / rt.sizeDelta.X);
        root.transform.LocalScale = new Vector3(MathF.Max(k, 0.1f), MathF.Max(k, 0.1f), 1f);
    }

    public override void Update()
    {
        var s = PlayerSettings.Current;
        var tower = Cheese_Spawner.instance;
        if (!s.HintShown && Obj.IsAlive(tower) && tower!.TurnedDegrees > 0f) s.HintShown = true;

        bool wanted = !s.HintShown && Game_Controller.gameState == GameState.GAME && Physics.SimulationOn;
        float step = Time.RealDeltaTime * FadePerSecond;
        alpha = wanted ? MathF.Min(1f, alpha + step) : MathF.Max(0f, alpha - step);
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
