using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The settings manager: the one behaviour that survives screen reloads. Holds the game mode, the sound
/// switch and its button pictures, the two segment colours, and the flags that carry a run's outcome across
/// a reload. A copy brought by a reload counts the reload and removes itself with its root.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public GameObject? image;
    public GameObject? image2;
    public Sprite on = null!;
    public Sprite off = null!;
    public static AudioManager? instance { get => GameSession.Current.audioManager; set => GameSession.Current.audioManager = value; }
    public static int instiniatedTimes { get => GameSession.Current.loads; set => GameSession.Current.loads = value; }
    public static bool clickedPause { get => GameSession.Current.clickedPause; set => GameSession.Current.clickedPause = value; }
    public static bool isInfinity { get => GameSession.Current.endless; set => GameSession.Current.endless = value; }
    public Color enemy;
    public Color friend;
    GameObject? canvasScaler;
    public static bool ClickedGameOVerContinueRetry { get => GameSession.Current.continueRetry; set => GameSession.Current.continueRetry = value; }

    public override void Awake()
    {
        // Only "endless" is endless: an absent or unknown mode reads as level mode (the controller stores it so).
        isInfinity = Prefs.GetString(PrefKeys.mode) == PrefKeys.modeEndless;

        var root = transform.Parent!.gameObject;
        if (Obj.IsAlive(instance))
        {
            instiniatedTimes++;
            Obj.DestroyImmediate(root);
            return;
        }
        Obj.DontDestroyOnLoad(root);
        instance = this;
    }

    public override void Start() => StartStep();

    /// <summary>Reapplies the sound setting to the buttons and volume, and fits the screen scaler to the window's shape.</summary>
    public void StartStep()
    {
        FindButtons();
        int audio = Prefs.GetInt(PrefKeys.audio);
        if (audio == 1) ApplySound(true);
        else if (audio == 0) ApplySound(false);

        var cam = Camera.main;
        float aspect = cam != null ? cam.aspect : 0.5625f;
        canvasScaler = Game_Controller.instance!.gameObject;
        var scaler = canvasScaler.GetComponent<CanvasScaler>();
        if (scaler != null)
        {
            if (aspect > 0.5625f) scaler.matchWidthOrHeight = 1f;
            else if (aspect < 0.5625f) scaler.matchWidthOrHeight = NarrowMatch(aspect);
        }
    }

    /// <summary>The narrowest shape the interface is laid out for: a tall phone's, 9:18.</summary>
    public const float NarrowestAspect = 0.5f;

    /// <summary>
    /// How a window narrower than 9:16 fits the screen scaler: 0.65 (mostly by height) down to 9:18. A window
    /// narrower still (a desktop window can be dragged to any shape) is fitted more by its width, so that the
    /// interface is never narrower in canvas units than at 9:18: its rows, titles and cards stay inside the window
    /// instead of running off its sides.
    /// </summary>
    public static float NarrowMatch(float aspect)
    {
        if (aspect >= NarrowestAspect) return 0.65f;
        if (!(aspect > 0)) return 0f;
        // The canvas is refW * (aspect / (9/16))^match wide: kept at its width at 9:18.
        return 0.65f * SimMath.Log(NarrowestAspect / 0.5625f) / SimMath.Log(aspect / 0.5625f);
    }

    public void Click()
    {
        FindButtons();
        int audio = Prefs.GetInt(PrefKeys.audio);
        if (audio == 0)
        {
            ApplySound(true);
            Prefs.SetInt(PrefKeys.audio, 1);
        }
        else if (audio == 1)
        {
            ApplySound(false);
            Prefs.SetInt(PrefKeys.audio, 0);
        }
    }

    public void ChangeGameMode()
    {
        // An absent or unknown mode counts as level mode, so the switch always leads somewhere.
        if (Prefs.GetString(PrefKeys.mode) == PrefKeys.modeEndless)
        {
            Prefs.SetString(PrefKeys.mode, PrefKeys.modeLevel);
            isInfinity = false;
        }
        else
        {
            Prefs.SetString(PrefKeys.mode, PrefKeys.modeEndless);
            isInfinity = true;
        }
        clickedPause = true;
        var gc = Game_Controller.instance!;
        gc.StartCoroutine(gc.ChangeModeCoroutine());
    }

    void FindButtons()
    {
        if (!Obj.IsAlive(image) || !Obj.IsAlive(image2))
        {
            image = GameObject.Find("B_Sound");
            image2 = GameObject.Find("Mute Button");
        }
    }

    void ApplySound(bool soundOn)
    {
        var sprite = soundOn ? on : off;
        var a = image?.GetComponent<Image>();
        if (a != null) a.sprite = sprite;
        var b = image2?.GetComponent<Image>();
        if (b != null) b.sprite = sprite;
        gameObject.World.Audio.Volume = soundOn ? 1f : 0f;
    }
}
