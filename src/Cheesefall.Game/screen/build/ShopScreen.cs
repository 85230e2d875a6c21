using System.Numerics;
using Cheesefall.Platform;
using EndlessManager;
using static Cheesefall.Game.Anchors;

namespace Cheesefall.Game;

/// <summary>
/// The two shop screens and the menu's way into them.
/// <list type="bullet">
/// <item>The ball shop (<c>shop</c>): a card of six shapes and twelve colours that grows in over the menu
/// (the quick transition, <see cref="Game_Controller.SetShop2"/>) from the menu's cart button.</item>
/// <item>The character shop (<c>shopPrefab</c>): a screen of its own with the chosen character on a lit stage
/// and the row of characters, reached through black (the full transition, <see cref="Game_Controller.SetShop"/>)
/// from the menu's character button.</item>
/// </list>
/// </summary>
internal static class ShopScreen
{
    public readonly record struct Parts(GameObject ShopPanel, GameObject ShopContent, Text CoinsShop, Text CharactersHint);

    static readonly Color CardColor = Color.FromBytes(38, 28, 21);
    static readonly Color ItemFace = Color.FromBytes(72, 54, 40);
    static readonly Color ItemIcon = Color.FromBytes(255, 236, 200);
    static readonly Color SectionText = Color.FromBytes(255, 214, 150);

    /// <summary>Prices of the characters, in shop order; the first is owned from the start.</summary>
    internal static readonly int[] CharacterPrices = { 0, 40, 80, 120, 200 };

    /// <summary>
    /// Builds both shops under the canvas (in the order they are drawn, between the screen groups and the fade)
    /// and the menu's character button. <paramref name="call"/> hands a button's press to its controller.
    /// </summary>
    public static Parts Build(Transform canvas, Transform menu, GameInterface call)
    {
        var (content, coins, hint) = BuildCharacterShop(canvas, call);
        var panel = BuildBallShop(canvas, call);
        call.Call(UiBuild.IconButton("B_Characters", menu, TopLeft, new Vector2(120, -90), 130, ShopIcons.CharacterIcon, Palette.ButtonFace, Palette.Ink, null).button,
            static b => { if (GameInterface.Controller(b) is { } g) g.SetShop(); });
        return new Parts(panel, content, coins, hint);
    }

    // ---------------------------------------------------------------- ball shop

    static GameObject BuildBallShop(Transform canvas, GameInterface call)
    {
        var panel = UiBuild.Stretch("shop", canvas);
        panel.transform.LocalScale = Vector3.Zero;
        // Its items take presses only once the panel has grown in (the controller switches this).
        panel.AddComponent<CanvasGroup>(g => g.interactable = false);
        // The panel's own shade catches every press meant for the menu underneath.
        UiBuild.Picture(panel, null, new Color(0, 0, 0, 0.55f));

        // Rows and headings stand far enough apart for the focus ring round any item to stay clear of the texts beside it.
        var card = UiBuild.Element("Card", panel.transform, Center, Vector2.Zero, new Vector2(1000, 1500));
        UiBuild.Picture(card, null, CardColor, 60);
        var k = card.transform;
        UiBuild.Label("Title", k, Top, new Vector2(0, -100), new Vector2(900, 130), "BALL SHOP", 96, Palette.Cheese);
        var (_, _, diamondsLeft) = IconBeside.Build("Balance", k, Top, new Vector2(0, -205), IconBeside.Edge.Middle, Icons.Diamond, Palette.Diamond, 62,
            "diamondsLeft", "0", 64, Palette.TextLight, outline: true);

        Shop? shop = null;
        Action click = () => shop?.Click();

        // Shapes: two rows of three.
        UiBuild.Label("Shapes Label", k, Top, new Vector2(0, -292), new Vector2(900, 60), "SHAPES", 46, SectionText, outline: false);
        var shapeList = List("Shape List", k, new Vector2(0, -546), new Vector2(900, 386));
        var shapeIcons = new[] { ShopIcons.IconSphere, ShopIcons.IconPyramid, ShopIcons.IconCube, ShopIcons.IconStar, ShopIcons.IconHeart, ShopIcons.IconDiamond };
        var shapeTicks = new GameObject[6];
        var shapePrices = new GameObject?[6];
        var shapeSize = new Vector2(272, 176);
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector2((i % 3 - 1) * 300f, i < 3 ? 105f : -105f);
            var button = ItemButton(Shop.ShapeIds[i], shapeList.transform, at, shapeSize, 34, click);
            if (i == 0) PadFocusTarget.Prefer(button);
            float iconSize = i == 5 ? 86 : 104;
            var icon = UiBuild.Element("Icon", button.transform, Center, new Vector2(0, 16), new Vector2(iconSize, iconSize));
            UiBuild.Picture(icon, shapeIcons[i], i == 5 ? Palette.Diamond : ItemIcon).raycastTarget = false;
            shapeTicks[i] = Tick(button.transform, 58, new Vector2(-26, -26));
            if (i > 0) shapePrices[i] = PriceLabel(button.transform, Shop.ShapePrices[i], 36, new Vector2(0, 25));
        }

        // Colours: two rows of six swatches.
        UiBuild.Label("Colors Label", k, Top, new Vector2(0, -800), new Vector2(900, 60), "COLORS", 46, SectionText, outline: false);
        var colorList = List("Color List", k, new Vector2(0, -1064), new Vector2(912, 422));
        var materials = new[]
        {
            BallColors.Red, BallColors.Orange, BallColors.Yellow, BallColors.Green, BallColors.LightBlue, BallColors.DarkBlue,
            BallColors.Violet, BallColors.Pink, BallColors.Brown, BallColors.White, BallColors.Grey, BallColors.Black,
        };
        var colorTicks = new GameObject[12];
        var colorPrices = new GameObject?[12];
        var colorSize = new Vector2(128, 196);
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector2((i % 6 - 2.5f) * 152f, i < 6 ? 113f : -113f);
            var button = ItemButton(Shop.ColorIds[i], colorList.transform, at, colorSize, 30, click);
            var rim = UiBuild.Element("Rim", button.transform, Center, new Vector2(0, 22), new Vector2(106, 106));
            UiBuild.Picture(rim, Icons.Circle, new Color(1, 1, 1, 0.22f)).raycastTarget = false;
            var swatch = UiBuild.Element("Swatch", button.transform, Center, new Vector2(0, 22), new Vector2(94, 94));
            UiBuild.Picture(swatch, Icons.Circle, materials[i].color).raycastTarget = false;
            colorTicks[i] = Tick(button.transform, 48, new Vector2(-18, -18));
            if (i > 0) colorPrices[i] = PriceLabel(button.transform, Shop.ColorPrices[i], 32, new Vector2(0, 24));
        }

        var prices = new List<IconBeside>();
        foreach (var p in shapePrices) if (p != null) prices.Add(p.GetComponent<IconBeside>()!);
        foreach (var p in colorPrices) if (p != null) prices.Add(p.GetComponent<IconBeside>()!);
        card.AddComponent<IconBesideGroup>(g => g.pairs = prices.ToArray());

        call.Call(UiBuild.TextButton("B_ShopBack", k, Bottom, new Vector2(0, 110), new Vector2(560, 130), "BACK", Palette.Cheese, Palette.Ink, null),
            static b => { if (GameInterface.Controller(b) is { } g) g.SetMenuFromShop2(); });

        shop = panel.AddComponent<Shop>(s =>
        {
            s.shapesTick1 = shapeTicks[0]; s.shapesTick2 = shapeTicks[1]; s.shapesTick3 = shapeTicks[2];
            s.shapesTick4 = shapeTicks[3]; s.shapesTick5 = shapeTicks[4]; s.shapesTick6 = shapeTicks[5];
            s.colorsTick1 = colorTicks[0]; s.colorsTick2 = colorTicks[1]; s.colorsTick3 = colorTicks[2]; s.colorsTick4 = colorTicks[3];
            s.colorsTick5 = colorTicks[4]; s.colorsTick6 = colorTicks[5]; s.colorsTick7 = colorTicks[6]; s.colorsTick8 = colorTicks[7];
            s.colorsTick9 = colorTicks[8]; s.colorsTick10 = colorTicks[9]; s.colorsTick11 = colorTicks[10]; s.colorsTick12 = colorTicks[11];
            s.shapesPrice2 = shapePrices[1]!; s.shapesPrice3 = shapePrices[2]!; s.shapesPrice4 = shapePrices[3]!;
            s.shapesPrice5 = shapePrices[4]!; s.shapesPrice6 = shapePrices[5]!;
            s.colorsPrice2 = colorPrices[1]!; s.colorsPrice3 = colorPrices[2]!; s.colorsPrice4 = colorPrices[3]!; s.colorsPrice5 = colorPrices[4]!;
            s.colorsPrice6 = colorPrices[5]!; s.colorsPrice7 = colorPrices[6]!; s.colorsPrice8 = colorPrices[7]!; s.colorsPrice9 = colorPrices[8]!;
            s.colorsPrice10 = colorPrices[9]!; s.colorsPrice11 = colorPrices[10]!; s.colorsPrice12 = colorPrices[11]!;
            s.ball = BallMeshes.Sphere; s.pyramid = BallMeshes.Pyramid; s.cube = BallMeshes.Cube;
            s.star = BallMeshes.Star; s.hearth = BallMeshes.Heart; s.diamond = BallMeshes.Diamond;
            s.red = materials[0]; s.orange = materials[1]; s.yellow = materials[2]; s.green = materials[3];
            s.lightBlue = materials[4]; s.darkBlue = materials[5]; s.violet = materials[6]; s.pink = materials[7];
            s.brown = materials[8]; s.white = materials[9]; s.grey = materials[10]; s.black = materials[11];
            s.diamondsLeft = diamondsLeft;
            s.refused = RefusedSound(panel.transform);
        });
        panel.AddComponent<ShopKeys>(x => x.panel = panel);
        return panel;
    }

    /// <summary>An item list inside its frame: the shop finds the list two levels above its first tick.</summary>
    static GameObject List(string name, Transform card, Vector2 position, Vector2 size)
    {
        var frame = UiBuild.Element(Names.Of(name, " Frame"), card, Top, position, size);
        var list = UiBuild.Element(name, frame.transform, Center, Vector2.Zero, size);
        list.AddComponent<ListBounds, float>(size.X, static (b, width) => b.viewWidth = width);
        return list;
    }

    static GameObject ItemButton(string id, Transform list, Vector2 position, Vector2 size, float corner, Action click)
    {
        var go = UiBuild.Element(id, list, Center, position, size);
        UiBuild.Picture(go, null, ItemFace, corner);
        go.AddComponent<Button>().AddListener(click);
        return go;
    }

    static GameObject Tick(Transform button, float size, Vector2 fromCorner)
    {
        var tick = UiBuild.Element("Tick", button, TopRight, fromCorner, new Vector2(size, size));
        UiBuild.Picture(tick, ShopIcons.Tick, Color.White).raycastTarget = false;
        tick.SetActive(false);
        return tick;
    }

    /// <summary>A diamond and the price, centred together; the text is part of the scene, not written by the shop.</summary>
    static GameObject PriceLabel(Transform button, int price, float fontSize, Vector2 position)
    {
        var (pair, _, _) = IconBeside.Build("Price", button, Bottom, position, IconBeside.Edge.Middle, Icons.Diamond, Palette.Diamond, fontSize * 0.95f,
            "Amount", NumberText.Of(price), fontSize, Palette.TextLight, outline: false);
        PriceShake.On(pair);
        // Laid out with the others of its shop (see IconBesideGroup): a price never changes.
        pair.GetComponent<IconBeside>()!.enabled = false;
        return pair;
    }

    // ---------------------------------------------------------------- character shop

    static (GameObject content, Text coins, Text hint) BuildCharacterShop(Transform canvas, GameInterface call)
    {
        var content = UiBuild.Stretch("CharacterShop", canvas);
        // Its buttons take presses only once it has faded in (the controller switches this).
        content.AddComponent<CanvasGroup>(g => g.interactable = false);
        var characters = CharacterArt.Characters;
        var display = BuildStage(content.transform, characters[0]);

        // Header: back, balance, title.
        var header = Band("Header", content.transform, top: true, 300);
        UiBuild.Picture(header, null, Palette.Panel);
        var h = header.transform;
        call.Call(UiBuild.IconButton("B_CharactersBack", h, TopLeft, new Vector2(100, -90), 120, ShopIcons.BackArrow, Palette.ButtonFace, Palette.Ink, null).button,
            static b => { if (GameInterface.Controller(b) is { } g) g.SetMenuFromShop(); });
        var (_, _, coins) = IconBeside.Build("Diamonds", h, TopRight, new Vector2(-60, -90), IconBeside.Edge.Right, Icons.Diamond, Palette.Diamond, 80,
            "CoinsShop", "0", 70, Palette.TextLight, outline: true);
        UiBuild.Label("Title", h, Top, new Vector2(0, -225), new Vector2(1000, 120), "CHARACTERS", 92, Palette.Cheese);

        // Footer: the row of characters and the way back.
        var footer = Band("Footer", content.transform, top: false, 660);
        UiBuild.Picture(footer, null, Palette.Panel);
        var f = footer.transform;
        var hint = UiBuild.Label("Hint", f, Top, new Vector2(0, -62), new Vector2(1000, 60), ControlHints.CharactersKeys, 40, Palette.Cream, outline: false);

        var row = UiBuild.Element("Character Row", f, Top, new Vector2(0, -250), new Vector2(1000, 220));
        var slots = UiBuild.Stretch("Slots", row.transform);
        var rowItems = UiBuild.Stretch("Characters", row.transform);
        var size = new Vector2(172, 172);
        GameObject? first = null;
        for (int i = 0; i < characters.Length; i++)
        {
            var at = new Vector2((i - (characters.Length - 1) * 0.5f) * 196f, 0);
            var slot = UiBuild.Element("Slot", slots.transform, Center, at, new Vector2(186, 186));
            UiBuild.Picture(slot, null, ItemFace, 40).raycastTarget = false;

            var button = UiBuild.Element(NumberText.Of("Character ", i + 1), rowItems.transform, Center, at, size);
            UiBuild.Picture(button, CharacterArt.Silhouettes[i], Color.White);
            button.AddComponent<Button>();
            int price = CharacterPrices[i];
            button.AddComponent<Character_Shop, int>(price, static (c, price) => c.price = price);

            // The lock: a buy button with the price under the character, and the padlock over it. Only the price
            // takes a press, so a tap on a locked character shows it; buying is a press of its own.
            var lockGo = UiBuild.Element(NumberText.Of("Buy Character ", i + 1), button.transform, Bottom, new Vector2(0, -52), new Vector2(170, 70));
            var face = UiBuild.Picture(lockGo, null, Palette.Cheese, 35);
            lockGo.AddComponent<Button>();
            var priceText = UiBuild.Label("Price", lockGo.transform, Center, new Vector2(17, 0), new Vector2(110, 60), "", 40, Palette.Ink, outline: false);
            var lockGem = UiBuild.Element("Diamond", lockGo.transform, Center, new Vector2(-42, 0), new Vector2(36, 36));
            var gemImage = UiBuild.Picture(lockGem, Icons.Diamond, Palette.Diamond);
            gemImage.raycastTarget = false;
            // Over the character's own square (the button is 52 + 35 + 86 below its centre), catching no press.
            var shade = UiBuild.Element("Padlock Shade", lockGo.transform, Center, new Vector2(0, 52 + 86), size);
            UiBuild.Picture(shade, null, new Color(0.1f, 0.06f, 0.03f, 0.45f), 36).raycastTarget = false;
            var padlock = UiBuild.Element("Padlock", shade.transform, Center, Vector2.Zero, new Vector2(74, 74));
            UiBuild.Picture(padlock, ShopIcons.Padlock, Palette.Cream).raycastTarget = false;
            lockGo.AddComponent<BuyButton>(b => b.dimmed = new Graphic[] { face, priceText, gemImage });
            PriceShake.On(lockGo);
            if (first == null) PadFocusTarget.Prefer(button);
            first ??= button;
        }

        // The first character starts chosen.
        var circle = UiBuild.Element("Selection Circle", first!.transform, Center, Vector2.Zero, new Vector2(204, 204));
        UiBuild.Picture(circle, ShopIcons.Ring, Palette.Cheese).raycastTarget = false;

        var refused = RefusedSound(content.transform);
        rowItems.AddComponent<Shop_Manager>(m =>
        {
            m.Player = display;
            m.CharacterSprites = characters;
            m.selectionCircle = circle;
            m.refused = refused;
        });

        call.Call(UiBuild.TextButton("B_CharactersDone", f, Bottom, new Vector2(0, 120), new Vector2(560, 130), "BACK", Palette.Cheese, Palette.Ink, null),
            static b => { if (GameInterface.Controller(b) is { } g) g.SetMenuFromShop(); });
        // Closed until the shop is opened: its behaviours wake then, so a start of the game that never visits the
        // shop stores nothing of it.
        content.SetActive(false);
        return (content, coins, hint);
    }

    /// <summary>The short sound of a price the balance can't pay.</summary>
    static AudioSource RefusedSound(Transform parent)
    {
        var go = GameObject.Create("Refused Sound");
        go.transform.SetParent(parent, false);
        return go.AddComponent<AudioSource>(a => { a.clip = GameSounds.Refused; a.volume = 0.7f; });
    }

    /// <summary>A full-width strip along the top or bottom edge.</summary>
    static GameObject Band(string name, Transform parent, bool top, float height)
    {
        var go = GameObject.Create(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform, (bool top, float height)>((top, height), static (r, p) =>
        {
            r.anchorMin = new Vector2(0, p.top ? 1 : 0);
            r.anchorMax = new Vector2(1, p.top ? 1 : 0);
            r.pivot = new Vector2(0.5f, p.top ? 1 : 0);
            r.anchoredPosition = Vector2.Zero;
            r.sizeDelta = new Vector2(0, p.height);
        });
        return go;
    }

    /// <summary>
    /// The stage between header and footer, in the scene in front of the camera: an opaque backdrop that hides the
    /// tower, a light whose colour wanders, and the chosen character (the shop's <c>Player</c> display).
    /// </summary>
    // The stage light's colours, read by its colour change (one array for every shop built).
    static readonly Color[] GlowColors =
    {
        Color.FromBytes(255, 196, 61), Color.FromBytes(255, 132, 102), Color.FromBytes(110, 196, 255),
        Color.FromBytes(140, 226, 130), Color.FromBytes(214, 150, 255),
    };

    static SpriteRenderer BuildStage(Transform content, Sprite firstCharacter)
    {
        var stage = GameObject.Create("Stage");
        stage.transform.SetParent(content, false);
        stage.AddComponent<CameraStage>(s => s.offset = Vector3.Zero);

        var backdrop = GameObject.Create("Stage Backdrop");
        backdrop.transform.SetParent(stage.transform, false);
        backdrop.transform.LocalPosition = new Vector3(0, 0, 4.5f);
        backdrop.AddComponent<MeshFilter>(m => m.mesh = StageBackdrop);
        backdrop.AddComponent<MeshRenderer>(r => r.sharedMaterial = StageBackdropMaterial);

        var glowColors = GlowColors;
        var glow = GameObject.Create("Stage Light");
        glow.transform.SetParent(stage.transform, false);
        glow.transform.LocalPosition = new Vector3(0, 0.28f, 3.3f);
        glow.AddComponent<SpriteRenderer, Color>(glowColors[0], static (r, first) => { r.sprite = ShopIcons.Glow; r.size = new Vector2(1.9f, 1.9f); r.color = first; });
        glow.AddComponent<Background_Color_Change, Color[]>(glowColors, static (b, colors) => { b.backgroundColors = colors; b.changeAfter = 2.5f; });

        var displayGo = GameObject.Create("Character Display");
        displayGo.transform.SetParent(stage.transform, false);
        displayGo.transform.LocalPosition = new Vector3(0, 0.28f, 3.1f);
        return displayGo.AddComponent<SpriteRenderer, Sprite>(firstCharacter, static (r, first) => { r.sprite = first; r.size = new Vector2(1.05f, 1.05f); r.sortingOrder = 1; });
    }

    static Mesh? stageBackdrop;

    static Material StageBackdropMaterial => GameSession.Current.stageBackdrop ??= new Material("stage", Color.FromBytes(58, 40, 28), ShaderKind.Unlit);

    /// <summary>A square facing the camera (-z), large enough to fill any window's view at the stage's distance.</summary>
    static Mesh StageBackdrop => stageBackdrop ?? MadeOnce.Keep(ref stageBackdrop, QuadFacingCamera(30f));

    static Mesh QuadFacingCamera(float half)
    {
        var n = -Vector3.UnitZ;
        var m = new Mesh("stage backdrop")
        {
            vertices = new[] { new Vector3(-half, -half, 0), new Vector3(half, -half, 0), new Vector3(half, half, 0), new Vector3(-half, half, 0) },
            normals = new[] { n, n, n, n },
            // Outward normal along cross(third - first, second - first): towards -z.
            triangles = new ushort[] { 0, 1, 2, 0, 2, 3 },
        };
        m.MarkChanged();
        return m;
    }
}
