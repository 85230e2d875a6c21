using System.Collections;
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The one controller of the game screen: the shared state, the run's totals, the screen groups and texts,
/// the input gate <c>canClick</c> and the start-of-run rotation lock <c>CANmove</c>. Its per-frame supervision
/// and texts, the game-over routine and the mode/shop routines live in the other parts of this class.
/// </summary>
public sealed partial class Game_Controller : Behaviour
{
    public static Game_Controller? instance { get => GameSession.Current.controller; set => GameSession.Current.controller = value; }
    public static GameState gameState { get => GameSession.Current.gameState; set => GameSession.Current.gameState = value; }

    public bool DeletePrefs;
    public bool SkipTutorial;

    public CanvasGroup MENU = null!;
    public CanvasGroup GAME = null!;
    public CanvasGroup GAMEOVER = null!;
    public CanvasGroup PAUSE = null!;
    public CanvasGroup SHOP = null!;

    public static int SCORE { get => GameSession.Current.score; set => GameSession.Current.score = value; }
    public static int BESTSCORE { get => GameSession.Current.bestScore; set => GameSession.Current.bestScore = value; }
    public static int COINS { get => GameSession.Current.coins; set => GameSession.Current.coins = value; }

    int previousScore = -1;
    // Nothing changes this after creation, so the balance texts are refreshed every frame.
    readonly int previousCoins = -1;

    public Text ScoreText = null!;
    public Text BestScoreText = null!;
    public Text BestScoreTextGame = null!;
    public Text DiamondsTextGame = null!;
    public Text GameoverText = null!;
    public Text CoinsMenuText = null!;
    public Text CoinsGameText = null!;
    public Text CoinsShop = null!;
    public Text? PauseBestText;
    public Text? MenuScoreText;

    public string iOSRateLink = "";
    public string androidRateLink = "";
    public string facebookLink = "";

    public static bool saveTrigger { get => GameSession.Current.saveTrigger; set => GameSession.Current.saveTrigger = value; }
    public static bool gameoverTrigger { get => GameSession.Current.gameoverTrigger; set => GameSession.Current.gameoverTrigger = value; }
    public static bool playGameoverSound { get => GameSession.Current.playGameoverSound; set => GameSession.Current.playGameoverSound = value; }

    bool canClick = true;

    public Image fadeImage = null!;
    public AudioSource? gameoverSound;
    Camera? mainCamera;
    bool windowed;
    public static bool playedOneGame { get => GameSession.Current.playedOneGame; set => GameSession.Current.playedOneGame = value; }

    public GameObject shopPrefab = null!;
    public GameObject? bottom_banner;
    public GameObject shop = null!;
    public GameObject GameOverText = null!;
    public GameObject GameOverReson = null!;
    public GameObject GameOverButton = null!;
    public GameObject line = null!;
    public GameObject ModeButton = null!;

    public static bool CANmove { get => GameSession.Current.canMove; set => GameSession.Current.canMove = value; }

    public float maxDepthOfBall;

    public Material enemy = null!;
    public Material friend = null!;

    const float FadeStep = 0.04f;
    const float FadeTimeStep = 0.005f;

    /// <summary>The input gate, for tests and the desktop controls.</summary>
    public bool CanClick => canClick;

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
        // A reload keeps the colours chosen earlier, in the settings manager and in the two materials.
        if (AudioManager.instiniatedTimes > 0) return;
        var am = AudioManager.instance!;
        if (Prefs.GetInt(PrefKeys.level) >= 2)
        {
            am.enemy = RandomColor();
            am.friend = RandomColor();
        }
        else
        {
            am.enemy = Color.FromBytes(255, 153, 0, 255);
            am.friend = Color.FromBytes(43, 43, 43, 255);
        }
        enemy.color = am.enemy;
        friend.color = am.friend;
    }

    /// <summary>New random segment colours: the enemy colour, then the friend colour, into the manager and both materials.</summary>
    void PickNewColours()
    {
        var am = AudioManager.instance!;
        am.enemy = RandomColor();
        am.friend = RandomColor();
        enemy.color = am.enemy;
        friend.color = am.friend;
    }

    /// <summary>Raises the fade image's alpha a step per wait until it is black (colour unchanged).</summary>
    IEnumerator FadeToBlack(WaitForSeconds timeStep)
    {
        while (fadeImage.color.a < 1)
        {
            var c = fadeImage.color;
            c.a += FadeStep;
            fadeImage.color = c;
            yield return timeStep;
        }
    }

    /// <summary>Lowers the fade image's alpha a step per wait until it is clear (colour unchanged).</summary>
    IEnumerator FadeFromBlack(WaitForSeconds timeStep)
    {
        while (fadeImage.color.a > 0)
        {
            var c = fadeImage.color;
            c.a -= FadeStep;
            fadeImage.color = c;
            yield return timeStep;
        }
    }

    /// <summary>Four independent uniform draws in [0, 1]: red, green, blue, then alpha.</summary>
    internal static Color RandomColor()
    {
        float r = Rng.Range(0f, 1f);
        float g = Rng.Range(0f, 1f);
        float b = Rng.Range(0f, 1f);
        float a = Rng.Range(0f, 1f);
        return new Color(r, g, b, a);
    }

    public override void Start()
    {
        canClick = false;
        ReserveNumberTexts();
        if (SkipTutorial) Prefs.SetInt(PrefKeys.FIRSTTIME, 1);
        LoadBestScore();
        LoadCoins();
        SetMenu();
        mainCamera = Camera.main;
        StartCoroutine(FadeOut());

        if (AudioManager.isInfinity)
        {
            BestScoreText.text = NumberText.Of(BESTSCORE);
            ModeButton.GetComponent<Text>()!.text = "Level Mode";
        }
        else
        {
            int level = Prefs.GetInt(PrefKeys.level);
            BestScoreTextGame.text = NumberText.Of("Level ", level);
            BestScoreText.text = NumberText.Of(level);
            var label = BestScoreText.transform.ChildCount > 0 ? BestScoreText.transform.GetChild(0).gameObject.GetComponent<Text>() : null;
            if (label != null) label.text = "Level";
        }

        if (Prefs.GetInt(PrefKeys.level) <= 9)
        {
            Prefs.SetString(PrefKeys.mode, PrefKeys.modeLevel);
            ModeButton.transform.Parent!.gameObject.SetActive(false);
        }
        else if (!AudioManager.isInfinity && Prefs.GetString(PrefKeys.mode) != PrefKeys.modeLevel)
        {
            // An absent or unknown mode was read as level mode; say so in the store too.
            Prefs.SetString(PrefKeys.mode, PrefKeys.modeLevel);
        }

        if (!Prefs.HasKey(PrefKeys.PlayedBefore))
        {
            Prefs.SetInt(PrefKeys.audio, 1);
            Prefs.SetString(PrefKeys.SButton, "ButtonS1");
            Prefs.SetString(PrefKeys.CButton, "ButtonC1");
            AudioManager.instance!.StartStep();
            SetGame();
            Prefs.SetInt(PrefKeys.PlayedBefore, 1);
        }

        AudioManager.instance!.StartStep();
        Shop.instance?.UpdateAll();
    }

    /// <summary>The entry fade: shows the ended run's result once more, then reveals the screen and opens the gate.</summary>
    IEnumerator FadeOut()
    {
        var timeStep = new WaitForSeconds(FadeTimeStep);
        AudioManager.ClickedGameOVerContinueRetry = false;
        if (AudioManager.instiniatedTimes >= 1 && !AudioManager.clickedPause) ShowResultLabelAfterReload();
        // At the first load of a launch a completion flag is stale (the game was left on the "Tap To Continue"
        // screen): the level was raised already, and the next failure must not read as a completion.
        else if (AudioManager.instiniatedTimes == 0 && Prefs.GetInt(PrefKeys.levelCompleted) == 1) Prefs.SetInt(PrefKeys.levelCompleted, 0);
        AudioManager.clickedPause = false;
        yield return FadeFromBlack(timeStep);
        canClick = true;
    }

    public void SetMenu()
    {
        gameState = GameState.MENU;
        EnableCG(MENU);
        DisableCG(GAME);
        DisableCG(PAUSE);
        DisableCG(GAMEOVER);
        DisableCG(SHOP);
        shopPrefab.SetActive(false);
    }

    public void SetGame()
    {
        if (!canClick) return;
        CANmove = true;
        gameState = GameState.GAME;
        EnableCG(GAME);
        DisableCG(MENU);
        DisableCG(GAMEOVER);
        DisableCG(PAUSE);
        SCORE = 0;
        StartCoroutine(ContinueMoving());
    }

    static readonly WaitForSeconds StartLock = new(0.05f);
    readonly RoutinePool<ContinueMovingRoutine> continues = new();

    IEnumerator ContinueMoving() => continues.Next();

    /// <summary>
    /// The tower turns again 0.05 s into a run, and the banner is asked for. Paused (a focus loss, say) or ended
    /// within the moment: no banner over the pause or result screen, nor over a pause screen still shrinking
    /// after a quick resume.
    /// </summary>
    sealed class ContinueMovingRoutine : Routine
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Current = StartLock;
                    Step = 1;
                    return true;
                case 1:
                    CANmove = false;
                    if (gameState == GameState.GAME && Physics.SimulationOn) AdManager.instance?.ShowBanner();
                    Step = 2;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Counts pauses and resumes: a resume's wait counts only while no later pause or resume came.</summary>
    int pauseChanges;

    public void SetPause()
    {
        if (!canClick) return;
        pauseChanges++;
        gameState = GameState.PAUSE;
        EnableCG(PAUSE);
        Tween.Scale(PAUSE.transform, Vector3.One, 0.4f);
        AdManager.instance?.HideBanner();
        SaveBestScore();
        SaveCoins();
        UpdateTexts();
        Physics.SimulationOn = false;
    }

    public void SetGameFromPause()
    {
        if (!canClick) return;
        gameState = GameState.GAME;
        Tween.Scale(PAUSE.transform, Vector3.Zero, 0.4f);
        StartCoroutine(ResumeAfterPause(++pauseChanges));
    }

    IEnumerator ResumeAfterPause(int change)
    {
        yield return new WaitForSecondsRealtime(0.4f);
        // Paused again (or left the run) during the wait: the newer request stands. After a pause and a second
        // resume, that resume's own wait decides; this one is no longer the latest.
        if (change != pauseChanges || gameState != GameState.GAME) yield break;
        DisableCG(PAUSE);
        Physics.SimulationOn = true;
    }

    public void SetMenuFromPause()
    {
        if (!canClick) return;
        AudioManager.clickedPause = true;
        SetGameover();
    }

    public void RateGame() => World.Services.UrlOpener.Open(androidRateLink);

    public void OpenFacebookLink() => World.Services.UrlOpener.Open(facebookLink);

    public void OpenLeaderboard() { }

    void SaveScoreToLeaderboard() { }

    public bool isInternetAvailable()
    {
        var r = World.Services.Reachability.Current;
        return r == NetworkReachability.ReachableViaLocalAreaNetwork || r == NetworkReachability.ReachableViaCarrierDataNetwork;
    }

    static void EnableCG(CanvasGroup cg)
    {
        cg.alpha = 1;
        cg.interactable = true;
        cg.blocksRaycasts = true;
    }

    static void DisableCG(CanvasGroup cg)
    {
        cg.alpha = 0;
        cg.interactable = false;
        cg.blocksRaycasts = false;
    }

    World World => gameObject.World;

    // Kept for completeness: the camera and the share-window flag are held but not otherwise used.
    internal Camera? MainCameraForTests => mainCamera;
    internal bool WindowedForTests => windowed;
}
