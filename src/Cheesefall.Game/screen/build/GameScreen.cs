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
        // The game in this world (begun by the host with the world, or here at its first load).
        GameSession.For(world);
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
        var root = GameObject.Create("Settings");
        var managerGo = GameObject.Create("AudioManager");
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

        var cam = GameObject.Create("Main Camera");
        cam.tag = Camera.MainCameraTag;
        cam.transform.LocalPosition = Tuning.CameraStart;
        cam.transform.LocalRotation = MathUtil.FromEulerDegrees(Tuning.CameraPitch, 0, 0);
        cam.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 50f;
            c.keepWidthOfAspect = 540f / 960f; // a narrower window still shows the whole tower across
            c.nearClipPlane = 0.3f;
            c.backgroundColor = Palette.Sky;
        });
        cam.AddComponent<Camera_Behavior, Transform>(ball.transform, static (b, t) => { b.player = t; b.yOffset = Tuning.BallStart.Y; });
        cam.AddComponent<CameraShake>();

        var spawnerGo = GameObject.Create("Cheese Spawner");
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

        var pole = GameObject.Create("Pole");
        pole.AddComponent<MeshFilter>(f => f.mesh = GameAssets.PoleMesh);
        pole.AddComponent<MeshRenderer>(r => r.sharedMaterial = GameAssets.Pole);
        pole.AddComponent<PoleFollow, Transform>(cam.transform, static (p, t) => p.target = t);

        var sounds = GameObject.Create("Perfect Sounds");
        sounds.AddComponent<Perfect_Sounds_Manager, Transform>(sounds.transform, static (m, parent) =>
        {
            foreach (var clip in GameSounds.Combo)
            {
                var src = GameObject.Create(clip.name);
                src.transform.SetParent(parent, false);
                m.perfectSounds.Add(src.AddComponent<AudioSource, AudioClip>(clip, static (a, clip) => { a.clip = clip; a.volume = 0.8f; }));
            }
        });

        GameObject.Create("AdManager").AddComponent<AdManager>();
        GameObject.Create("Music").AddComponent<MusicLoop>();
        MenuDecor.Backdrop(cam.transform);

        // The record line starts at the stored record depth, with a tag at its end that says what it is.
        var line = GameObject.Create("line");
        line.AddComponent<MeshFilter>(f => f.mesh = GameAssets.LineMesh);
        line.AddComponent<MeshRenderer>(r => r.sharedMaterial = GameAssets.Line);
        var tag = GameObject.Create("Best Tag");
        tag.transform.SetParent(line.transform, false);
        // Half a unit nearer the camera than the line, clear of the ring's plates, and raised by what that
        // brings it down in the camera's view (it looks down at 30 degrees from about seven units above).
        tag.transform.LocalPosition = new Vector3(2.6f, 0.27f, -0.5f);
        var tagLook = tag.AddComponent<SpriteRenderer>(r => { r.sprite = BestTag.Sprite; r.size = BestTag.Size; r.billboard = true; r.sortingOrder = 2; });
        line.AddComponent<RecordLine, (MeshRenderer, SpriteRenderer)>((line.GetComponent<MeshRenderer>()!, tagLook), static (x, s) => { x.line = s.Item1; x.bestTag = s.Item2; });
        Game_Controller.PlaceLine(line, Prefs.GetInt(PrefKeys.depth));
        return line;
    }

    static GameObject BuildBall()
    {
        var ball = GameObject.Create("Player");
        ball.tag = "Player";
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
        var particlesGo = GameObject.Create("Paint Particles");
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
            var go = GameObject.Create(name);
            go.transform.SetParent(ball.transform, false);
            return go.AddComponent<AudioSource, (AudioClip clip, float volume)>((clip, volume), static (a, p) => { a.clip = p.clip; a.volume = p.volume; });
        }
        var sparksGo = GameObject.Create("Smash Sparks");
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
        var flameGo = GameObject.Create("Smash Flame");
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
        var charge = ball.AddComponent<SmashCharge, (MeshRenderer, TrailRenderer, ParticleSystem, SpriteRenderer)>((look, trail, sparks, flame), static (c, s) => { c.look = s.Item1; c.trail = s.Item2; c.sparks = s.Item3; c.flame = s.Item4; });
        // Before the paint: it sizes the burst the paint plays for the same landing.
        ball.AddComponent<BallSquash, (Rigidbody, MeshRenderer, ParticleSystem, SmashCharge)>((body, look, particles, charge), static (q, s) => { q.body = s.Item1; q.look = s.Item2; q.burst = s.Item3; q.charge = s.Item4; });
        ball.AddComponent<Paint_Management, (ParticleSystem, TrailRenderer)>((particles, trail), static (m, s) =>
        {
            m.paintSplashPrefab = SplashTemplate;
            m.paintSplashScale = 0.85f;
            m.paintParticleSystem = s.Item1;
            m.trailRenderer = s.Item2;
        });
        ball.AddComponent<BallSize>();

        // The character chosen in the shop, riding the ball (an object of its own: the ball's shapes scale the ball).
        var rider = GameObject.Create("Character Rider");
        rider.AddComponent<SpriteRenderer>(r => { r.sprite = CharacterArt.Characters[0]; r.size = new Vector2(CharacterRider.Size, CharacterRider.Size); r.billboard = true; r.sortingOrder = 3; });
        rider.AddComponent<CharacterRider, Transform>(ball.transform, static (c, t) => c.ball = t);
        return ball;
    }

    static void BuildInterface(GameObject line) => new GameInterface().Build(line);
}
