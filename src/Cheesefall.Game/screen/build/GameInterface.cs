using System.Numerics;
using Cheesefall.Platform;
using static Cheesefall.Game.Anchors;

namespace Cheesefall.Game;

/// <summary>
/// Builds the game screen's interface canvas: one builder a canvas group (the menu, the game, the game over, the
/// pause screen, the shops), then the fade, the results card and the result label over them, and last the
/// controller that holds them all. The order of creation is the order they are drawn and looked up in.
/// </summary>
sealed class GameInterface
{
    GameObject canvasGo = null!;
    Transform c = null!;
    Game_Controller? gc;

    // What the controller and the control hints are given, as the builders make them.
    CanvasGroup menu = null!, game = null!, gameover = null!, pause = null!, shopGroup = null!;
    Text titleText = null!, tagline = null!, best = null!, bestLabel = null!, menuScore = null!, tapToPlay = null!, coinsMenu = null!;
    Button modeButton = null!;
    Text score = null!, bestGame = null!, diamondsGame = null!;
    Text[] popupTexts = null!;
    Text gameoverText = null!;
    Text pauseBest = null!, coinsGame = null!, pauseControls = null!;
    GameObject shopPanel = null!, shopContent = null!;
    Text coinsShop = null!, charactersHint = null!;
    Image fade = null!;
    GameObject card = null!, resultGo = null!;
    CanvasGroup resultGroup = null!;
    Text title = null!, prompt = null!;

    /// <summary>
    /// A press handed to this builder's controller once it is there: the button is given the builder and static
    /// code (<see cref="Controller"/>), so nothing is made for the press.
    /// </summary>
    internal Button Call(Button b, Action<object> press)
    {
        b.AddListener(press, this);
        return b;
    }

    internal static Game_Controller? Controller(object builder) => ((GameInterface)builder).gc;

    static void OpenSettings() => SettingsPanel.TryOpen();

    public void Build(GameObject line)
    {
        canvasGo = UiBuild.Canvas("Canvas");
        c = canvasGo.transform;
        Menu();
        InGame();
        Gameover();
        Pause();
        Shops();
        Fade();
        card = ResultsCard.Build(c);
        ResultLabel();
        Controller(line);
    }

    void Menu()
    {
        menu = UiBuild.Group("MENU", c);
        var m = menu.transform;
        titleText = UiBuild.Label("Title", m, Top, new Vector2(0, -250), new Vector2(1000, 200), "CHEESEFALL", 150, Palette.TextLight);
        tagline = UiBuild.Label("Tagline", m, Top, new Vector2(0, -370), new Vector2(1000, 80), "drop through the gaps", 54, Palette.Ink, outline: false);
        best = UiBuild.Label("BestScoreText", m, Top, new Vector2(0, -610), new Vector2(800, 240), "0", 210, Palette.TextLight);
        bestLabel = UiBuild.Label("Label", best.transform, Top, new Vector2(0, 20), new Vector2(600, 80), "Best", 64, Palette.Ink, outline: false);
        menuScore = UiBuild.Label("MenuScoreText", m, Top, new Vector2(0, -780), new Vector2(800, 90), "", 64, Palette.Ink, outline: false);
        menuScore.gameObject.SetActive(false);

        var play = UiBuild.Element("B_Play", m, Center, new Vector2(0, -120), new Vector2(1000, 640));
        UiBuild.Picture(play, null, Color.Clear);
        play.AddComponent<Button>();
        var playDisc = UiBuild.Element("Play Disc", play.transform, Center, new Vector2(0, 60), new Vector2(300, 300));
        UiBuild.Picture(playDisc, Icons.Circle, Palette.ButtonFace).raycastTarget = false;
        var playIcon = UiBuild.Element("Play Icon", playDisc.transform, Center, new Vector2(14, 0), new Vector2(190, 190));
        UiBuild.Picture(playIcon, Icons.Play, Palette.CheeseDeep).raycastTarget = false;
        // The button is a large clear area; the pad's ring goes round the disc the player sees.
        PadFocusTarget.Prefer(play, playDisc.GetComponent<RectTransform>());
        tapToPlay = UiBuild.Label("Tap To Play", play.transform, Center, new Vector2(0, -190), new Vector2(900, 110), ControlHints.PlayKeys, 84, Palette.TextLight);
        MenuDecor.TapToPlay(tapToPlay);

        (_, _, coinsMenu) = IconBeside.Build("Diamonds", m, TopRight, new Vector2(-60, -90), IconBeside.Edge.Right, Icons.Diamond, Palette.Diamond, 80,
            "CoinsMenuText", "0", 70, Palette.TextLight, outline: true);

        var modeContainer = UiBuild.Element("Mode", m, Bottom, new Vector2(0, 400), new Vector2(470, 130));
        modeButton = Call(UiBuild.TextButton("ModeButton", modeContainer.transform, Center, Vector2.Zero, new Vector2(470, 130), "", Palette.Ink, Palette.TextLight, null),
            static b => { if (Controller(b) is { } g) g.ClickChange(); });
        // The mode button's own text is what the controller rewrites; its label child stays empty.
        modeButton.gameObject.AddComponent<Text>(t => { t.text = "Endless Mode"; t.fontSize = 58; t.color = Palette.TextLight; t.bold = true; });
        // Right of the mode button, in its frame, so on no window shape does it come over another button (see WatchButton),
        // and narrow enough to stay on a narrow window (400x900).
        var watchGo = UiBuild.Element("Watch", m, Bottom, new Vector2(350, 400), new Vector2(180, 110));
        var watch = watchGo.AddComponent<WatchButton>();
        var watchPress = UiBuild.TextButton("B_Watch", watchGo.transform, Center, Vector2.Zero, new Vector2(180, 110), "watch", Palette.ButtonFace, Palette.Ink, null);
        watchPress.AddListener(static w => ((WatchButton)w).Watch(), watch);
        watch.button = watchPress.gameObject;
        watch.button.SetActive(false);
        // The bottom row: four round buttons evenly spread, whatever the window's width.
        var row = UiBuild.Element("Bottom Row", m, Bottom, new Vector2(0, 150), new Vector2(1080, 150));
        row.AddComponent<EvenRow>();
        var r = row.transform;
        UiBuild.IconButton("B_Sound", EvenRow.Place(r, "Sound Place", 150), Center, Vector2.Zero, 150, Icons.SoundOn, Palette.ButtonFace, Palette.Ink, null);
        UiBuild.IconButton("B_Leaderboard", EvenRow.Place(r, "Leaderboard Place", 150), Center, Vector2.Zero, 150, Icons.Trophy, Palette.ButtonFace, Palette.Ink, null);
        UiBuild.IconButton("B_Settings", EvenRow.Place(r, "Settings Place", 150), Center, Vector2.Zero, 150, Icons.Gear, Palette.ButtonFace, Palette.Ink, OpenSettings);
        Call(UiBuild.IconButton("B_Shop", EvenRow.Place(r, "Shop Place", 150), Center, Vector2.Zero, 150, Icons.Cart, Palette.ButtonFace, Palette.Ink, null).button,
            static b => { if (Controller(b) is { } g) g.SetShop2(); });
    }

    void InGame()
    {
        game = UiBuild.Group("GAME", c);
        var g0 = game.transform;
        var (pauseButton, pauseIcon) = UiBuild.IconButton("B_Pause", g0, TopLeft, new Vector2(100, -100), 120, Icons.Pause, Palette.ButtonFace, Palette.Ink, null);
        Call(pauseButton, static b => { if (Controller(b) is { } g) g.SetPause(); });
        // Start pauses on a pad; the button only matters in a run, where the d-pad turns the tower.
        PadFocusTarget.Skip(pauseButton.gameObject);
        // A watched replay can't be paused by whoever watches it (Esc leaves it): its button is not shown.
        pauseButton.gameObject.AddComponent<HiddenWhileWatching>(h =>
            h.pictures = new Graphic[] { pauseIcon, g0.Find("B_Pause Face")!.gameObject.GetComponent<Image>()! });
        score = UiBuild.Label("ScoreText", g0, Top, new Vector2(0, -140), new Vector2(700, 170), "0", 140, Palette.TextLight);
        bestGame = UiBuild.Label("BestScoreTextGame", g0, Top, new Vector2(0, -260), new Vector2(700, 80), "", 56, Palette.Ink, outline: false);
        (_, _, diamondsGame) = IconBeside.Build("Diamonds", g0, TopRight, new Vector2(-60, -100), IconBeside.Edge.Right, Icons.Diamond, Palette.Diamond, 70,
            "DiamondsTextGame", "0", 66, Palette.TextLight, outline: true);
        var popups = UiBuild.Stretch("Score Popups", g0);
        var texts = popupTexts = ScorePopups.BuildPool(popups.transform);
        var canvas = canvasGo.GetComponent<Canvas>()!;
        popups.AddComponent<ScorePopups, (Canvas, Text[])>((canvas, texts), static (s, v) => { s.canvas = v.Item1; s.texts = v.Item2; });
    }

    /// <summary>Only ever switched off; the result label is what shows.</summary>
    void Gameover()
    {
        gameover = UiBuild.Group("GAMEOVER", c);
        gameoverText = UiBuild.Label("GameoverText", gameover.transform, Center, Vector2.Zero, new Vector2(800, 160), "", 120, Palette.TextLight);
    }

    void Pause()
    {
        pause = UiBuild.Group("PAUSE", c);
        var p = pause.transform;
        UiBuild.Picture(pause.gameObject, null, Palette.Shade);
        pause.transform.LocalScale = Vector3.Zero;
        var panel = UiBuild.Element("Panel", p, Center, new Vector2(0, 40), new Vector2(860, 1180));
        UiBuild.Picture(panel, null, Palette.Panel, 60);
        var pp = panel.transform;
        UiBuild.Label("Paused", pp, Top, new Vector2(0, -130), new Vector2(760, 140), "PAUSED", 110, Palette.Cheese);
        // The pause screen repeats the menu's number: the best score in endless mode, the level otherwise.
        UiBuild.Label("Best Label", pp, Top, new Vector2(0, -260), new Vector2(760, 70), AudioManager.isInfinity ? "Best" : "Level", 52, Palette.Cream, outline: false);
        pauseBest = UiBuild.Label("PauseBestText", pp, Top, new Vector2(0, -350), new Vector2(760, 110), "0", 96, Palette.TextLight);
        (_, _, coinsGame) = IconBeside.Build("Diamonds", pp, Top, new Vector2(0, -460), IconBeside.Edge.Middle, Icons.Diamond, Palette.Diamond, 64,
            "CoinsGameText", "0", 60, Palette.TextLight, outline: true);
        var resume = Call(UiBuild.TextButton("B_Resume", pp, Top, new Vector2(0, -640), new Vector2(600, 140), "RESUME", Palette.Cheese, Palette.Ink, null),
            static b => { if (Controller(b) is { } g) g.SetGameFromPause(); });
        PadFocusTarget.Prefer(resume.gameObject);
        Call(UiBuild.TextButton("B_Menu", pp, Top, new Vector2(0, -810), new Vector2(600, 140), "MENU", Palette.ButtonFace, Palette.Ink, null),
            static b => { if (Controller(b) is { } g) g.SetMenuFromPause(); });
        UiBuild.IconButton("Mute Button", pp, Top, new Vector2(-95, -955), 140, Icons.SoundOn, Palette.ButtonFace, Palette.Ink, null);
        UiBuild.IconButton("B_PauseSettings", pp, Top, new Vector2(95, -955), 140, Icons.Gear, Palette.ButtonFace, Palette.Ink, OpenSettings);
        // Two lines where a small window's least size of text needs them.
        pauseControls = UiBuild.Label("Controls", pp, Bottom, new Vector2(0, 74), new Vector2(810, 134), ControlHints.PauseKeys, 34, Palette.Cream, outline: false);
        pauseControls.fit = TextFit.Wrap;
    }

    /// <summary>The group is only ever switched off; both shops stand on their own (<see cref="ShopScreen"/>).</summary>
    void Shops()
    {
        shopGroup = UiBuild.Group("SHOP", c);
        (shopPanel, shopContent, coinsShop, charactersHint) = ShopScreen.Build(c, menu.transform, this);
    }

    /// <summary>The fade, over everything but the result label.</summary>
    void Fade()
    {
        var fadeGo = UiBuild.Stretch("Fade", c);
        fade = UiBuild.Picture(fadeGo, null, new Color(0, 0, 0, 1));
        fade.raycastTarget = false;
    }

    /// <summary>The result label: a full-screen button so any tap continues or retries, on the black under it the run's results.</summary>
    void ResultLabel()
    {
        resultGo = UiBuild.Stretch("GameOverButton", c);
        UiBuild.Picture(resultGo, null, Color.Clear);
        Call(resultGo.AddComponent<Button>(), static b => { if (Controller(b) is { } g) g.ClickedContinueRetry(); });
        resultGroup = resultGo.AddComponent<CanvasGroup>();
        // Any tap on the result continues; on a pad, A does (no ring round the whole window).
        PadFocusTarget.Skip(resultGo);
        resultGo.transform.LocalScale = Vector3.Zero;
        title = UiBuild.Label("GameOverText", resultGo.transform, Center, Vector2.Zero, new Vector2(2400, 700), "", 300, new Color(1, 0, 0, 1));
        title.transform.LocalScale = new Vector3(0.39f);
        title.transform.LocalPosition = new Vector3(0, 100, 0);
        prompt = UiBuild.Label("GameOverReson", resultGo.transform, Center, Vector2.Zero, new Vector2(2400, 400), "", 300, Palette.TextLight);
        prompt.transform.LocalScale = new Vector3(0.39f);
        prompt.transform.LocalPosition = new Vector3(0, -100, 0);
    }

    /// <summary>The game over sound, the desktop's controls and hints, and the controller given everything above.</summary>
    void Controller(GameObject line)
    {
        var gameoverSoundGo = GameObject.Create("Gameover Sound");
        gameoverSoundGo.transform.SetParent(c, false);
        var gameoverSound = gameoverSoundGo.AddComponent<AudioSource>(a => { a.clip = GameSounds.GameOver; a.volume = 0.8f; });

        // The texts drawn straight over the play field keep 4.5 to 1 against whatever colours are behind them.
        var legible = canvasGo.AddComponent<Legibility>();
        legible.Add(titleText); legible.Add(tagline); legible.Add(best); legible.Add(bestLabel); legible.Add(menuScore); legible.Add(tapToPlay);
        legible.Add(coinsMenu); legible.Add(score); legible.Add(bestGame); legible.Add(diamondsGame); legible.Add(gameoverText);
        foreach (var t in popupTexts) legible.Add(t);
        legible.Add(title, overFade: true);
        legible.Add(prompt, overFade: true);
        legible.Use(fade);

        // The menu's parts fade while a card is over them (the ball shop's, the settings, the question, the boards).
        var menuParts = new CanvasGroup[menu.transform.ChildCount];
        for (int i = 0; i < menuParts.Length; i++) menuParts[i] = menu.transform.GetChild(i).gameObject.AddComponent<CanvasGroup>();
        canvasGo.AddComponent<MenuUnderCards, (Transform, CanvasGroup[])>((shopPanel.transform, menuParts), static (u, s) => { u.shop = s.Item1; u.parts = s.Item2; });

        canvasGo.AddComponent<DesktopControls>();
        var hints = canvasGo.AddComponent<ControlHints>();
        hints.Add(tapToPlay, ControlHints.PlayKeys, ControlHints.PlayPad);
        hints.Add(pauseControls, ControlHints.PauseKeys, ControlHints.PausePad);
        hints.Add(charactersHint, ControlHints.CharactersKeys, ControlHints.CharactersPad);

        gc = canvasGo.AddComponent<Game_Controller>(x =>
        {
            x.MENU = menu; x.GAME = game; x.GAMEOVER = gameover; x.PAUSE = pause; x.SHOP = shopGroup;
            x.ScoreText = score; x.BestScoreText = best; x.BestScoreTextGame = bestGame; x.DiamondsTextGame = diamondsGame;
            x.GameoverText = gameoverText; x.CoinsMenuText = coinsMenu; x.CoinsGameText = coinsGame; x.CoinsShop = coinsShop;
            x.PauseBestText = pauseBest; x.MenuScoreText = menuScore;
            x.androidRateLink = GameSettings.RateLink; x.facebookLink = GameSettings.FacebookLink; x.iOSRateLink = "";
            x.fadeImage = fade;
            x.gameoverSound = gameoverSound;
            x.shopPrefab = shopContent; x.shop = shopPanel;
            x.GameOverText = title.gameObject; x.GameOverReson = prompt.gameObject; x.GameOverButton = resultGo;
            x.line = line;
            x.ModeButton = modeButton.gameObject;
            x.enemy = GameAssets.Enemy; x.friend = GameAssets.Friend;
        });
        ResultsCard.Attach(card, fade, resultGroup);
    }
}
