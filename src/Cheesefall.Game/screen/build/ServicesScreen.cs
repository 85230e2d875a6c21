/*
 * Builds the layers that lie over the game and wires their buttons. Build looks for the game's
 * canvas, then has one private method fill each layer. Those methods leave their root inactive and
 * hand it, with the texts and pictures that change later, to the shared ServiceOverlays object;
 * the two pop-ups go to Redirectt as well. Presses come back through delegates, mostly to methods
 * of those two objects. Positions are offsets from the anchor given, with y pointing up, so an
 * element hung from a top anchor has a negative y.
 */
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
    /// A higher number is drawn later, so a notice shows even over a full-screen advert.
    /// CloseControls lists its names in the falling order of these numbers (130, 120, 110); reorder
    /// the layers and that list has to follow.
    /// </summary>
    public const int BannerOrder = 100, PopupOrder = 110, LeaderboardOrder = 120, AdvertOrder = 130, NoticeOrder = 140;

    /// <summary>The panels of the overlays: opaque, so nothing of the busy menu shows through their text.</summary>
    static readonly Color SolidPanel = Color.FromBytes(32, 24, 18);

    /// <summary>Close controls of the overlays that cover the game, topmost first (the built-in player presses them).
    /// The rate card is not among them: it leaves the menu usable.</summary>
    public static readonly string[] CloseControls = { "Advert Close", "Leaderboards Close", "Promotion Close" };

    /// <summary>
    /// Builds it all, after the game's interface canvas (the root holding the controller and the menu buttons); returns
    /// the overlays' keeper, whose canvases follow the interface's fit to the window.
    /// </summary>
    public static ServiceOverlays Build(World world)
    {
        Transform? canvas = null;
        // The canvas is recognised by its Game_Controller, not by its name, and the first live
        // root that has one wins.
        foreach (var root in world.Roots)
            if (Obj.IsAlive(root) && root.GetComponent<Game_Controller>() != null) { canvas = root.transform; break; }
        // Thrown before any object is created, so a call made too early leaves nothing half built
        // in the world.
        if (canvas == null) throw new InvalidOperationException("the services need the game's interface canvas, built first");
        GameObject.Create("GooglePlayGames").AddComponent<GooglePlayGames2>();
        GameObject.Create("Toast").AddComponent<ShowToast>();
        // A button that isn't found under the canvas is skipped without an error, so renaming one
        // in the menu without changing the OnTouch constant leaves it with no touch handler.
        foreach (var name in new[] { OnTouch.SoundButton, OnTouch.MuteButton, OnTouch.LeaderboardButton, OnTouch.PlayButton })
            FindIn(canvas, name)?.gameObject.AddComponent<OnTouch>();

        var overlays = GameObject.Create("Service Overlays").AddComponent<ServiceOverlays>();
        // The interface's own scaler is kept apart from the overlays' scalers, which OverlayCanvas
        // adds to the list one by one.
        overlays.mainScaler = canvas.gameObject.GetComponent<CanvasScaler>();

        var redirectGo = GameObject.Create("Redirect");
        // Made before the pop-ups because their buttons bind to this instance's methods; the
        // finished pop-ups are then stored back into it.
        var redirect = redirectGo.AddComponent<Redirectt>();
        var popups = OverlayCanvas("Pop-ups", PopupOrder, overlays);
        redirect.redirectPopUp = BuildPromotion(popups, redirect);
        redirect.ratePopUp = BuildRateCard(popups, redirect);
        redirect.rateURL = GameSettings.RateLink;
        // Both objects hold the same two pop-ups, not copies, so hiding one through either is seen
        // by the other.
        overlays.ratePopUp = redirect.ratePopUp;
        overlays.redirectPopUp = redirect.redirectPopUp;

        BuildBanner(OverlayCanvas("Ad Banner", BannerOrder, overlays), overlays);
        BuildLeaderboards(OverlayCanvas("Leaderboard Screen", LeaderboardOrder, overlays), overlays);
        BuildAdvert(OverlayCanvas("Full-screen Advert", AdvertOrder, overlays), overlays);
        BuildNotice(OverlayCanvas("Notices", NoticeOrder, overlays), overlays);
        return overlays;
    }

    /// <summary>
    /// Depth-first search that tests the node itself before its children, in child order. With two
    /// objects of the same name the first one met is returned; null means the whole subtree has
    /// none.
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

    static Transform OverlayCanvas(string name, int order, ServiceOverlays overlays)
    {
        var go = UiBuild.Canvas(name, order);
        // Registering the scaler here is what puts the canvas among those the keeper fits to the
        // window; a canvas made without this method would be left out.
        overlays.scalers.Add(go.GetComponent<CanvasScaler>()!);
        return go.transform;
    }

    /// <summary>An element spanning its parent's width between <paramref name="left"/> and <paramref name="right"/> margins.</summary>
    static GameObject Row(string name, Transform parent, float anchorY, float y, float height, float left, float right)
    {
        var go = GameObject.Create(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform, (float anchorY, float y, float height, float left, float right)>((anchorY, y, height, left, right), static (r, p) =>
        {
            r.anchorMin = new Vector2(0, p.anchorY);
            r.anchorMax = new Vector2(1, p.anchorY);
            // The anchors span the parent's width, so sizeDelta.X is what is added to that width:
            // margins of 270 and 260 give -530.
            r.sizeDelta = new Vector2(-(p.left + p.right), p.height);
            // Half the difference of the margins shifts the centre: 270 and 260 give +5. With a
            // centred pivot, the edges then land exactly 270 and 260 inside the parent.
            r.anchoredPosition = new Vector2((p.left - p.right) * 0.5f, p.y);
        });
        return go;
    }

    /// <summary>
    /// A round face with an icon centred on it. It returns the icon's image, not the disc's, so
    /// that a caller can change the picture later, as the banner and the advert do. A size of 112
    /// at the usual scale gives an icon of about 69. Neither picture catches a press.
    /// </summary>
    static Image Disc(string name, Transform parent, Vector2 anchor, Vector2 position, float size, Color face, Sprite icon, Color iconColor, float iconScale = 0.62f)
    {
        var disc = UiBuild.Element(name, parent, anchor, position, new Vector2(size, size));
        UiBuild.Picture(disc, Icons.Circle, face).raycastTarget = false;
        var ic = UiBuild.Element(Names.Of(name, " Icon"), disc.transform, Center, Vector2.Zero, new Vector2(size * iconScale, size * iconScale));
        var img = UiBuild.Picture(ic, icon, iconColor);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// The name given here matters: the three callers use the names listed in CloseControls, and a
    /// button renamed in one place only would no longer be found by that list.
    /// </summary>
    static Button CloseButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, Action onPress)
    {
        var (b, _) = UiBuild.IconButton(name, parent, anchor, position, size, ServiceIcons.Close, Palette.ButtonFace, Palette.Ink, onPress);
        return b;
    }

    /// <summary>The "Ad" tag: its top left corner at <paramref name="position"/>, grown to hold its word on a small window.</summary>
    static GameObject AdTag(Transform parent, Vector2 anchor, Vector2 position, float scale, Color face)
    {
        var size = new Vector2(76, 44) * scale;
        var tag = UiBuild.Element("Ad Tag", parent, anchor, position + new Vector2(-size.X, size.Y) * 0.5f, size);
        // With the pivot in the top left corner, a tag that grows extends right and down while
        // this corner stays put.
        tag.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);
        // Set after the pivot, since the offset is measured to it. The corner lies half the least
        // size up and left of the position given, which is thus the tag's centre before it grows:
        // (46, -30) at scale 0.8 is a tag of 60.8 x 35.2 with its corner at (15.6, -12.4).
        tag.GetComponent<RectTransform>()!.anchoredPosition = position + new Vector2(-size.X, size.Y) * 0.5f;
        UiBuild.Picture(tag, null, face, 10 * scale).raycastTarget = false;
        var label = UiBuild.Label("Label", tag.transform, Center, Vector2.Zero, size, "Ad", 30 * scale, Palette.Ink, outline: false);
        // Stretched over the tag, so the word stays centred when FitToText makes the tag larger
        // than its least size.
        label.GetComponent<RectTransform>()!.Stretch();
        tag.AddComponent<FitToText, (Text label, Vector2 least)>((label, size), static (f, p) => { f.label = p.label; f.least = p.least; });
        return tag;
    }

    // ------------------------------------------------------------ pop-ups

    static GameObject BuildPromotion(Transform popups, Redirectt redirect)
    {
        var root = UiBuild.Stretch("Redirect PopUp", popups);
        // Unlike the decorations, the shade stays a raycast target, so presses beside the panel
        // stop here and don't reach the menu.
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
        // The pad's preferred focus is the close control, not GET IT. The press goes through
        // ClosePromotion because hiding the root alone would leave the sound off.
        PadFocusTarget.Prefer(CloseButton("Promotion Close", p, TopRight, new Vector2(-70, -70), 110, () => ClosePromotion(root)).gameObject);
        root.SetActive(false);
        return root;
    }

    // The promotion silences the game; closing it brings the player's sound setting back.
    static void ClosePromotion(GameObject root)
    {
        root.SetActive(false);
        // With no audio manager alive the pop-up still closes and this step is skipped.
        AudioManager.instance?.StartStep();
    }

    static GameObject BuildRateCard(Transform popups, Redirectt redirect)
    {
        // A card over the menu's title block (the title, its line and the best), all of it, not a wall: the menu below stays
        // usable, and the card goes away with the menu.
        var root = UiBuild.Element("Rate PopUp", popups, Top, new Vector2(0, -447), new Vector2(980, 575));
        UiBuild.Picture(root, null, SolidPanel, 50);
        var r = root.transform;
        for (int s = 0; s < 5; s++)
        {
            // Five stars centred on the card: s - 2 runs from -2 to 2, giving x from -176 to 176.
            // A step of 88 for stars 74 wide leaves 14 between them.
            var star = UiBuild.Element("Star", r, Top, new Vector2((s - 2) * 88, -90), new Vector2(74, 74));
            UiBuild.Picture(star, ServiceIcons.Star, Palette.Cheese).raycastTarget = false;
        }
        UiBuild.Label("Title", r, Top, new Vector2(0, -205), new Vector2(900, 90), "Enjoying Cheesefall?", 66, Palette.TextLight).fit = TextFit.Shrink;
        var body = UiBuild.Label("Body", r, Top, new Vector2(0, -312), new Vector2(900, 136), "A rating on the store helps a lot.", 40, Palette.Cream, outline: false);
        // The text may wrap within its 136 units of height, ending 380 below the card's top. The
        // buttons begin at 425, so a taller box has 45 units to spare.
        body.fit = TextFit.Wrap;
        // Only hides the card: the answer isn't recorded here.
        UiBuild.TextButton("Rate Later", r, Bottom, new Vector2(-215, 95), new Vector2(390, 110), "NOT NOW", Palette.ButtonFace, Palette.Ink, () => root.SetActive(false));
        UiBuild.TextButton("Rate Now", r, Bottom, new Vector2(215, 95), new Vector2(390, 110), "RATE", Palette.Cheese, Palette.Ink, redirect.ClickRate);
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
    /// The icons pair with the entries of Adverts by index, and the number wraps round: 3 gives the
    /// diamond again, 4 the trophy. A fourth advert needs a new case and a new divisor here.
    /// </summary>
    internal static Sprite AdvertIcon(int creative) => (creative % 3) switch { 0 => Icons.Diamond, 1 => Icons.Trophy, _ => Icons.Play };

    static void BuildBanner(Transform canvas, ServiceOverlays o)
    {
        const float height = 170;
        var root = GameObject.Create("Banner");
        root.transform.SetParent(canvas, false);
        root.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0, 0);
            r.anchorMax = new Vector2(1, 0);
            r.sizeDelta = new Vector2(0, height);
            // Raised by half its height, 85, so that the strip's lower edge sits on the bottom of
            // the window.
            r.anchoredPosition = new Vector2(0, height * 0.5f);
        });
        UiBuild.Picture(root, null, Color.FromBytes(34, 24, 16, 246)).raycastTarget = false;
        var edge = Row("Edge", root.transform, 1, -3, 6, 0, 0);
        UiBuild.Picture(edge, null, Palette.Cheese).raycastTarget = false;
        var t = root.transform;
        AdTag(t, TopLeft, new Vector2(46, -30), 0.8f, Palette.Cheese);
        // Right of the tag, which grows on a small window.
        o.bannerIcon = Disc("Icon", t, new Vector2(0, 0.5f), new Vector2(192, -6), 112, Palette.Cheese, Icons.Diamond, Palette.Ink);
        // The margins clear the neighbours: the icon ends at 192 + 56 = 248 from the left and the
        // action begins 140 + 105 = 245 from the right. Move either and these two rows need new
        // margins.
        var head = Row("Headline", t, 0.5f, 34, 61, 270, 260);
        o.bannerHeadline = head.AddComponent<Text>(x => { x.fontSize = 50; x.bold = true; x.color = Palette.TextLight; x.alignment = TextAnchor.MiddleLeft; x.fit = TextFit.Shrink; });
        var line = Row("Line", t, 0.5f, -29, 85, 270, 260);
        o.bannerLine = line.AddComponent<Text>(x => { x.fontSize = 36; x.color = Palette.Cream; x.alignment = TextAnchor.MiddleLeft; x.fit = TextFit.Wrap; });
        var cta = UiBuild.Element("Action", t, new Vector2(1, 0.5f), new Vector2(-140, -6), new Vector2(210, 88));
        UiBuild.Picture(cta, null, Palette.Cheese, 44).raycastTarget = false;
        o.bannerAction = UiBuild.Label("Label", cta.transform, Center, Vector2.Zero, new Vector2(210, 88), "", 40, Palette.Ink, outline: false);
        o.banner = root;
        root.SetActive(false);
    }

    static void BuildAdvert(Transform canvas, ServiceOverlays o)
    {
        var root = UiBuild.Stretch("Advert", canvas);
        o.advertBackground = UiBuild.Picture(root, null, Palette.Cheese);
        var t = root.transform;
        // Soft rings behind the hero, for depth.
        var ring = UiBuild.Element("Glow", t, Center, new Vector2(0, 330), new Vector2(760, 760));
        // Created before the hero disc on the same centre, so it lies behind it; 760 against 440
        // leaves a ring 160 wide.
        o.advertGlow = UiBuild.Picture(ring, Icons.Circle, new Color(1, 1, 1, 0.16f));
        o.advertGlow.raycastTarget = false;
        AdTag(t, TopLeft, new Vector2(90, -80), 1.2f, Palette.ButtonFace);
        o.advertKind = UiBuild.Label("Kind", t, Top, new Vector2(0, -80), new Vector2(600, 60), "", 38, Palette.Ink, outline: false);
        o.advertIcon = Disc("Hero", t, Center, new Vector2(0, 330), 440, Palette.Cream, Icons.Diamond, Palette.CheeseDeep, 0.58f);
        o.advertHeadline = UiBuild.Label("Headline", t, Center, new Vector2(0, 20), new Vector2(1040, 140), "", 92, Palette.TextLight);
        o.advertLine = UiBuild.Label("Line", t, Center, new Vector2(0, -90), new Vector2(1040, 80), "", 44, Palette.Ink, outline: false);
        // The call to action and the close cross both end in CloseAdvert; the button leads nowhere
        // else by itself.
        var action = UiBuild.TextButton("Advert Action", t, Center, new Vector2(0, -300), new Vector2(620, 150), "", Palette.Ink, Palette.TextLight, o.CloseAdvert);
        PadFocusTarget.Prefer(action.gameObject);
        o.advertActionFace = action.gameObject.GetComponent<Image>()!;
        // Relies on the caption being the first child of a text button. If UiBuild.TextButton ever
        // puts something before it, this stores null and fails only when the caption is used.
        o.advertAction = action.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        o.advertHint = UiBuild.Label("Hint", t, Bottom, new Vector2(0, 200), new Vector2(900, 60), "Close the ad to get back to the game", 36, Palette.InkSoft, outline: false);
        // The video's progress, along the bottom.
        var track = UiBuild.Element("Progress", t, Bottom, new Vector2(0, 170), new Vector2(820, 18));
        UiBuild.Picture(track, null, new Color(1, 1, 1, 0.25f), 9).raycastTarget = false;
        var fill = GameObject.Create("Fill");
        fill.transform.SetParent(track.transform, false);
        // Both anchors start at the track's left edge, so the fill has the track's full height and
        // no width. Moving anchorMax.X to 0.5 would make it 410 of the track's 820.
        o.progressFill = fill.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0, 0);
            r.anchorMax = new Vector2(0, 1);
            r.sizeDelta = new Vector2(0, 0);
            r.anchoredPosition = Vector2.Zero;
        });
        UiBuild.Picture(fill, null, Palette.Cheese, 9).raycastTarget = false;
        // Spans 200 to 260 from the bottom, while the hint spans 170 to 230, so the two texts
        // would overlap if shown together.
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
        // Board returns just the value's text, which reads "-" until a number is written to it.
        // Rows 200 tall and 240 apart leave a gap of 40.
        o.endlessValue = Board(p, -560, "Best Endless Score", Icons.Diamond);
        o.levelValue = Board(p, -800, "Level Reached", Icons.Play);
        PadFocusTarget.Prefer(UiBuild.TextButton("Leaderboards Done", p, Bottom, new Vector2(0, 120), new Vector2(520, 140), "CLOSE", Palette.Cheese, Palette.Ink, o.CloseLeaderboards).gameObject);
        CloseButton("Leaderboards Close", p, TopRight, new Vector2(-70, -70), 110, o.CloseLeaderboards);
        o.leaderboards = root;
        root.SetActive(false);
    }

    /// <summary>
    /// The title serves as both the row's object name and its visible heading, so changing the
    /// wording renames the object too.
    /// </summary>
    static Text Board(Transform panel, float y, string title, Sprite icon)
    {
        var row = UiBuild.Element(title, panel, Top, new Vector2(0, y), new Vector2(780, 200));
        UiBuild.Picture(row, null, new Color(1, 1, 1, 0.09f), 40).raycastTarget = false;
        var r = row.transform;
        Disc("Icon", r, new Vector2(0, 0.5f), new Vector2(90, 0), 110, Palette.Cream, icon, Palette.CheeseDeep, 0.56f);
        var name = Row("Name", r, 0.5f, 44, 60, 180, 40);
        name.AddComponent<Text>(x => { x.text = title; x.fontSize = 40; x.color = Palette.Cream; x.alignment = TextAnchor.MiddleLeft; x.bold = true; });
        // Centred at 260 and 160 wide, it starts at 180, in line with the left margin of the name
        // above it.
        UiBuild.Label("Rank", r, new Vector2(0, 0.5f), new Vector2(260, -34), new Vector2(160, 60), "You", 36, Palette.Cheese, TextAnchor.MiddleLeft, outline: false);
        return UiBuild.Label("Value", r, new Vector2(1, 0.5f), new Vector2(-190, -30), new Vector2(320, 100), "-", 80, Palette.TextLight, TextAnchor.MiddleRight);
    }

    // ------------------------------------------------------------ notices

    static void BuildNotice(Transform canvas, ServiceOverlays o)
    {
        var root = UiBuild.Element("Notice", canvas, Bottom, new Vector2(0, 520), new Vector2(900, 110));
        o.noticeBack = UiBuild.Picture(root, null, Color.FromBytes(24, 20, 16, 235), 55);
        // A notice can appear during play, so its plate lets presses through to what lies below.
        o.noticeBack.raycastTarget = false;
        o.noticeText = UiBuild.Label("Text", root.transform, Center, Vector2.Zero, new Vector2(1000, 110), "", 42, Palette.TextLight, outline: false);
        o.noticeText.bold = false;
        o.noticeText.fit = TextFit.Wrap;
        o.notice = root;
        root.SetActive(false);
    }
}
