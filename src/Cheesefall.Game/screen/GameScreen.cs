using System.Numerics;
using Cheesefall.Platform;
using static Cheesefall.Game.Anchors;

namespace Cheesefall.Game;

/// <summary>
/// Builds the game screen: the surviving settings root, the camera, the play objects, and the interface
/// canvas with the controller and its five screen groups. Objects are created in the order their creation
/// steps rely on: the settings manager first (the controller reads it), the tower before the controller
/// (it creates the stored level).
/// </summary>
public static class GameScreen
{
    public const int BuildIndex = 0;

    /// <summary>Registers the screen's builder on a world and loads it.</summary>
    public static void Install(World world)
    {
        world.RegisterScreen(BuildIndex, Build);
        world.LoadScreenNow(BuildIndex);
    }

    public static void Build(World world)
    {
        // The player's own settings beside the save, read at the first load of a launch.
        PlayerSettings.LoadFor(world);
        BuildSettingsRoot();
        var line = BuildPlayObjects(world);
        BuildInterface(line);
        // After the controller, so its start-up runs before the pop-ups' (the promotion's silence must last).
        var overlays = ServicesScreen.Build(world);
        // Laid out as the game's interface is, whatever the window's shape (the overlays follow its fit).
        overlays.scalers.Add(SettingsScreen.Build().GetComponent<CanvasScaler>()!);
        overlays.scalers.Add(HelpScreen.BuildTurnHint().GetComponent<CanvasScaler>()!);
        overlays.scalers.Add(QuitDialog.Build().GetComponent<CanvasScaler>()!);
        HelpScreen.BuildFocusRing();
    }

    static void BuildSettingsRoot()
    {
        // The root survives reloads; a later copy of it is removed by its own manager at creation.
        var root = new GameObject("Settings");
        var managerGo = new GameObject("AudioManager");
        managerGo.transform.SetParent(root.transform, false);
        managerGo.AddComponent<AudioManager>(a =>
        {
            a.on = Icons.SoundOn;
            a.off = Icons.SoundOff;
            a.enemy = GameAssets.Enemy.color;
            a.friend = GameAssets.Friend.color;
        });
    }

    /// <summary>A paint splash; one template for the game's life, so removed splashes are made into new ones.</summary>
    static readonly Template SplashTemplate = new("paintSplash", BuildSplash, reuseCopies: true);

    static GameObject BuildSplash()
    {
        var go = GameObject.Create("Paint Splash");
        go.AddComponent<SpriteRenderer>(static r => { r.sprite = GameAssets.Splash; r.size = new Vector2(1f, 1f); });
        return go;
    }

    /// <summary>The play objects; returns the record line (the controller's <c>line</c>).</summary>
    static GameObject BuildPlayObjects(World world)
    {
        world.Physics.Gravity = Tuning.Gravity;

        var ball = BuildBall();

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.LocalPosition = Tuning.CameraStart;
        cam.transform.LocalRotation = MathUtil.FromEulerDegrees(Tuning.CameraPitch, 0, 0);
        cam.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 50f;
            c.keepWidthOfAspect = 540f / 960f; // a narrower window still shows the whole tower across
            c.nearClipPlane = 0.3f;
            c.backgroundColor = Palette.Sky;
        });
        cam.AddComponent<Camera_Behavior>(b => { b.player = ball.transform; b.yOffset = Tuning.BallStart.Y; });
        cam.AddComponent<CameraShake>();

        var spawnerGo = new GameObject("Cheese Spawner");
        spawnerGo.AddComponent<Cheese_Spawner>(s =>
        {
            s.player = ball.transform;
            s.initialCheese = TowerTemplates.InitialCheese();
            s.enemyCheese = TowerTemplates.EnemyCheese();
            s.bottomCheese = TowerTemplates.BottomCheese();
            s.initialYSpawn = 0f;
            s.distanceBetweenCheeses = Tuning.SliceSpacing;
            s.initialCheeses = Tuning.InitialCheeses;
            s.angleModifier = Tuning.AngleModifier;
        });

        var pole = new GameObject("Pole");
        pole.AddComponent<MeshFilter>(f => f.mesh = GameAssets.PoleMesh);
        pole.AddComponent<MeshRenderer>(r => r.sharedMaterial = GameAssets.Pole);
        pole.AddComponent<PoleFollow>(p => p.target = cam.transform);

        var sounds = new GameObject("Perfect Sounds");
        sounds.AddComponent<Perfect_Sounds_Manager>(m =>
        {
            foreach (var clip in GameSounds.Combo)
            {
                var src = new GameObject(clip.name);
                src.transform.SetParent(sounds.transform, false);
                m.perfectSounds.Add(src.AddComponent<AudioSource>(a => { a.clip = clip; a.volume = 0.8f; }));
            }
        });

        new GameObject("AdManager").AddComponent<AdManager>();
        new GameObject("Music").AddComponent<MusicLoop>();
        MenuDecor.Backdrop(cam.transform);

        // The record line starts at the stored record depth, with a tag at its end that says what it is.
        var line = new GameObject("line");
        line.AddComponent<MeshFilter>(f => f.mesh = GameAssets.LineMesh);
        line.AddComponent<MeshRenderer>(r => r.sharedMaterial = GameAssets.Line);
        var tag = new GameObject("Best Tag");
        tag.transform.SetParent(line.transform, false);
        // Half a unit nearer the camera than the line, clear of the ring's plates, and raised by what that
        // brings it down in the camera's view (it looks down at 30 degrees from about seven units above).
        tag.transform.LocalPosition = new Vector3(2.6f, 0.27f, -0.5f);
        var tagLook = tag.AddComponent<SpriteRenderer>(r => { r.sprite = BestTag.Sprite; r.size = BestTag.Size; r.billboard = true; r.sortingOrder = 2; });
        line.AddComponent<RecordLine>(x => { x.line = line.GetComponent<MeshRenderer>()!; x.bestTag = tagLook; });
        Game_Controller.PlaceLine(line, Prefs.GetInt(PrefKeys.depth));
        return line;
    }

    static GameObject BuildBall()
    {
        var ball = new GameObject("Player") { tag = "Player" };
        ball.transform.LocalPosition = Tuning.BallStart;
        ball.AddComponent<MeshFilter>(f => f.mesh = GameAssets.BallMesh);
        ball.AddComponent<MeshRenderer>(r => r.sharedMaterial = GameAssets.Ball);
        ball.AddComponent<SphereCollider>(c => c.radius = Tuning.BallRadius);
        var body = ball.AddComponent<Rigidbody>(b =>
        {
            b.useGravity = true;
            b.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        });
        var trail = ball.AddComponent<TrailRenderer>(t => { t.time = 0.3f; t.startWidth = Tuning.BallRadius * 1.6f; t.endWidth = 0f; });
        var particlesGo = new GameObject("Paint Particles");
        particlesGo.transform.SetParent(ball.transform, false);
        particlesGo.transform.LocalPosition = new Vector3(0, -Tuning.BallRadius, 0);
        var particles = particlesGo.AddComponent<ParticleSystem>(p =>
        {
            p.burstCount = 14;
            p.startSpeed = 3.2f;
            p.startLifetime = 0.45f;
            p.startSize = 0.13f;
            p.gravityModifier = 1.2f;
        });
        AudioSource Sound(string name, AudioClip clip, float volume)
        {
            var go = new GameObject(name);
            go.transform.SetParent(ball.transform, false);
            return go.AddComponent<AudioSource>(a => { a.clip = clip; a.volume = volume; });
        }
        var sparksGo = new GameObject("Smash Sparks");
        sparksGo.transform.SetParent(ball.transform, false);
        var sparks = sparksGo.AddComponent<ParticleSystem>(p =>
        {
            // Small hot specks that float up off the ball and burn out: a flame's sparks as it falls.
            p.burstCount = 0;
            p.loop = true;
            p.shape = ParticleShape.Sphere;
            p.shapeRadius = Tuning.BallRadius * 0.8f;
            p.startSpeed = 1.4f;
            p.startLifetime = 0.4f;
            p.startSize = 0.12f;
            p.endSizeFactor = 0.15f;
            p.gravityModifier = -0.35f;
            p.startColor = SmashCharge.WhiteHot;
            p.randomSeed = 0x51A5u;
        });
        var flameGo = new GameObject("Smash Flame");
        flameGo.transform.SetParent(ball.transform, false);
        var flame = flameGo.AddComponent<SpriteRenderer>(r => { r.sprite = FlameArt.Sprite; r.billboard = true; r.sortingOrder = 1; r.enabled = false; });
        var bounce = Sound("Bounce Sound", GameSounds.Bounce, 0.7f);
        var smash = Sound("Smash Sound", GameSounds.Smash, 0.9f);
        var diamond = Sound("Diamond Sound", GameSounds.Diamond, 0.8f);
        ball.AddComponent<Player_Controller>(p =>
        {
            p.thisRigidbody = body;
            p.bounceForce = Tuning.BounceForce;
            p.bounceSound = bounce;
            p.cheesePerfectExplodeSound = smash;
            p.diamondSound = diamond;
        });
        var look = ball.GetComponent<MeshRenderer>()!;
        var charge = ball.AddComponent<SmashCharge>(c => { c.look = look; c.trail = trail; c.sparks = sparks; c.flame = flame; });
        // Before the paint: it sizes the burst the paint plays for the same landing.
        ball.AddComponent<BallSquash>(q => { q.body = body; q.look = look; q.burst = particles; q.charge = charge; });
        ball.AddComponent<Paint_Management>(m =>
        {
            m.paintSplashPrefab = SplashTemplate;
            m.paintSplashScale = 0.85f;
            m.paintParticleSystem = particles;
            m.trailRenderer = trail;
        });
        ball.AddComponent<BallSize>();

        // The character chosen in the shop, riding the ball (an object of its own: the ball's shapes scale the ball).
        var rider = new GameObject("Character Rider");
        rider.AddComponent<SpriteRenderer>(r => { r.sprite = CharacterArt.Characters[0]; r.size = new Vector2(CharacterRider.Size, CharacterRider.Size); r.billboard = true; r.sortingOrder = 3; });
        rider.AddComponent<CharacterRider>(c => c.ball = ball.transform);
        return ball;
    }

    static void OpenSettings() => SettingsPanel.TryOpen();

    static void BuildInterface(GameObject line)
    {
        var canvasGo = UiBuild.Canvas("Canvas");
        var c = canvasGo.transform;
        Game_Controller? gc = null;
        Action call(Action<Game_Controller> a) => () => { if (gc != null) a(gc); };

        // --- menu
        var menu = UiBuild.Group("MENU", c);
        var m = menu.transform;
        var titleText = UiBuild.Label("Title", m, Top, new Vector2(0, -250), new Vector2(1000, 200), "CHEESEFALL", 150, Palette.TextLight);
        var tagline = UiBuild.Label("Tagline", m, Top, new Vector2(0, -370), new Vector2(1000, 80), "drop through the gaps", 54, Palette.Ink, outline: false);
        var best = UiBuild.Label("BestScoreText", m, Top, new Vector2(0, -610), new Vector2(800, 240), "0", 210, Palette.TextLight);
        var bestLabel = UiBuild.Label("Label", best.transform, Top, new Vector2(0, 20), new Vector2(600, 80), "Best", 64, Palette.Ink, outline: false);
        var menuScore = UiBuild.Label("MenuScoreText", m, Top, new Vector2(0, -780), new Vector2(800, 90), "", 64, Palette.Ink, outline: false);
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
        var tapToPlay = UiBuild.Label("Tap To Play", play.transform, Center, new Vector2(0, -190), new Vector2(900, 110), ControlHints.PlayKeys, 84, Palette.TextLight);
        MenuDecor.TapToPlay(tapToPlay);

        var (_, _, coinsMenu) = IconBeside.Build("Diamonds", m, TopRight, new Vector2(-60, -90), IconBeside.Edge.Right, Icons.Diamond, Palette.Diamond, 80,
            "CoinsMenuText", "0", 70, Palette.TextLight, outline: true);

        var modeContainer = UiBuild.Element("Mode", m, Bottom, new Vector2(0, 400), new Vector2(470, 130));
        var modeButton = UiBuild.TextButton("ModeButton", modeContainer.transform, Center, Vector2.Zero, new Vector2(470, 130), "", Palette.Ink, Palette.TextLight,
            call(g => g.ClickChange()));
        // The mode button's own text is what the controller rewrites; its label child stays empty.
        modeButton.gameObject.AddComponent<Text>(t => { t.text = "Endless Mode"; t.fontSize = 58; t.color = Palette.TextLight; t.bold = true; });
        // Right of the mode button, in its frame, so on no window shape does it come over another button (see WatchButton),
        // and narrow enough to stay on a narrow window (400x900).
        var watchGo = UiBuild.Element("Watch", m, Bottom, new Vector2(350, 400), new Vector2(180, 110));
        var watch = watchGo.AddComponent<WatchButton>();
        watch.button = UiBuild.TextButton("B_Watch", watchGo.transform, Center, Vector2.Zero, new Vector2(180, 110), "watch", Palette.ButtonFace, Palette.Ink,
            () => watch.Watch()).gameObject;
        watch.button.SetActive(false);
        // The bottom row: four round buttons evenly spread, whatever the window's width.
        var row = UiBuild.Element("Bottom Row", m, Bottom, new Vector2(0, 150), new Vector2(1080, 150));
        row.AddComponent<EvenRow>();
        var r = row.transform;
        UiBuild.IconButton("B_Sound", EvenRow.Place(r, "Sound Place", 150), Center, Vector2.Zero, 150, Icons.SoundOn, Palette.ButtonFace, Palette.Ink, null);
        UiBuild.IconButton("B_Leaderboard", EvenRow.Place(r, "Leaderboard Place", 150), Center, Vector2.Zero, 150, Icons.Trophy, Palette.ButtonFace, Palette.Ink, null);
        UiBuild.IconButton("B_Settings", EvenRow.Place(r, "Settings Place", 150), Center, Vector2.Zero, 150, Icons.Gear, Palette.ButtonFace, Palette.Ink, OpenSettings);
        UiBuild.IconButton("B_Shop", EvenRow.Place(r, "Shop Place", 150), Center, Vector2.Zero, 150, Icons.Cart, Palette.ButtonFace, Palette.Ink, call(g => g.SetShop2()));

        // --- in game
        var game = UiBuild.Group("GAME", c);
        var g0 = game.transform;
        var (pauseButton, pauseIcon) = UiBuild.IconButton("B_Pause", g0, TopLeft, new Vector2(100, -100), 120, Icons.Pause, Palette.ButtonFace, Palette.Ink, call(g => g.SetPause()));
        // Start pauses on a pad; the button only matters in a run, where the d-pad turns the tower.
        PadFocusTarget.Skip(pauseButton.gameObject);
        // A watched replay can't be paused by whoever watches it (Esc leaves it): its button is not shown.
        pauseButton.gameObject.AddComponent<HiddenWhileWatching>(h =>
            h.pictures = new Graphic[] { pauseIcon, g0.Find("B_Pause Face")!.gameObject.GetComponent<Image>()! });
        var score = UiBuild.Label("ScoreText", g0, Top, new Vector2(0, -140), new Vector2(700, 170), "0", 140, Palette.TextLight);
        var bestGame = UiBuild.Label("BestScoreTextGame", g0, Top, new Vector2(0, -260), new Vector2(700, 80), "", 56, Palette.Ink, outline: false);
        var (_, _, diamondsGame) = IconBeside.Build("Diamonds", g0, TopRight, new Vector2(-60, -100), IconBeside.Edge.Right, Icons.Diamond, Palette.Diamond, 70,
            "DiamondsTextGame", "0", 66, Palette.TextLight, outline: true);
        var popups = UiBuild.Stretch("Score Popups", g0);
        var popupTexts = ScorePopups.BuildPool(popups.transform);
        popups.AddComponent<ScorePopups>(s => { s.canvas = canvasGo.GetComponent<Canvas>()!; s.texts = popupTexts; });

        // --- game over (only ever switched off; the result label below is what shows)
        var gameover = UiBuild.Group("GAMEOVER", c);
        var gameoverText = UiBuild.Label("GameoverText", gameover.transform, Center, Vector2.Zero, new Vector2(800, 160), "", 120, Palette.TextLight);

        // --- pause
        var pause = UiBuild.Group("PAUSE", c);
        var p = pause.transform;
        UiBuild.Picture(pause.gameObject, null, Palette.Shade);
        pause.transform.LocalScale = Vector3.Zero;
        var panel = UiBuild.Element("Panel", p, Center, new Vector2(0, 40), new Vector2(860, 1180));
        UiBuild.Picture(panel, null, Palette.Panel, 60);
        var pp = panel.transform;
        UiBuild.Label("Paused", pp, Top, new Vector2(0, -130), new Vector2(760, 140), "PAUSED", 110, Palette.Cheese);
        // The pause screen repeats the menu's number: the best score in endless mode, the level otherwise.
        UiBuild.Label("Best Label", pp, Top, new Vector2(0, -260), new Vector2(760, 70), AudioManager.isInfinity ? "Best" : "Level", 52, Palette.Cream, outline: false);
        var pauseBest = UiBuild.Label("PauseBestText", pp, Top, new Vector2(0, -350), new Vector2(760, 110), "0", 96, Palette.TextLight);
        var (_, _, coinsGame) = IconBeside.Build("Diamonds", pp, Top, new Vector2(0, -460), IconBeside.Edge.Middle, Icons.Diamond, Palette.Diamond, 64,
            "CoinsGameText", "0", 60, Palette.TextLight, outline: true);
        var resume = UiBuild.TextButton("B_Resume", pp, Top, new Vector2(0, -640), new Vector2(600, 140), "RESUME", Palette.Cheese, Palette.Ink, call(g => g.SetGameFromPause()));
        PadFocusTarget.Prefer(resume.gameObject);
        UiBuild.TextButton("B_Menu", pp, Top, new Vector2(0, -810), new Vector2(600, 140), "MENU", Palette.ButtonFace, Palette.Ink, call(g => g.SetMenuFromPause()));
        UiBuild.IconButton("Mute Button", pp, Top, new Vector2(-95, -955), 140, Icons.SoundOn, Palette.ButtonFace, Palette.Ink, null);
        UiBuild.IconButton("B_PauseSettings", pp, Top, new Vector2(95, -955), 140, Icons.Gear, Palette.ButtonFace, Palette.Ink, OpenSettings);
        // Two lines where a small window's least size of text needs them.
        var pauseControls = UiBuild.Label("Controls", pp, Bottom, new Vector2(0, 74), new Vector2(810, 134), ControlHints.PauseKeys, 34, Palette.Cream, outline: false);
        pauseControls.fit = TextFit.Wrap;

        // --- shops: the group is only ever switched off; both shops stand on their own (ShopScreen)
        var shopGroup = UiBuild.Group("SHOP", c);
        var (shopPanel, shopContent, coinsShop, charactersHint) = ShopScreen.Build(c, m, call);

        // --- the fade, over everything but the result label
        var fadeGo = UiBuild.Stretch("Fade", c);
        var fade = UiBuild.Picture(fadeGo, null, new Color(0, 0, 0, 1));
        fade.raycastTarget = false;

        // --- the run's results, on the black under the result label
        var card = ResultsCard.Build(c);

        // --- the result label: a full-screen button so any tap continues or retries
        var resultGo = UiBuild.Stretch("GameOverButton", c);
        UiBuild.Picture(resultGo, null, Color.Clear);
        resultGo.AddComponent<Button>().AddListener(call(g => g.ClickedContinueRetry()));
        var resultGroup = resultGo.AddComponent<CanvasGroup>();
        // Any tap on the result continues; on a pad, A does (no ring round the whole window).
        PadFocusTarget.Skip(resultGo);
        resultGo.transform.LocalScale = Vector3.Zero;
        var title = UiBuild.Label("GameOverText", resultGo.transform, Center, Vector2.Zero, new Vector2(2400, 700), "", 300, new Color(1, 0, 0, 1));
        title.transform.LocalScale = new Vector3(0.39f);
        title.transform.LocalPosition = new Vector3(0, 100, 0);
        var prompt = UiBuild.Label("GameOverReson", resultGo.transform, Center, Vector2.Zero, new Vector2(2400, 400), "", 300, Palette.TextLight);
        prompt.transform.LocalScale = new Vector3(0.39f);
        prompt.transform.LocalPosition = new Vector3(0, -100, 0);

        var gameoverSoundGo = new GameObject("Gameover Sound");
        gameoverSoundGo.transform.SetParent(c, false);
        var gameoverSound = gameoverSoundGo.AddComponent<AudioSource>(a => { a.clip = GameSounds.GameOver; a.volume = 0.8f; });

        // The texts drawn straight over the play field keep 4.5 to 1 against whatever colours are behind them.
        var legible = canvasGo.AddComponent<Legibility>();
        foreach (var t in new[] { titleText, tagline, best, bestLabel, menuScore, tapToPlay, coinsMenu, score, bestGame, diamondsGame, gameoverText })
            legible.Add(t);
        foreach (var t in popupTexts) legible.Add(t);
        legible.Add(title, overFade: true);
        legible.Add(prompt, overFade: true);
        legible.Use(fade);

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
