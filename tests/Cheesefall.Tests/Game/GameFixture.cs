using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Cheesefall.Tests.Fakes;

namespace Cheesefall.Tests.Game;

/// <summary>
/// A headless game: a fresh world with an in-memory store (or the one given), a new game in it, the game screen
/// loaded, and a stepped clock. Every game test starts here: a game of its own, which no other test reaches.
/// </summary>
sealed class GameFixture
{
    public readonly World World;
    public PreferenceStore Prefs => World.Prefs;
    public readonly RecordingUrlOpener Links = new();
    public readonly FixedReachability Reach = new(NetworkReachability.ReachableViaLocalAreaNetwork);

    public GameFixture(PreferenceStore? prefs = null, RandomSource? random = null, Action<World>? beforeLoad = null, Vector2? screen = null)
    {
        World = new World(prefs ?? new PreferenceStore(), random ?? new SeededRandom(7)) { RethrowErrors = true };
        GameSession.Begin(World);
        World.Input.ScreenSize = screen ?? new Vector2(540, 960);
        // The services as fakes that keep every call, for the tests to read.
        var services = World.Services;
        services.UrlOpener = Links;
        services.Reachability = Reach;
        services.GameServices = new RecordingGameServices();
        services.AdSdk = new RecordingAdSdk();
        services.VideoAds = new RecordingVideoAds();
        services.JavaBridge = new RecordingJavaBridge(services.Toasts);
        beforeLoad?.Invoke(World);
        GameScreen.Install(World);
    }

    /// <summary>
    /// The store of a player who has played before, at <paramref name="level"/>; <paramref name="mode"/> and the sound
    /// switch are stored unless null. Into <paramref name="store"/> when given (a file-backed one, say).
    /// </summary>
    public static PreferenceStore Returning(int level, string? mode = "level", int? audio = 1, PreferenceStore? store = null)
    {
        var s = store ?? new PreferenceStore();
        s.SetInt("PlayedBefore", 1);
        s.SetInt("level", level);
        if (mode != null) s.SetString("mode", mode);
        if (audio is int a) s.SetInt("audio", a);
        return s;
    }

    public Game_Controller Controller => Game_Controller.instance!;

    public void Frames(int n, float dt = 1 / 60f)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    /// <summary>Steps until the entry fade has opened the input gate (at most 2 s).</summary>
    public void UntilGateOpen()
    {
        // At least one frame: before its first frame a controller's gate has not been closed yet.
        World.Step(1 / 60f);
        for (int i = 0; i < 120 && !(Obj.IsAlive(Game_Controller.instance) && Controller.CanClick); i++) World.Step(1 / 60f);
        if (!Controller.CanClick) throw new InvalidOperationException("the input gate never opened");
    }

    public GameObject Find(string name) => World.Find(name) ?? throw new InvalidOperationException("no active object " + name);

    /// <summary>A real press through the interface: pointer down and up over the object's centre.</summary>
    public void Press(string name)
    {
        var rt = Find(name).GetComponent<RectTransform>()!;
        var r = World.Ui.GetScreenRect(rt);
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        World.Input.PressPointer(at);
        World.Step(1 / 60f);
        World.Input.ReleasePointer(at);
        World.Step(1 / 60f);
    }
}
