using System.Numerics;
using Cheesefall.Game;
using Cheesefall.Platform;
using Raylib_cs;
using Color = Cheesefall.Platform.Color;

namespace Cheesefall.Desktop;

/// <summary>
/// The online leaderboards in the window's game: the service set (the settings' address, or --leaderboards for the
/// run), its session (<see cref="OnlineSession"/>, none while no address is set), the screens over the game
/// (<see cref="OnlineScreen"/>) and the menu's button for today's challenge. It decides whose the window's input is
/// each frame (the game's, or its screens'), and when the window goes on to a fresh game. With no address set the
/// game is exactly what it is without: no session, no button, the leaderboard button opens the boards kept on this
/// computer; only the settings' row can open the address to set one.
/// </summary>
internal sealed class OnlineHost : IOnlineScreens, IOverlay, IDisposable
{
    public const string TodayLabel = "TODAY";
    public const string DailyOffline = "Today's challenge needs the leaderboards, which can't be reached now";
    public const string DailyNoService = "Today's challenge is played on the online leaderboards: set their address in the settings";

    readonly PreferenceStore player;
    readonly Options options;
    readonly Func<string> savedAddress;
    readonly Action<string> saveAddress;
    readonly ScreenInput screenInput = new();
    OnlineSession? session;
    string? address;
    string? wantedAddress;
    // The window's input is the screens' until nothing of it is held any more once they close.
    bool taking;
    // Esc for the game in the next frames: its own leaderboard card opened under the screen, and closes with the screen.
    int escapeFrames;
    // The menu's button for today's challenge, where it was last drawn (empty: not drawn).
    ScreenRect today;
    bool todayShown, todayPressed;

    OnlineHost(PreferenceStore player, Options options, Func<string> savedAddress, Action<string> saveAddress)
    {
        this.player = player;
        this.options = options;
        this.savedAddress = savedAddress;
        this.saveAddress = saveAddress;
        Screen = new OnlineScreen(this);
        address = options.Leaderboards ?? savedAddress();
        session = OnlineSession.Open(address, player, options);
    }

    /// <summary>The window's game's online side (null for a headless run, a replay, the render comparison).</summary>
    public static OnlineHost? For(IHostedGame game, PreferenceStore prefs, Options options)
    {
        if (options.Headless || options.ReplayPath != null || options.BenchRenderFrames != null) return null;
        return new OnlineHost(prefs, options, () => game.OnlineService ?? "", a => game.OnlineService = a);
    }

    public OnlineScreen Screen { get; }
    public OnlineSession? Session => session;
    public OnlineWorker? Worker => session?.Worker;

    // ------------------------------------------------------------ the game's asks

    public void EditService() => Screen.OpenService(address ?? "");

    public string Address => wantedAddress ?? address ?? "";

    /// <summary>The player set the address (empty: none). The session changes once no ranked game is on show.</summary>
    public void SetService(string value)
    {
        saveAddress(value);
        wantedAddress = value;
        Debug.Log("online: the leaderboards' address set to \"" + value + "\"");
    }

    /// <summary>
    /// Today's challenge, asked for: false (and the player told why) when it can't be played now. Asked from the menu,
    /// its board opens then: it signs in (a first press makes the player, as the leaderboard button does), shows what
    /// stands in the way (signing in, the service out of reach), and has its own button to play it once it can.
    /// </summary>
    public bool PlayDaily(bool fromMenu = false)
    {
        if (session == null) { Screen.Say(DailyNoService); return false; }
        if (session.PlayDaily()) return true;
        var state = session.Worker.View.State;
        if (fromMenu && !Screen.IsOpen)
        {
            Screen.OpenBoards(BoardTab.Today);
            // Signing in: the board says so, then shows the day's rows and its button.
            if (state is SignIn.NotYet or SignIn.SigningIn) return false;
        }
        Screen.Say(state is SignIn.Offline or SignIn.Busy or SignIn.Refused ? DailyOffline : "Today's challenge isn't ready yet: try again in a moment");
        return false;
    }

    // ------------------------------------------------------------ every frame

    /// <summary>The frame's input: the game's, or (a screen open, the menu's button pressed) the screens'.</summary>
    public void Feed(WindowInput window, World world)
    {
        bool screens = Screen.IsOpen || todayPressed || (taking && screenInput.AnythingHeld);
        if (screens)
        {
            if (!taking) window.PrimeElsewhere();
            taking = true;
            window.Events.Typing = Screen.Typing;
            window.FeedElsewhere(world, screenInput);
            if (todayPressed) ServeToday();
            else Screen.Take(screenInput, (int)world.Input.ScreenSize.X, (int)world.Input.ScreenSize.Y);
            OnlineMenu.SetScreenOver(world, Screen.IsOpen);
            if (!Screen.IsOpen && !todayPressed) window.Events.Typing = false;
            return;
        }
        if (taking)
        {
            // Back to the game: it lets go of what it held, and what was pressed meanwhile counts from its next press.
            taking = false;
            window.Resync(world);
            if (world.Services.GameServices.LeaderboardsOpen) escapeFrames = 2;
        }
        // A press on the menu's button for today's challenge is the host's, not the game's.
        if (todayShown && window.PressedIn(today))
        {
            todayPressed = true;
            taking = true;
            window.PrimeElsewhere();
            window.FeedElsewhere(world, screenInput);
            return;
        }
        window.Feed(world);
        if (escapeFrames == 2) world.Input.PressKey(Key.Escape);
        else if (escapeFrames == 1) world.Input.ReleaseKey(Key.Escape);
        if (escapeFrames > 0) escapeFrames--;
    }

    void ServeToday()
    {
        foreach (var (down, at) in screenInput.Pointer)
        {
            if (down) continue;
            todayPressed = false;
            if (today.Contains(at)) PlayDaily(fromMenu: true);
        }
    }

    /// <summary>After every frame of the window's game: the boards asked for open, an address changed takes effect.</summary>
    public void AfterFrame(World world)
    {
        if (session != null && session.TakeBoardsAsked() && !Screen.IsOpen)
            Screen.OpenBoards(RankedRuns.KindOnMenu(world.Prefs) == RankedKind.Endless || OnlineMenu.Endless ? BoardTab.Endless : BoardTab.Level);
        // The menu gives way to a screen of ours over it (told here and as a press closes one).
        OnlineMenu.SetScreenOver(world, Screen.IsOpen);
        if (wantedAddress != null && (session == null || !session.Ranked))
        {
            string a = wantedAddress;
            wantedAddress = null;
            if (a != (address ?? ""))
            {
                session?.Dispose();
                address = a;
                session = OnlineSession.Open(a, player, options);
            }
        }
    }

    /// <summary>The fresh game the window goes on to now, if it does (see <see cref="OnlineSession.NextGame"/>).</summary>
    public GamePlan? NextGame(World world) => session?.NextGame(world, options.Seed);

    public float FrameLength(float dt) => session?.FrameLength(dt) ?? dt;

    public int StepsOf(float dt) => session?.StepsOf(dt) ?? 1;

    public int FrameCap(int cap) => session?.FrameCap(cap) ?? cap;

    // ------------------------------------------------------------ drawing

    public void Draw(World world, UiPainter painter)
    {
        todayShown = session != null && !Screen.IsOpen && OnlineMenu.Idle;
        if (todayShown) DrawToday(painter);
        Screen.Draw(world, painter);
    }

    static readonly Color TodayFace = Color.FromBytes(46, 32, 20, 235);

    /// <summary>The menu's button for today's challenge: a small pill at the top, between the character and the diamonds.</summary>
    void DrawToday(UiPainter p)
    {
        float u = MathF.Min(p.Width / 540f, p.Height / 960f);
        // In today's challenge itself, it says so (and takes no press).
        bool playing = session?.Current is { Kind: RankedKind.Daily, Done: false };
        float w = playing ? MathF.Max(150f, 230f * u) : MathF.Max(84f, 124f * u), h = MathF.Max(26f, 40f * u);
        var r = new ScreenRect((p.Width - w) * 0.5f, MathF.Max(5f, 22f * u), w, h);
        today = playing ? default : r;
        bool pressed = todayPressed && r.Contains(screenInput.PointerAt);
        var ink = playing ? Palette.Ink : Palette.Cheese;
        p.FillRect(r, playing ? Palette.Cheese : pressed ? Palette.CheeseDeep : TodayFace, h * 0.5f);
        p.StrokeRect(r, Palette.Cheese, h * 0.5f, MathF.Max(1.5f, 2f * u));
        var star = new ScreenRect(r.X + h * 0.28f, r.Y + h * 0.22f, h * 0.56f, h * 0.56f);
        p.DrawSprite(Icons.Trophy, star, ink, preserveAspect: true);
        p.DrawText(playing ? PlayingLabel : TodayLabel, new ScreenRect(r.X + h * 0.7f, r.Y, w - h * 0.85f, h), MathF.Max(12f, 17f * u), ink);
    }

    public const string PlayingLabel = "TODAY'S CHALLENGE";

    public void Dispose() => session?.Dispose();
}
