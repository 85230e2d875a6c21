/*
 * Builds, in code, the interface that outside services put over the game, then keeps it in step
 * with them. Build runs once, after the game's own canvas exists: it creates the overlays hidden
 * and hands their images, labels and roots to a ServiceOverlays component. From then on that
 * component polls the ad display, the game services client and the notice queue in Update, and
 * shows, fills or hides the matching objects. Closing an advert or the leaderboards goes the other
 * way: the handler tells the service, and the next Update hides the screen. OverlayDismisser finds
 * the close controls by object name, so those names tie the parts together.
 */
using System.Globalization;
using System.Numerics;
using Cheesefall.Platform;
using static Cheesefall.Game.Anchors;

namespace Cheesefall.Game;

/// <summary>
/// The screen's link to the outside services: the leaderboard and notice behaviours, the touch handlers of the
/// menu buttons, the two pop-ups, and the canvases over the game where the house ads, the leaderboard screen and
/// the notices are drawn. Each overlay has a canvas of its own, sorted above the game's interface.
/// </summary>
public static class ServicesScreen
{
    /// <summary>
    /// Sorting orders, back to front. CloseControls follows the same order from the front: advert
    /// 130, leaderboards 120, promotion 110. Change one and the other has to follow, or the player
    /// would press a control that lies beneath another overlay.
    /// </summary>
    public const int BannerOrder = 100, PopupOrder = 110, LeaderboardOrder = 120, AdvertOrder = 130, NoticeOrder = 140;

    /// <summary>The panels of the overlays: nearly opaque, so the busy menu doesn't show through their text.</summary>
    static readonly Color SolidPanel = Color.FromBytes(32, 24, 18, 248);

    /// <summary>Close controls of the overlays that cover the game, topmost first (the built-in player presses them).
    /// The rate card is not among them: it leaves the menu usable.</summary>
    public static readonly string[] CloseControls = { "Advert Close", "Leaderboards Close", "Promotion Close" };

    /// <summary>Builds it all, after the game's interface canvas (the root holding the controller and the menu buttons).</summary>
    public static void Build(World world)
    {
        // The interface canvas is recognised by its Game_Controller, not by its name; the first
        // live root carrying one is taken.
        Transform? canvas = null;
        foreach (var root in world.Roots)
            if (Obj.IsAlive(root) && root.GetComponent<Game_Controller>() != null) { canvas = root.transform; break; }
        // Thrown before anything is created, so a wrong build order leaves no half-built services
        // in the world.
        if (canvas == null) throw new InvalidOperationException("the services need the game's interface canvas, built first");
        new GameObject("GooglePlayGames").AddComponent<GooglePlayGames2>();
        new GameObject("Toast").AddComponent<ShowToast>();
        // The buttons are looked up by name at any depth under the canvas. A name that isn't found
        // is skipped without an error, so renaming a button silently costs it its touch handler.
        foreach (var name in new[] { OnTouch.SoundButton, OnTouch.MuteButton, OnTouch.LeaderboardButton, OnTouch.PlayButton })
            FindIn(canvas, name)?.gameObject.AddComponent<OnTouch>();

        // Made before the canvases because OverlayCanvas registers each scaler with it and the
        // builders store their parts in it. Its Update reads those parts without null checks, so
        // it must not run until Build has finished.
        var overlays = new GameObject("Service Overlays").AddComponent<ServiceOverlays>();
        overlays.mainScaler = canvas.gameObject.GetComponent<CanvasScaler>();

        var redirectGo = new GameObject("Redirect");
        // The component comes before its pop-ups because their buttons take its methods as
        // handlers; the finished pop-ups are then assigned back to it.
        var redirect = redirectGo.AddComponent<Redirectt>();
        var popups = OverlayCanvas("Pop-ups", PopupOrder, overlays);
        redirect.redirectPopUp = BuildPromotion(popups, redirect);
        redirect.ratePopUp = BuildRateCard(popups, redirect);
        redirect.rateURL = GameSettings.RateLink;
        // The same two objects are shared with Redirectt: Update hides the rate card off the menu,
        // and ModalOpen asks whether the promotion is up.
        overlays.ratePopUp = redirect.ratePopUp;
        overlays.redirectPopUp = redirect.redirectPopUp;

        BuildBanner(OverlayCanvas("Ad Banner", BannerOrder, overlays), overlays);
        BuildLeaderboards(OverlayCanvas("Leaderboard Screen", LeaderboardOrder, overlays), overlays);
        BuildAdvert(OverlayCanvas("Full-screen Advert", AdvertOrder, overlays), overlays);
        BuildNotice(OverlayCanvas("Notices", NoticeOrder, overlays), overlays);
    }

    /// <summary>
    /// Depth-first search that tests the starting transform itself, then its children in order. The
    /// first exact match wins, and null means the name occurs nowhere below.
    /// </summary>
    static Transform? FindIn(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindIn(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Creates a canvas and registers its scaler, so Update can copy the main canvas's
    /// width-or-height match to it. An overlay canvas made without this step would not follow the
    /// game's interface when that setting changes.
    /// </summary>
    static Transform OverlayCanvas(string name, int order, ServiceOverlays overlays)
    {
        var go = UiBuild.Canvas(name, order);
        overlays.scalers.Add(go.GetComponent<CanvasScaler>()!);
        return go.transform;
    }

    /// <summary>An element spanning its parent's width between <paramref name="left"/> and <paramref name="right"/> margins.</summary>
    static GameObject Row(string name, Transform parent, float anchorY, float y, float height, float left, float right)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>(r =>
        {
            // Both anchors share one height and span the parent's width, so sizeDelta.x is a
            // difference from that width. With margins 230 and 260 the row is the parent's width
            // less 490, and its centre moves by (230 - 260) / 2 = -15, which puts the left edge
            // 230 in and the right edge 260 in.
            r.anchorMin = new Vector2(0, anchorY);
            r.anchorMax = new Vector2(1, anchorY);
            r.sizeDelta = new Vector2(-(left + right), height);
            r.anchoredPosition = new Vector2((left - right) * 0.5f, y);
        });
        return go;
    }

    /// <summary>
    /// Returns the icon's image, not the disc's, so a caller can swap the sprite later. The disc is
    /// the icon's parent, which UpdateAdvert relies on to scale both together.
    /// </summary>
    static Image Disc(string name, Transform parent, Vector2 anchor, Vector2 position, float size, Color face, Sprite icon, Color iconColor, float iconScale = 0.62f)
    {
        var disc = UiBuild.Element(name, parent, anchor, position, new Vector2(size, size));
        // Decorations switch raycastTarget off so that they don't take presses meant for what lies
        // under them.
        UiBuild.Picture(disc, Icons.Circle, face).raycastTarget = false;
        var ic = UiBuild.Element(name + " Icon", disc.transform, Center, Vector2.Zero, new Vector2(size * iconScale, size * iconScale));
        var img = UiBuild.Picture(ic, icon, iconColor);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// The name matters for the overlays listed in CloseControls: it is what OverlayDismisser
    /// searches for.
    /// </summary>
    static Button CloseButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, Action onPress)
    {
        var (b, _) = UiBuild.IconButton(name, parent, anchor, position, size, ServiceIcons.Close, Palette.ButtonFace, Palette.Ink, onPress);
        return b;
    }

    /// <summary>
    /// The scale multiplies box, corner radius and font alike, so proportions hold: at 0.8 the tag
    /// is 60.8 by 35.2 with a font size of 24.
    /// </summary>
    static GameObject AdTag(Transform parent, Vector2 anchor, Vector2 position, float scale, Color face)
    {
        var tag = UiBuild.Element("Ad Tag", parent, anchor, position, new Vector2(76, 44) * scale);
        UiBuild.Picture(tag, null, face, 10 * scale).raycastTarget = false;
        UiBuild.Label("Label", tag.transform, Center, Vector2.Zero, new Vector2(76, 44) * scale, "Ad", 30 * scale, Palette.Ink, outline: false);
        return tag;
    }

    // ------------------------------------------------------------ pop-ups

    static GameObject BuildPromotion(Transform popups, Redirectt redirect)
    {
        var root = UiBuild.Stretch("Redirect PopUp", popups);
        // The full-screen shade keeps its raycast setting, unlike the decorations, because this
        // pop-up is meant to cover the menu.
        UiBuild.Picture(root, null, Palette.Shade);
        var panel = UiBuild.Element("Panel", root.transform, Center, new Vector2(0, 40), new Vector2(880, 1040));
        UiBuild.Picture(panel, null, SolidPanel, 60);
        var p = panel.transform;
        var tag = UiBuild.Element("New Tag", p, Top, new Vector2(0, -90), new Vector2(330, 70));
        UiBuild.Picture(tag, null, Palette.Accent, 35);
        UiBuild.Label("Label", tag.transform, Center, Vector2.Zero, new Vector2(330, 70), "NEW GAME", 40, Palette.TextLight, outline: false);
        Disc("Hero", p, Top, new Vector2(0, -330), 300, Palette.Cream, Icons.Play, Palette.Accent, 0.56f);
        UiBuild.Label("Title", p, Top, new Vector2(0, -560), new Vector2(800, 120), "Dunmarrow", 96, Palette.Cheese);
        UiBuild.Label("Body", p, Top, new Vector2(0, -680), new Vector2(800, 120), "Our new game is out.\nFree on the store.", 46, Palette.Cream, outline: false);
        UiBuild.TextButton("Promotion Get", p, Bottom, new Vector2(0, 130), new Vector2(560, 140), "GET IT", Palette.Cheese, Palette.Ink, redirect.Click);
        CloseButton("Promotion Close", p, TopRight, new Vector2(-70, -70), 110, () => ClosePromotion(root));
        // Starts hidden. The root has to stay alive, since Redirectt, ServiceOverlays and the
        // close handler keep references to it and toggle it rather than rebuild it.
        root.SetActive(false);
        return root;
    }

    // The promotion silences the game; closing it brings the player's sound setting back.
    static void ClosePromotion(GameObject root)
    {
        root.SetActive(false);
        // Without an AudioManager instance the pop-up still closes; just the sound step is
        // skipped.
        AudioManager.instance?.StartStep();
    }

    static GameObject BuildRateCard(Transform popups, Redirectt redirect)
    {
        // A card over the menu's title, not a wall: the menu below stays usable, and the card goes away with the menu.
        var root = UiBuild.Element("Rate PopUp", popups, Top, new Vector2(0, -370), new Vector2(980, 420));
        UiBuild.Picture(root, null, SolidPanel, 50);
        var r = root.transform;
        // Five stars centred on the card: s - 2 runs from -2 to 2, giving x of -176, -88, 0, 88
        // and 176. At 74 wide they stand 14 apart.
        for (int s = 0; s < 5; s++)
        {
            var star = UiBuild.Element("Star", r, Top, new Vector2((s - 2) * 88, -66), new Vector2(74, 74));
            UiBuild.Picture(star, ServiceIcons.Star, Palette.Cheese).raycastTarget = false;
        }
        UiBuild.Label("Title", r, Top, new Vector2(0, -160), new Vector2(900, 90), "Enjoying Cheesefall?", 66, Palette.TextLight);
        UiBuild.Label("Body", r, Top, new Vector2(0, -228), new Vector2(900, 60), "A rating on the store helps a lot.", 40, Palette.Cream, outline: false);
        // Just hides the card; no choice is recorded by this handler.
        UiBuild.TextButton("Rate Later", r, Bottom, new Vector2(-215, 80), new Vector2(390, 110), "NOT NOW", Palette.ButtonFace, Palette.Ink, () => root.SetActive(false));
        UiBuild.TextButton("Rate Now", r, Bottom, new Vector2(215, 80), new Vector2(390, 110), "RATE", Palette.Cheese, Palette.Ink, redirect.ClickRate);
        root.SetActive(false);
        return root;
    }

    // ------------------------------------------------------------ house ads

    /// <summary>The house adverts: the game's own features. Icon, headline, line, call to action.</summary>
    internal static readonly (string headline, string line, string action)[] Adverts =
    {
        ("New balls in the shop", "Spend your diamonds on shapes and colours", "SHOP"),
        ("Climb the leaderboards", "Your level and best score, side by side", "GO"),
        ("Endless Mode at level 10", "One tower that never ends", "PLAY"),
    };

    /// <summary>
    /// The order must match Adverts, and the 3 is its length: adding an advert means extending this
    /// switch too, or icon and text drift apart. Creative 4 gives 4 % 3 = 1, the trophy, beside the
    /// leaderboard headline at index 1.
    /// </summary>
    internal static Sprite AdvertIcon(int creative) => (creative % 3) switch { 0 => Icons.Diamond, 1 => Icons.Trophy, _ => Icons.Play };

    static void BuildBanner(Transform canvas, ServiceOverlays o)
    {
        const float height = 170;
        var root = new GameObject("Banner");
        root.transform.SetParent(canvas, false);
        root.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0, 0);
            r.anchorMax = new Vector2(1, 0);
            // Zero width difference between anchors 0 and 1 means the full canvas width. The
            // centre sits half the height up, so the strip fills 0 to 170 from the bottom edge.
            r.sizeDelta = new Vector2(0, height);
            r.anchoredPosition = new Vector2(0, height * 0.5f);
        });
        UiBuild.Picture(root, null, Color.FromBytes(34, 24, 16, 246)).raycastTarget = false;
        var edge = Row("Edge", root.transform, 1, -3, 6, 0, 0);
        UiBuild.Picture(edge, null, Palette.Cheese).raycastTarget = false;
        var t = root.transform;
        AdTag(t, TopLeft, new Vector2(46, -30), 0.8f, Palette.Cheese);
        o.bannerIcon = Disc("Icon", t, new Vector2(0, 0.5f), new Vector2(150, -6), 112, Palette.Cheese, Icons.Diamond, Palette.Ink);
        // The margins keep the text clear of its neighbours: the icon disc ends at 150 + 56 = 206
        // from the left, and the action pill begins 140 + 105 = 245 from the right, against
        // margins of 230 and 260.
        var head = Row("Headline", t, 0.5f, 20, 64, 230, 260);
        o.bannerHeadline = head.AddComponent<Text>(x => { x.fontSize = 50; x.bold = true; x.color = Palette.TextLight; x.alignment = TextAnchor.MiddleLeft; });
        var line = Row("Line", t, 0.5f, -32, 50, 230, 260);
        o.bannerLine = line.AddComponent<Text>(x => { x.fontSize = 36; x.color = Palette.Cream; x.alignment = TextAnchor.MiddleLeft; });
        var cta = UiBuild.Element("Action", t, new Vector2(1, 0.5f), new Vector2(-140, -6), new Vector2(210, 88));
        UiBuild.Picture(cta, null, Palette.Cheese, 44).raycastTarget = false;
        // Left empty here; UpdateBanner fills it, with the headline and the line, when a creative
        // is first shown.
        o.bannerAction = UiBuild.Label("Label", cta.transform, Center, Vector2.Zero, new Vector2(210, 88), "", 40, Palette.Ink, outline: false);
        o.banner = root;
        root.SetActive(false);
    }

    static void BuildAdvert(Transform canvas, ServiceOverlays o)
    {
        var root = UiBuild.Stretch("Advert", canvas);
        // Kept in a field because UpdateAdvert recolours it: dark for a video, cheese for a still
        // advert.
        o.advertBackground = UiBuild.Picture(root, null, Palette.Cheese);
        var t = root.transform;
        // Soft rings behind the hero, for depth.
        var ring = UiBuild.Element("Glow", t, Center, new Vector2(0, 330), new Vector2(760, 760));
        o.advertGlow = UiBuild.Picture(ring, Icons.Circle, new Color(1, 1, 1, 0.16f));
        o.advertGlow.raycastTarget = false;
        AdTag(t, TopLeft, new Vector2(90, -80), 1.2f, Palette.ButtonFace);
        o.advertKind = UiBuild.Label("Kind", t, Top, new Vector2(0, -80), new Vector2(600, 60), "", 38, Palette.Ink, outline: false);
        o.advertIcon = Disc("Hero", t, Center, new Vector2(0, 330), 440, Palette.Cream, Icons.Diamond, Palette.CheeseDeep, 0.58f);
        o.advertHeadline = UiBuild.Label("Headline", t, Center, new Vector2(0, 20), new Vector2(1040, 140), "", 92, Palette.TextLight);
        o.advertLine = UiBuild.Label("Line", t, Center, new Vector2(0, -90), new Vector2(1040, 80), "", 44, Palette.Ink, outline: false);
        // This button and the corner close control both end in CloseAdvert, so either one
        // dismisses the advert. The label is empty until UpdateAdvert sets it.
        var action = UiBuild.TextButton("Advert Action", t, Center, new Vector2(0, -300), new Vector2(620, 150), "", Palette.Ink, Palette.TextLight, o.CloseAdvert);
        o.advertActionFace = action.gameObject.GetComponent<Image>()!;
        // Relies on TextButton putting its label first among the button's children, with the Text
        // on that child. A change to that layout would leave this reference null.
        o.advertAction = action.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        // The hint at 200 lies where the progress bar at 170 and its label at 230 go, so
        // UpdateAdvert shows the hint for still adverts and the other two for videos, never both.
        o.advertHint = UiBuild.Label("Hint", t, Bottom, new Vector2(0, 200), new Vector2(900, 60), "Close the ad to get back to the game", 36, Palette.InkSoft, outline: false);
        // The video's progress, along the bottom.
        var track = UiBuild.Element("Progress", t, Bottom, new Vector2(0, 170), new Vector2(820, 18));
        UiBuild.Picture(track, null, new Color(1, 1, 1, 0.25f), 9).raycastTarget = false;
        var fill = new GameObject("Fill");
        fill.transform.SetParent(track.transform, false);
        // The fill hangs on the track's left edge at full height and zero width. UpdateAdvert
        // widens it and moves its centre by half the width, which keeps the left end in place.
        o.progressFill = fill.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0, 0);
            r.anchorMax = new Vector2(0, 1);
            r.sizeDelta = new Vector2(0, 0);
            r.anchoredPosition = Vector2.Zero;
        });
        UiBuild.Picture(fill, null, Palette.Cheese, 9).raycastTarget = false;
        o.progressLabel = UiBuild.Label("Progress Label", t, Bottom, new Vector2(0, 230), new Vector2(820, 60), "", 38, Palette.Cream, outline: false);
        o.progress = track;
        CloseButton("Advert Close", t, TopRight, new Vector2(-100, -100), 120, o.CloseAdvert);
        o.advert = root;
        root.SetActive(false);
    }

    // ------------------------------------------------------------ leaderboards

    static void BuildLeaderboards(Transform canvas, ServiceOverlays o)
    {
        var root = UiBuild.Stretch("Leaderboards", canvas);
        UiBuild.Picture(root, null, Palette.Shade);
        var panel = UiBuild.Element("Panel", root.transform, Center, new Vector2(0, 20), new Vector2(900, 1220));
        UiBuild.Picture(panel, null, SolidPanel, 60);
        var p = panel.transform;
        Disc("Trophy", p, Top, new Vector2(0, -150), 180, Palette.Cheese, Icons.Trophy, Palette.Ink);
        UiBuild.Label("Title", p, Top, new Vector2(0, -310), new Vector2(820, 110), "LEADERBOARDS", 86, Palette.Cheese);
        UiBuild.Label("Subtitle", p, Top, new Vector2(0, -390), new Vector2(820, 60), "Your best, kept on this computer", 40, Palette.Cream, outline: false);
        // The returned labels are filled by UpdateLeaderboards when the screen opens. Rows 200
        // high set 240 apart leave a gap of 40.
        o.endlessValue = Board(p, -560, "Best Endless Score", Icons.Diamond);
        o.levelValue = Board(p, -800, "Level Reached", Icons.Play);
        UiBuild.TextButton("Leaderboards Done", p, Bottom, new Vector2(0, 120), new Vector2(520, 140), "CLOSE", Palette.Cheese, Palette.Ink, o.CloseLeaderboards);
        CloseButton("Leaderboards Close", p, TopRight, new Vector2(-70, -70), 110, o.CloseLeaderboards);
        o.leaderboards = root;
        root.SetActive(false);
    }

    /// <summary>
    /// Builds one row and returns just its value label, the part that changes. The initial dash is
    /// the same text Score gives when there is no best.
    /// </summary>
    static Text Board(Transform panel, float y, string title, Sprite icon)
    {
        var row = UiBuild.Element(title, panel, Top, new Vector2(0, y), new Vector2(780, 200));
        UiBuild.Picture(row, null, new Color(1, 1, 1, 0.09f), 40).raycastTarget = false;
        var r = row.transform;
        Disc("Icon", r, new Vector2(0, 0.5f), new Vector2(90, 0), 110, Palette.Cream, icon, Palette.CheeseDeep, 0.56f);
        var name = Row("Name", r, 0.5f, 44, 60, 180, 40);
        name.AddComponent<Text>(x => { x.text = title; x.fontSize = 40; x.color = Palette.Cream; x.alignment = TextAnchor.MiddleLeft; x.bold = true; });
        UiBuild.Label("Rank", r, new Vector2(0, 0.5f), new Vector2(260, -34), new Vector2(160, 60), "You", 36, Palette.Cheese, TextAnchor.MiddleLeft, outline: false);
        return UiBuild.Label("Value", r, new Vector2(1, 0.5f), new Vector2(-190, -30), new Vector2(320, 100), "-", 80, Palette.TextLight, TextAnchor.MiddleRight);
    }

    // ------------------------------------------------------------ notices

    static void BuildNotice(Transform canvas, ServiceOverlays o)
    {
        var root = UiBuild.Element("Notice", canvas, Bottom, new Vector2(0, 520), new Vector2(900, 110));
        o.noticeBack = UiBuild.Picture(root, null, Color.FromBytes(24, 20, 16, 235), 55);
        // Notices sort above every other overlay, so a pill that caught presses would block the
        // buttons beneath it, close controls included.
        o.noticeBack.raycastTarget = false;
        // The text box is 1000 wide, the most UpdateNotice lets the pill grow to, so it need not
        // be resized with the pill.
        o.noticeText = UiBuild.Label("Text", root.transform, Center, Vector2.Zero, new Vector2(1000, 110), "", 42, Palette.TextLight, outline: false);
        o.noticeText.bold = false;
        o.notice = root;
        root.SetActive(false);
    }
}

/// <summary>
/// Keeps the overlays in step with the services every frame: the banner and full-screen house ads, the
/// leaderboard screen and the front notice of the queue. Esc closes the topmost overlay the player can close.
/// </summary>
public sealed class ServiceOverlays : Behaviour
{
    /// <summary>
    /// When this is null, Update leaves the overlay scalers as they were built.
    /// </summary>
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
    /// <summary>
    /// Indexed by whole seconds left, so it needs an entry for 0 up to VideoSeconds: seven for six
    /// seconds. Ready-made strings spare building a new one every frame. Changing VideoSeconds
    /// means changing this list.
    /// </summary>
    static readonly string[] Countdown = { "Video ends in 0 s", "Video ends in 1 s", "Video ends in 2 s", "Video ends in 3 s", "Video ends in 4 s", "Video ends in 5 s", "Video ends in 6 s" };

    /// <summary>
    /// The live component behind the static ModalOpen: set in Awake, cleared in OnDestroy or
    /// ResetStatics.
    /// </summary>
    static ServiceOverlays? current;

    /// <summary>True while a full-screen advert, the leaderboard screen or the promotion covers the game.</summary>
    public static bool ModalOpen => Obj.IsAlive(current) && current!.AnyModal;

    /// <summary>
    /// The rate card is left out because it doesn't block the menu. A missing promotion counts as
    /// closed.
    /// </summary>
    bool AnyModal => advert.ActiveSelf || leaderboards.ActiveSelf || (redirectPopUp?.ActiveSelf ?? false);
    /// <summary>
    /// The creative whose content is now in the labels; -1 stands for none, so that creative 0
    /// still counts as a change the first time.
    /// </summary>
    int bannerShown = -1, advertShown = -1;
    FullScreenAdKind advertKindShown;
    string? noticeShown;

    /// <summary>
    /// Drops the reference, so ModalOpen answers false until another component awakes.
    /// </summary>
    internal static void ResetStatics() => current = null;

    public override void Awake() => current = this;

    public override void OnDestroy()
    {
        // The check matters when a newer component has already taken over: destroying the older
        // one must not clear the newer one's reference.
        if (current == this) current = null;
    }

    ServiceRegistry Services => gameObject.World.Services;

    public override void Update()
    {
        // Copied every frame, so the overlays keep the scale of the game's interface even when its
        // match value changes while running.
        if (mainScaler != null)
            for (int i = 0; i < scalers.Count; i++) scalers[i].matchWidthOrHeight = mainScaler.matchWidthOrHeight;

        // Read once so that banner and advert work from the same display in a frame. It may be
        // null, which both treat as nothing to show.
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
        // An opening shop is tested for this card alone. Hiding it directly is enough, since
        // nothing in this component shows it again.
        if ((offMenu || (Obj.IsAlive(gc) && gc!.AnyShopShowing)) && ratePopUp != null && ratePopUp.ActiveSelf) ratePopUp.SetActive(false);
        // Goes through the client instead of hiding the object: while the client still reported
        // the leaderboards open, the next UpdateLeaderboards would show them again. Unlike the
        // rate card, this screen is closed just by leaving the menu state, not by a shop.
        if (offMenu && leaderboards.ActiveSelf) CloseLeaderboards();

        // Comes after the updates, so the choice of topmost overlay rests on what is showing this
        // frame.
        if (Input.GetKeyDown(Key.Escape)) CloseTopmost();
    }

    void UpdateBanner(IAdDisplay? display)
    {
        bool on = display != null && display.BannerVisible;
        // SetActive is called on a change of state, not every frame.
        if (on != banner.ActiveSelf) banner.SetActive(on);
        if (!on) return;
        int creative = display!.BannerCreative;
        // bannerShown survives hiding, so a banner that returns with the same creative keeps its
        // labels without being filled again.
        if (creative == bannerShown) return;
        bannerShown = creative;
        // The remainder maps a growing counter onto the list: creative 5 of three adverts picks
        // index 2. The counter must not be negative, because the remainder would be too.
        var ad = ServicesScreen.Adverts[creative % ServicesScreen.Adverts.Length];
        bannerIcon.sprite = ServicesScreen.AdvertIcon(creative);
        bannerHeadline.text = ad.headline;
        bannerLine.text = ad.line;
        bannerAction.text = ad.action;
    }

    void UpdateAdvert(IAdDisplay? display)
    {
        var kind = display?.FullScreen ?? FullScreenAdKind.None;
        bool on = kind != FullScreenAdKind.None;
        if (on != advert.ActiveSelf) advert.SetActive(on);
        // Forgetting the creative makes the next advert fill in its content again, even if it
        // repeats the last one.
        if (!on) { advertShown = -1; return; }
        int creative = display!.FullScreenCreative;
        // The kind is compared too, since the same creative can come back as a video after a still
        // advert, with other colours and with progress in place of the hint.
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
            // The display keeps the age and this method just draws it. Nothing here closes the
            // advert when time runs out; it stays until FullScreen reports None.
            float age = (float)display.FullScreenAge;
            float t = Math.Clamp(age / VideoSeconds, 0f, 1f);
            // 820 is the width of the track made in BuildAdvert and must change with it. At an age
            // of 1.5 s, t is 0.25, so the fill is 205 wide with its centre at 102.5, starting at
            // the track's left end.
            progressFill.sizeDelta = new Vector2(820 * t, 0);
            progressFill.anchoredPosition = new Vector2(410 * t, 0);
            // Rounding up holds "6 s" through the first second and "1 s" through the last: age 0.2
            // leaves 5.8, shown as 6, and age 5.1 leaves 0.9, shown as 1. At age 6 the result is 0
            // and the text turns to "Video ended".
            int left = (int)MathF.Ceiling(VideoSeconds - age);
            progressLabel.text = left <= 0 ? "Video ended" : Countdown[Math.Min(left, Countdown.Length - 1)];
            // The hero breathes while the video "plays".
            float pulse = t < 1 ? 1f + 0.04f * MathF.Sin(age * 5f) : 1f;
            // The parent is the disc, so disc and icon swell together, by at most 4 percent either
            // way. The scale rests at 1 once the video ends, and the branch for a still advert
            // resets it, so a video closed mid-swell leaves no odd size behind.
            advertIcon.transform.Parent!.LocalScale = new Vector3(pulse, pulse, 1);
        }
        else advertIcon.transform.Parent!.LocalScale = Vector3.One;
    }

    void UpdateLeaderboards()
    {
        var client = Services.GameServices;
        bool open = client.LeaderboardsOpen;
        // Scores are read at the moment of opening. While the screen stays open this returns
        // early, so a score changed meanwhile appears at the next opening.
        if (open == leaderboards.ActiveSelf) return;
        leaderboards.SetActive(open);
        if (!open) return;
        endlessValue.text = Score(client, GooglePlayGames2.EndlessLeaderboard);
        levelValue.text = Score(client, GooglePlayGames2.LevelLeaderboard);
    }

    /// <summary>
    /// The invariant culture gives the same grouping on every machine: 12345 becomes "12,345". A
    /// board with no best shows a dash instead of a zero.
    /// </summary>
    static string Score(IGameServicesClient client, string id) =>
        client.TryGetBest(id, out long s) ? s.ToString("N0", CultureInfo.InvariantCulture) : "-";

    void UpdateNotice()
    {
        var queue = Services.Toasts;
        // Called every frame, with or without a notice on screen, because this call passes the
        // elapsed time to the queue. A null result means there is nothing to show.
        var text = queue.Advance(Time.RealDeltaTime);
        if (text == null)
        {
            if (notice.ActiveSelf) notice.SetActive(false);
            noticeShown = null;
            return;
        }
        if (!notice.ActiveSelf) notice.SetActive(true);
        // Comparing references is cheap and sufficient: another string with equal text merely
        // causes one needless refill, while the same instance needs no new layout.
        if (!ReferenceEquals(text, noticeShown))
        {
            noticeShown = text;
            noticeText.text = text;
            // The pill hugs its text: about half an em per character, with room at the ends.
            float width = Math.Clamp(90 + text.Length * noticeText.fontSize * 0.5f, 320, 1000);
            // With the built font size of 42, 20 characters give 90 + 420 = 510. Up to 10
            // characters stay at the minimum of 320, and from 44 on the width stops at 1000.
            notice.GetComponent<RectTransform>()!.sizeDelta = new Vector2(width, 110);
        }
        // The queue's alpha fades pill and text together. The pill peaks at 0.92, about the 235 of
        // 255 it was built with, while the text reaches full opacity.
        float a = queue.Alpha;
        var back = noticeBack.color; back.a = 0.92f * a; noticeBack.color = back;
        var fore = noticeText.color; fore.a = a; noticeText.color = fore;
    }

    /// <summary>
    /// Just informs the display; the advert object goes inactive at the next UpdateAdvert. With no
    /// display the call does nothing.
    /// </summary>
    public void CloseAdvert() => Services.AdDisplay?.CloseFullScreen();

    public void CloseLeaderboards() => Services.GameServices.CloseLeaderboards();

    void CloseTopmost()
    {
        // One press closes one overlay, the advert first because its canvas lies above the
        // leaderboards. The promotion and the rate card don't react to Esc here.
        if (advert.ActiveSelf) CloseAdvert();
        else if (leaderboards.ActiveSelf) CloseLeaderboards();
    }
}

/// <summary>The services' own icons, drawn in code like the rest (white on transparent, tinted by the image).</summary>
internal static class ServiceIcons
{
    const int Size = 128;
    /// <summary>
    /// Drawn at first use and kept, so the per-pixel work is done once per icon.
    /// </summary>
    static Sprite? star, close;

    /// <summary>
    /// Subtracting y turns the star point up, as Star5 expects up to be positive. The centre at
    /// 0.54 balances the shape: the tip reaches y = 0.07 and the two lower points about 0.92,
    /// leaving similar space above and below.
    /// </summary>
    public static Sprite Star => star ??= Sprite.FromCoverage("star", Size, (x, y) => Fill(Star5(x - 0.5f, 0.54f - y, 0.47f, 0.46f)));
    public static Sprite Close => close ??= Sprite.FromCoverage("close", Size, (x, y) => Fill(Cross(x - 0.5f, y - 0.5f)));

    /// <summary>
    /// Turns a signed distance, negative inside, into coverage with a soft edge one pixel wide.
    /// Multiplying by Size converts to pixels: on the outline the result is 0.5, half a pixel
    /// inside it is 1, half a pixel outside it is 0.
    /// </summary>
    static float Fill(float d) => Math.Clamp(0.5f - d * Size, 0f, 1f);

    // Signed distance to a five-pointed star of outer radius r, inner radius r * rf, one point up.
    static float Star5(float px, float py, float r, float rf)
    {
        // The unit vector (cos 36°, -sin 36°); the second is its mirror image. They are the
        // normals of the two lines the point is folded across.
        const float k1x = 0.809016994f, k1y = -0.587785252f;
        const float k2x = -k1x, k2y = k1y;
        px = MathF.Abs(px);
        // Reflects the point across the line when it lies on the far side; the Max with 0 leaves
        // it alone otherwise. With the mirroring in x before and after, the two folds bring all
        // ten edges onto one, so a single distance is enough.
        float d1 = MathF.Max(k1x * px + k1y * py, 0) * 2;
        px -= d1 * k1x; py -= d1 * k1y;
        float d2 = MathF.Max(k2x * px + k2y * py, 0) * 2;
        px -= d2 * k2x; py -= d2 * k2y;
        px = MathF.Abs(px);
        // Moves the origin to the star's tip, where the remaining edge begins.
        py -= r;
        float bax = rf * -k1y, bay = rf * k1x - 1;
        // Finds the nearest point on the edge from tip to inner corner; the clamp to 0..r keeps it
        // between those ends. For the star's centre, h is capped at 0.47 and the result is -0.216,
        // the inner radius with the sign for inside.
        float h = Math.Clamp((px * bax + py * bay) / (bax * bax + bay * bay), 0, r);
        float qx = px - bax * h, qy = py - bay * h;
        float len = MathF.Sqrt(qx * qx + qy * qy);
        return len * MathF.Sign(py * bax - px * bay);
    }

    static float Cross(float u, float v)
    {
        // Distance to a diagonal stroke of half-width 0.05; dividing by the square root of two
        // turns u + v into a true distance.
        float a = MathF.Abs(u + v) / 1.4142f - 0.05f;
        float b = MathF.Abs(u - v) / 1.4142f - 0.05f;
        float box = MathF.Max(MathF.Abs(u), MathF.Abs(v)) - 0.2f;
        // Min joins the two strokes and Max cuts them to the square of half-side 0.2. The centre
        // gives -0.05, inside; the point (0.2, 0) gives about 0.09, outside, between the arms.
        return MathF.Max(MathF.Min(a, b), box);
    }
}

/// <summary>
/// For the built-in player: closes whatever a service put over the game (an advert, the leaderboard screen, a
/// pop-up) the way a person would, by tapping its close control after a moment of looking at it.
/// </summary>
public sealed class OverlayDismisser
{
    /// <summary>Frames an overlay stays up before it is closed.</summary>
    public int LookFrames { get; set; } = 45;
    /// <summary>
    /// Counts frames in a row with some close control present. It isn't restarted when one overlay
    /// gives way to another without a free frame between.
    /// </summary>
    int looked;

    /// <summary>Call before every frame's step; true when it handled the pointer this frame (the player should wait).</summary>
    public bool BeforeFrame(World world)
    {
        GameObject? target = null;
        foreach (var name in ServicesScreen.CloseControls)
        {
            // The list runs from the front, so the first hit belongs to the topmost overlay.
            // Closed overlays are hidden, not destroyed, so this depends on Find passing over
            // inactive objects.
            target = world.Find(name);
            if (target != null) break;
        }
        if (target == null) { looked = 0; return false; }
        // With the default of 45, frames 1 to 44 just hold the player back and frame 45 presses. A
        // value of 1 or less presses on the first frame.
        if (++looked < LookFrames) return true;
        var rt = target.GetComponent<RectTransform>();
        if (rt == null) return true;
        var r = world.Ui.GetScreenRect(rt);
        // Aims at the middle of the control in screen coordinates: a rectangle at (100, 200) sized
        // 60 by 40 is pressed at (130, 220).
        var at = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // Down and up in one frame is a press.
        world.Input.PressPointer(at);
        world.Input.ReleasePointer(at);
        // Starts the wait over, so an overlay still there, or another one beneath it, gets a full
        // look before the next press.
        looked = 0;
        return true;
    }
}
