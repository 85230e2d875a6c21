using System.Globalization;
using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Keeps the overlays in step with the services every frame: the banner and full-screen house ads, the
/// leaderboard screen and the front notice of the queue. Esc (or a pad's B) closes the topmost overlay the player can close.
/// </summary>
public sealed class ServiceOverlays : Behaviour
{
    public CanvasScaler? mainScaler;
    public readonly List<CanvasScaler> scalers = new();
    public GameObject? ratePopUp, redirectPopUp;

    public GameObject banner = null!;
    public Image bannerIcon = null!;
    public Text bannerHeadline = null!, bannerLine = null!, bannerAction = null!;

    public GameObject advert = null!;
    public Image advertBackground = null!, advertIcon = null!, advertGlow = null!;
    public Text advertKind = null!, advertHeadline = null!, advertLine = null!, advertAction = null!, advertHint = null!;
    public Image advertActionFace = null!;
    public GameObject progress = null!;
    public RectTransform progressFill = null!;
    public Text progressLabel = null!;

    public GameObject leaderboards = null!;
    public Text endlessValue = null!, levelValue = null!;

    public GameObject notice = null!;
    public Image noticeBack = null!;
    public Text noticeText = null!;

    /// <summary>Seconds a house video runs.</summary>
    public const float VideoSeconds = 6f;
    static readonly string[] Countdown = { "Video ends in 0 s", "Video ends in 1 s", "Video ends in 2 s", "Video ends in 3 s", "Video ends in 4 s", "Video ends in 5 s", "Video ends in 6 s" };

    static ServiceOverlays? current { get => GameSession.Current.serviceOverlays; set => GameSession.Current.serviceOverlays = value; }

    /// <summary>True in the frame Esc or B closed an overlay here (that press is spent).</summary>
    public static bool ClosedThisFrame => Obj.IsAlive(current) && current!.closedAt == Time.FrameCount;

    long closedAt = -1;

    /// <summary>True while the card asking for a rating is over the menu.</summary>
    public static bool RateCardShowing => Obj.IsAlive(current) && current!.ratePopUp != null && current.ratePopUp.ActiveSelf;

    /// <summary>True while a full-screen advert, the leaderboard screen or the promotion covers the game.</summary>
    public static bool ModalOpen
    {
        get
        {
            var c = current;
            return Obj.IsAlive(c) && c!.AnyModal;
        }
    }

    bool AnyModal => advert.ActiveSelf || leaderboards.ActiveSelf || (redirectPopUp?.ActiveSelf ?? false);
    int bannerShown = -1, advertShown = -1;
    FullScreenAdKind advertKindShown;
    string? noticeShown;

    public override void Awake() => current = this;

    public override void OnDestroy()
    {
        if (current == this) current = null;
    }

    ServiceRegistry Services => gameObject.World.Services;

    public override void Update()
    {
        if (mainScaler != null)
            for (int i = 0; i < scalers.Count; i++) scalers[i].matchWidthOrHeight = mainScaler.matchWidthOrHeight;

        var display = Services.AdDisplay;
        UpdateBanner(display);
        UpdateAdvert(display);
        UpdateLeaderboards();
        UpdateNotice();

        // The rate card and the leaderboard screen belong to the menu: a run started from the keyboard, or either
        // shop from the moment it starts to open, takes them away (the card returns at the next start). The card
        // sits above the game's interface, so over an open shop it would hide the shop and catch its presses.
        var gc = Game_Controller.instance;
        bool offMenu = Game_Controller.gameState != GameState.MENU;
        if ((offMenu || (Obj.IsAlive(gc) && gc!.AnyShopShowing)) && ratePopUp != null && ratePopUp.ActiveSelf) ratePopUp.SetActive(false);
        if (offMenu && leaderboards.ActiveSelf) CloseLeaderboards();

        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B)) CloseTopmost();
    }

    void UpdateBanner(IAdDisplay? display)
    {
        bool on = display != null && display.BannerVisible;
        if (on != banner.ActiveSelf) banner.SetActive(on);
        if (!on) return;
        LayBanner();
        int creative = display!.BannerCreative;
        if (creative == bannerShown) return;
        bannerShown = creative;
        var ad = ServicesScreen.Adverts[creative % ServicesScreen.Adverts.Length];
        bannerIcon.sprite = ServicesScreen.AdvertIcon(creative);
        bannerHeadline.text = ad.headline;
        bannerLine.text = ad.line;
        bannerAction.text = ad.action;
    }

    float bannerLaidAt;
    Vector2 bannerLaidFor;

    /// <summary>Canvas units of the banner's strip, and the least window pixels it keeps (two lines of its line under its headline).</summary>
    public const float BannerHeight = 170f, BannerLeastPixels = 54f;

    /// <summary>
    /// The strip as tall as it is made, or on a small window as tall as its headline and two lines of its line need at
    /// the least size of text; its texts placed in it to match.
    /// </summary>
    void LayBanner()
    {
        var window = gameObject.World.Input.ScreenSize;
        if (window == bannerLaidFor) return;
        bannerLaidFor = window;
        var canvas = banner.transform.Parent?.gameObject.GetComponent<Canvas>();
        if (canvas == null) return;
        float k = gameObject.World.Ui.CanvasScale(canvas);
        if (k == bannerLaidAt) return;
        bannerLaidAt = k;
        float h = MathF.Max(BannerHeight, BannerLeastPixels / MathF.Max(1e-6f, k));
        var rt = banner.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, h);
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, h * 0.5f);
        var head = bannerHeadline.GetComponent<RectTransform>()!;
        head.anchoredPosition = new Vector2(head.anchoredPosition.X, h * 0.2f);
        head.sizeDelta = new Vector2(head.sizeDelta.X, h * 0.36f);
        var line = bannerLine.GetComponent<RectTransform>()!;
        line.anchoredPosition = new Vector2(line.anchoredPosition.X, -h * 0.17f);
        line.sizeDelta = new Vector2(line.sizeDelta.X, h * 0.5f);
    }

    void UpdateAdvert(IAdDisplay? display)
    {
        var kind = display?.FullScreen ?? FullScreenAdKind.None;
        bool on = kind != FullScreenAdKind.None;
        if (on != advert.ActiveSelf) advert.SetActive(on);
        if (!on) { advertShown = -1; return; }
        int creative = display!.FullScreenCreative;
        if (creative != advertShown || kind != advertKindShown)
        {
            advertShown = creative;
            advertKindShown = kind;
            var ad = ServicesScreen.Adverts[creative % ServicesScreen.Adverts.Length];
            bool video = kind == FullScreenAdKind.Video;
            advertBackground.color = video ? Color.FromBytes(30, 22, 15) : Palette.Cheese;
            advertGlow.color = video ? new Color(1, 0.77f, 0.24f, 0.14f) : new Color(1, 1, 1, 0.22f);
            advertKind.text = video ? "SPONSORED VIDEO" : "SPONSORED";
            advertKind.color = video ? Palette.Cream : Palette.Ink;
            advertIcon.sprite = ServicesScreen.AdvertIcon(creative);
            advertHeadline.text = ad.headline;
            advertLine.text = ad.line;
            advertLine.color = video ? Palette.Cream : Palette.Ink;
            advertAction.text = "CONTINUE";
            advertActionFace.color = video ? Palette.Cheese : Palette.Ink;
            advertAction.color = video ? Palette.Ink : Palette.TextLight;
            progress.SetActive(video);
            progressLabel.gameObject.SetActive(video);
            advertHint.gameObject.SetActive(!video);
        }
        if (kind == FullScreenAdKind.Video)
        {
            float age = (float)display.FullScreenAge;
            float t = Math.Clamp(age / VideoSeconds, 0f, 1f);
            progressFill.sizeDelta = new Vector2(820 * t, 0);
            progressFill.anchoredPosition = new Vector2(410 * t, 0);
            int left = (int)MathF.Ceiling(VideoSeconds - age);
            progressLabel.text = left <= 0 ? "Video ended" : Countdown[Math.Min(left, Countdown.Length - 1)];
            // The hero breathes while the video "plays".
            float pulse = t < 1 ? 1f + 0.04f * SimMath.Sin(age * 5f) : 1f;
            advertIcon.transform.Parent!.LocalScale = new Vector3(pulse, pulse, 1);
        }
        else advertIcon.transform.Parent!.LocalScale = Vector3.One;
    }

    void UpdateLeaderboards()
    {
        var client = Services.GameServices;
        bool open = client.LeaderboardsOpen;
        if (open == leaderboards.ActiveSelf) return;
        leaderboards.SetActive(open);
        if (!open) return;
        endlessValue.text = Score(client, GooglePlayGames2.EndlessLeaderboard);
        levelValue.text = Score(client, GooglePlayGames2.LevelLeaderboard);
    }

    static string Score(IGameServicesClient client, string id) =>
        client.TryGetBest(id, out long s) ? s.ToString("N0", CultureInfo.InvariantCulture) : "-";

    void UpdateNotice()
    {
        var queue = Services.Toasts;
        var text = queue.Advance(Time.RealDeltaTime);
        if (text == null)
        {
            if (notice.ActiveSelf) notice.SetActive(false);
            noticeShown = null;
            return;
        }
        if (!notice.ActiveSelf) notice.SetActive(true);
        if (!ReferenceEquals(text, noticeShown))
        {
            noticeShown = text;
            noticeText.text = text;
            placeWait = 0;
        }
        // Where it covers nothing of the screen under it: placed as it comes, and again now and then (a shop
        // opening under it, the window resized).
        if (--placeWait <= 0)
        {
            placeWait = 10;
            PlaceNotice(text);
        }
        float a = queue.Alpha;
        var back = noticeBack.color; back.a = 0.92f * a; noticeBack.color = back;
        var fore = noticeText.color; fore.a = a; noticeText.color = fore;
    }

    // Scratch of one look for a clear spot, the session's rather than made again with every screen's overlays.
    static ClearSpot clearSpot => GameSession.Current.clearSpot ??= new ClearSpot();
    readonly FittedText noticeFit = new();
    int placeWait;

    /// <summary>Canvas units the notice's pill keeps round its text, across and up and down.</summary>
    const float NoticePadX = 45, NoticePadY = 22, NoticeRise = 520;

    /// <summary>
    /// Sizes the pill to its text (broken into lines where the window is too narrow for one) and puts it as near its
    /// usual place above the bottom buttons as it can go without covering a text or a button of the screen under it.
    /// </summary>
    void PlaceNotice(string text)
    {
        var ui = gameObject.World.Ui;
        var canvas = notice.transform.Parent!.gameObject.GetComponent<Canvas>();
        var rt = notice.GetComponent<RectTransform>()!;
        if (canvas == null) return;
        float k = ui.CanvasScale(canvas);
        var size = ui.CanvasSize(canvas);
        float widest = MathF.Min(1000f, size.X - 40f);
        TextFitter.Fit(text, noticeText.bold, TextFit.Wrap, noticeText.fontSize * k, 1f, (widest - 2 * NoticePadX) * k, float.MaxValue, noticeFit);
        float width = Math.Clamp(noticeFit.BlockWidth / k + 2 * NoticePadX + 10f, 320f, widest);
        float height = MathF.Max(110f, noticeFit.BlockHeight / k + 2 * NoticePadY);
        rt.sizeDelta = new Vector2(width, height);
        noticeText.GetComponent<RectTransform>()!.sizeDelta = new Vector2(width - 2 * NoticePadX, height - NoticePadY);
        float window = gameObject.World.Input.ScreenSize.Y;
        float centreX = size.X * 0.5f * k;
        float preferred = window - (NoticeRise + height * 0.5f) * k;
        float top = clearSpot.Find(ui, window, centreX - width * 0.5f * k, centreX + width * 0.5f * k, height * k, preferred, canvas.sortingOrder);
        rt.anchoredPosition = new Vector2(0, (window - top) / k - height * 0.5f);
    }

    public void CloseAdvert() => Services.AdDisplay?.CloseFullScreen();

    public void CloseLeaderboards() => Services.GameServices.CloseLeaderboards();

    void CloseTopmost()
    {
        if (advert.ActiveSelf) CloseAdvert();
        else if (leaderboards.ActiveSelf) CloseLeaderboards();
        // The rate card, as its "not now" would (Esc on a clear menu asks whether to quit instead).
        else if (ratePopUp != null && ratePopUp.ActiveSelf && !SettingsPanel.TakesInput) ratePopUp.SetActive(false);
        else return;
        closedAt = Time.FrameCount;
    }
}
