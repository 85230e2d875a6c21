using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The ball shape and colour shop: six shapes and twelve colours, the first of each free, the rest bought once
/// with diamonds. The selection lives in the preference store and is put on the ball at every refresh, so the
/// ball keeps its look from one launch to the next. Every item button calls <see cref="Click"/>; the pressed
/// item is the selected interface object, named by its identifier.
/// </summary>
public sealed class Shop : Behaviour
{
    public static Shop? instance { get => GameSession.Current.shop; set => GameSession.Current.shop = value; }

    public GameObject shapesTick1 = null!, shapesTick2 = null!, shapesTick3 = null!, shapesTick4 = null!, shapesTick5 = null!, shapesTick6 = null!;
    public GameObject colorsTick1 = null!, colorsTick2 = null!, colorsTick3 = null!, colorsTick4 = null!, colorsTick5 = null!, colorsTick6 = null!,
        colorsTick7 = null!, colorsTick8 = null!, colorsTick9 = null!, colorsTick10 = null!, colorsTick11 = null!, colorsTick12 = null!;
    public GameObject shapesPrice2 = null!, shapesPrice3 = null!, shapesPrice4 = null!, shapesPrice5 = null!, shapesPrice6 = null!;
    public GameObject colorsPrice2 = null!, colorsPrice3 = null!, colorsPrice4 = null!, colorsPrice5 = null!, colorsPrice6 = null!, colorsPrice7 = null!,
        colorsPrice8 = null!, colorsPrice9 = null!, colorsPrice10 = null!, colorsPrice11 = null!, colorsPrice12 = null!;

    public Mesh ball = null!, pyramid = null!, cube = null!, star = null!, hearth = null!, diamond = null!;

    public Material red = null!, orange = null!, yellow = null!, green = null!, lightBlue = null!, darkBlue = null!,
        violet = null!, pink = null!, brown = null!, white = null!, grey = null!, black = null!;

    public Text diamondsLeft = null!;
    /// <summary>Played, with the price shaking, when a press asks for more diamonds than the balance holds.</summary>
    public AudioSource? refused;

    public const string ShapeKey = PrefKeys.SButton;
    public const string ColorKey = PrefKeys.CButton;

    internal static readonly string[] ShapeIds = { "ButtonS1", "ButtonS2", "ButtonS3", "ButtonS4", "ButtonS5", "ButtonS6" };
    internal static readonly string[] ColorIds =
        { "ButtonC1", "ButtonC2", "ButtonC3", "ButtonC4", "ButtonC5", "ButtonC6", "ButtonC7", "ButtonC8", "ButtonC9", "ButtonC10", "ButtonC11", "ButtonC12" };

    /// <summary>Prices in diamonds; the first item of each list is free.</summary>
    internal static readonly int[] ShapePrices = { 0, 5, 15, 25, 50, 100 };
    internal static readonly int[] ColorPrices = { 0, 15, 15, 15, 15, 15, 15, 15, 15, 15, 15, 50 };

    static readonly Vector3[] ShapeRotations =
        { Vector3.Zero, new(0, 45, 0), new(0, 45, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero };
    static readonly float[] ShapeScales = { 0.4f, 0.4f, 0.35f, 0.5f, 0.42f, 0.3f };

    // Keys and notices made once: a press builds no strings.
    static readonly string[] ShapeBoughtKeys = BoughtKeys(ShapeIds);
    static readonly string[] ColorBoughtKeys = BoughtKeys(ColorIds);
    static readonly string[] ShapeNotices = Notices(ShapePrices);
    static readonly string[] ColorNotices = Notices(ColorPrices);

    static string[] BoughtKeys(string[] ids)
    {
        var keys = new string[ids.Length];
        for (int i = 0; i < ids.Length; i++) keys[i] = PrefKeys.boughtPrefix + ids[i];
        return keys;
    }

    static string[] Notices(int[] prices)
    {
        var texts = new string[prices.Length];
        for (int i = 0; i < prices.Length; i++) texts[i] = NoticeFor(prices[i]);
        return texts;
    }

    /// <summary>The notice shown when the balance is short of <paramref name="price"/>.</summary>
    public static string NoticeFor(int price) => "You need at least " + NumberText.Of(price) + " diamonds to purchase this";

    GameObject[] shapeTicks = null!, colorTicks = null!;
    GameObject?[] shapeLabels = null!, colorLabels = null!;
    Mesh[] shapeMeshes = null!;
    Material[] colorMaterials = null!;

    public override void Awake()
    {
        if (!Obj.IsAlive(instance)) instance = this;
        shapeTicks = new[] { shapesTick1, shapesTick2, shapesTick3, shapesTick4, shapesTick5, shapesTick6 };
        colorTicks = new[] { colorsTick1, colorsTick2, colorsTick3, colorsTick4, colorsTick5, colorsTick6, colorsTick7, colorsTick8, colorsTick9, colorsTick10, colorsTick11, colorsTick12 };
        shapeLabels = new GameObject?[] { null, shapesPrice2, shapesPrice3, shapesPrice4, shapesPrice5, shapesPrice6 };
        colorLabels = new GameObject?[] { null, colorsPrice2, colorsPrice3, colorsPrice4, colorsPrice5, colorsPrice6, colorsPrice7, colorsPrice8, colorsPrice9, colorsPrice10, colorsPrice11, colorsPrice12 };
        shapeMeshes = new[] { ball, pyramid, cube, star, hearth, diamond };
        colorMaterials = new[] { red, orange, yellow, green, lightBlue, darkBlue, violet, pink, brown, white, grey, black };
    }

    public override void Start() => UpdateAll();

    /// <summary>Refreshes the balance, the ticks, the price labels and the ball from the stored values.</summary>
    public void UpdateAll()
    {
        RefreshBalance();

        for (int i = 0; i < shapeTicks.Length; i++) shapeTicks[i].SetActive(false);
        for (int i = 0; i < colorTicks.Length; i++) colorTicks[i].SetActive(false);

        var ball = Player_Controller.instance;
        var ballGo = Obj.IsAlive(ball) ? ball!.gameObject : null;

        int shape = IndexOf(ShapeIds, Prefs.GetString(ShapeKey));
        if (shape >= 0)
        {
            shapeTicks[shape].SetActive(true);
            if (ballGo != null) ApplyShape(ballGo, shape);
        }

        int color = IndexOf(ColorIds, Prefs.GetString(ColorKey));
        if (color >= 0)
        {
            colorTicks[color].SetActive(true);
            if (ballGo != null) ApplyColor(ballGo, colorMaterials[color]);
        }

        RefreshLabels(ShapeBoughtKeys, shapeLabels);
        RefreshLabels(ColorBoughtKeys, colorLabels);
    }

    /// <summary>Shows the balance as it is now: as the shop opens, and after anything that spends diamonds.</summary>
    public void RefreshBalance() => diamondsLeft.text = NumberText.Of(Game_Controller.COINS);

    static void RefreshLabels(string[] boughtKeys, GameObject?[] labels)
    {
        // Item 1 is free and has no label.
        for (int i = 1; i < boughtKeys.Length; i++)
        {
            int bought = Prefs.GetInt(boughtKeys[i]);
            // Any other value leaves the label as it was.
            if (bought == 0) labels[i]!.SetActive(true);
            else if (bought == 1) labels[i]!.SetActive(false);
        }
    }

    void ApplyShape(GameObject ballGo, int shape)
    {
        var filter = ballGo.GetComponent<MeshFilter>();
        if (filter != null) filter.mesh = shapeMeshes[shape];
        ballGo.transform.Rotation = MathUtil.FromEulerDegrees(ShapeRotations[shape]);
        ballGo.transform.LocalScale = new Vector3(ShapeScales[shape]);
    }

    static void ApplyColor(GameObject ballGo, Material material)
    {
        var renderer = ballGo.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.sharedMaterial = material;
        var c = material.color;
        var trail = ballGo.GetComponent<TrailRenderer>();
        if (trail != null) trail.startColor = c;
        if (ballGo.transform.ChildCount > 0)
        {
            var particles = ballGo.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>();
            if (particles != null) particles.startColor = c;
        }
    }

    /// <summary>The price label of item <paramref name="id"/> (none for the free first items).</summary>
    GameObject? PriceOf(string id)
    {
        int shape = IndexOf(ShapeIds, id);
        if (shape >= 0) return shapeLabels[shape];
        int color = IndexOf(ColorIds, id);
        return color >= 0 ? colorLabels[color] : null;
    }

    static int IndexOf(string[] ids, string id)
    {
        for (int i = 0; i < ids.Length; i++)
            if (string.Equals(ids[i], id, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The press handler of every item button: selects, buys or explains, by the pressed button's name.</summary>
    public void Click()
    {
        var selected = EventSystem.currentSelectedGameObject;
        string id = selected != null ? selected.name : "";

        int shape = IndexOf(ShapeIds, id);
        int color = shape < 0 ? IndexOf(ColorIds, id) : -1;
        if (shape == 0)
        {
            Prefs.SetString(ShapeKey, id);
            UpdateAll();
        }
        else if (color == 0)
        {
            Prefs.SetString(ColorKey, id);
            UpdateAll();
        }
        else if (shape > 0) Buy(id, ShapeKey, ShapeBoughtKeys[shape], ShapePrices[shape], ShapeNotices[shape]);
        else if (color > 0) Buy(id, ColorKey, ColorBoughtKeys[color], ColorPrices[color], ColorNotices[color]);

        // A short balance is explained under the balance as it really is.
        RefreshBalance();
        // The selection, the bought flag and the lowered balance reach storage now.
        Prefs.Save();
        if (id.Length > 0) Debug.Log(id);
    }

    void Buy(string id, string selectionKey, string boughtKey, int price, string notice)
    {
        int bought = Prefs.GetInt(boughtKey);
        if (bought == 0)
        {
            if (Game_Controller.COINS >= price)
            {
                Game_Controller.COINS -= price;
                // Stored with the bought flag: otherwise quitting before the next run would keep the item and the diamonds.
                Prefs.SetInt(PrefKeys.COINS, Game_Controller.COINS);
                Prefs.SetInt(boughtKey, 1);
                Prefs.SetString(selectionKey, id);
                UpdateAll();
            }
            else
            {
                ShowToast.Instance?.showToastOnUiThread(notice);
                PriceOf(id)?.GetComponent<PriceShake>()?.Play();
                refused?.Play();
            }
        }
        else if (bought == 1)
        {
            Prefs.SetString(selectionKey, id);
            UpdateAll();
        }
    }

    /// <summary>
    /// Puts both item lists back at their start as the shop opens: each list is centred on its frame and pushed
    /// far to the right, where the frame stops it at its first item.
    /// </summary>
    public void FixPosition()
    {
        FixList(colorsTick1);
        FixList(shapesTick1);
    }

    static void FixList(GameObject firstTick)
    {
        var list = firstTick.transform.Parent?.Parent;
        var rt = list?.gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.anchorMin = new Vector2(0.5f, 0.5f);
        rt.anchorMax = new Vector2(0.5f, 0.5f);
        Tween.AnchoredX(rt, 10000f, 0f);
    }
}
