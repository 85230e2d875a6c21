using System.Collections.Concurrent;
using System.Numerics;
using Cheesefall.Platform;
using static Cheesefall.Game.Anchors;

namespace Cheesefall.Game;

/// <summary>
/// Builds the settings screen on a canvas of its own, above the game's interface and the pop-ups and below the
/// leaderboards, adverts and notices: a shade that takes every press, and an opaque card of two pages. The first has
/// one row a setting, a row that opens the controls, and the ways out (back, and quit the game); the second lists the
/// controls for keys and pad. Rows are laid out from the card's sides, so a card narrowed to a narrow window keeps them
/// apart, and their labels break into two lines where a small window's least size of text needs the room. Closed until
/// opened.
/// </summary>
internal static class SettingsScreen
{
    public const int CanvasOrder = 115;

    static readonly Color Card = Color.FromBytes(32, 24, 18);
    static readonly Color Track = Color.FromBytes(255, 255, 255, 60);
    static readonly Color SectionText = Color.FromBytes(255, 214, 150);

    /// <summary>The card's size on each page: the settings, and the taller table of controls.</summary>
    public static readonly Vector2 CardSize = new(960, 1634), ControlsCardSize = new(960, 1800);
    /// <summary>The controls' rows: their even share of the table's height, and the table's top (the card's top 0).
    /// A row that needs more (lines broken on a narrow window) takes it from the others (<see cref="SettingsPanel"/>).</summary>
    internal const float ControlsStep = 128, ControlsRowsTop = -252 - ControlsStep * 0.5f;
    const float RowTop = -260, RowStep = 134, RowHeight = 132, LabelFont = 50, ControlsFont = 40, Margin = 60;
    /// <summary>The right-hand column of the rows: its centre from the card's right edge, and its width.</summary>
    const float ValueX = -170, ValueWidth = 250;

    /// <summary>Rows, top to bottom (the controls of the keys and the pad, with what they do).</summary>
    public static readonly string[] ControlActions =
        { "Turn the tower", "Play, continue, resume", "Choose a button", "Press the chosen one", "Pause", "Back, close", "Sound on or off", "Settings", "Fullscreen", "Quit (on the menu)" };
    public static readonly string[] ControlKeys =
        { "Drag, \u2190\u00a0\u2192, A\u00a0D", "Space, Enter", "Tab, arrows", "Enter, Space", "Esc, P", "Esc", "M", "S", "F11", "Esc" };
    public static readonly string[] ControlPad =
        { "Stick, D-pad", "A", "D-pad", "A", "Start", "B", "\u2013", "Back", "\u2013", "B" };

    public static SettingsPanel Build(Transform? parent = null)
    {
        var canvasGo = UiBuild.Canvas("Settings Canvas", CanvasOrder);
        if (parent != null) canvasGo.transform.SetParent(parent, false);
        var screen = UiBuild.Stretch("Settings Screen", canvasGo.transform);
        UiBuild.Picture(screen, null, Palette.Shade);

        var card = UiBuild.Element("Settings Card", screen.transform, Center, Vector2.Zero, CardSize);
        UiBuild.Picture(card, null, Card, 60);
        var k = card.transform;

        SettingsPanel? panel = null;
        UiBuild.IconButton("Settings Close", k, TopRight, new Vector2(-80, -80), 110, ServiceIcons.Close, Palette.ButtonFace, Palette.Ink, Do(p => p.Close()));

        // ---------------------------------------------------------------- the settings page
        var page = UiBuild.Stretch("Settings Page", k);
        var s = page.transform;
        UiBuild.Label("Title", s, Top, new Vector2(0, -110), new Vector2(640, 130), "SETTINGS", 96, Palette.Cheese);

        // Volume: minus, a bar that follows a drag (with a handle where the volume stands), plus, the value.
        float y = RowTop;
        RowLabel("Volume", s, y, 560);
        UiBuild.IconButton("Volume Down", s, TopRight, new Vector2(-505, y), 80, Icons.Minus, Palette.ButtonFace, Palette.Ink, Do(p => p.StepVolume(-SettingsPanel.ButtonStep)));
        // The bar takes presses over the whole row's height, though it is drawn thinner.
        var slider = UiBuild.Element("Volume Slider", s, TopRight, new Vector2(-345, y), new Vector2(200, 100));
        UiBuild.Picture(slider, null, Color.Clear);
        var sliderButton = slider.AddComponent<Button>();
        var track = UiBuild.Element("Track", slider.transform, Center, Vector2.Zero, new Vector2(200, 36));
        UiBuild.Picture(track, null, Track, 18).raycastTarget = false;
        var fill = UiBuild.Element("Fill", track.transform, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(200, 36));
        UiBuild.Picture(fill, null, Palette.Cheese, 18).raycastTarget = false;
        var handle = UiBuild.Element("Handle", track.transform, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(64, 64));
        UiBuild.Picture(handle, Icons.Circle, Palette.Cream).raycastTarget = false;
        UiBuild.IconButton("Volume Up", s, TopRight, new Vector2(-188, y), 80, Icons.Plus, Palette.ButtonFace, Palette.Ink, Do(p => p.StepVolume(SettingsPanel.ButtonStep)));
        var value = UiBuild.Label("Volume Value", s, TopRight, new Vector2(-74, y), new Vector2(118, 90), "100", 44, Palette.TextLight, TextAnchor.MiddleRight, outline: false);
        value.fit = TextFit.Shrink;
        var sliderTarget = PadFocusTarget.Prefer(slider);
        sliderTarget.adjust = Adjust(static (p, d) => p.StepVolume(d * SettingsPanel.PadStep));

        Button Toggle(string name, string label, Action<SettingsPanel> press, Action<SettingsPanel, int>? adjust = null)
        {
            y -= RowStep;
            RowLabel(label, s, y, ValueWidth + 40);
            var b = ValueButton(name, s, y, ValueWidth, Do(press));
            if (adjust != null) b.gameObject.AddComponent<PadFocusTarget, Action<int>>(Adjust(adjust), static (t, a) => t.adjust = a);
            return b;
        }

        var sound = Toggle("Setting Sound", "Sound", p => p.ToggleSound());
        var fullscreen = Toggle("Setting Fullscreen", "Fullscreen", p => p.ToggleFullscreen());
        var vsync = Toggle("Setting VSync", "VSync", p => p.ToggleVSync());

        // The frame cap goes both ways: minus and plus beside its value, left and right on it.
        y -= RowStep;
        RowLabel("Frame cap", s, y, 460);
        UiBuild.IconButton("Frame Cap Down", s, TopRight, new Vector2(-400, y), 76, Icons.Minus, Palette.ButtonFace, Palette.Ink, Do(p => p.StepFrameCap(-1)));
        var frameCap = ValueButton("Setting Frame Cap", s, y, 230, Do(p => p.StepFrameCap(1)), x: -220);
        frameCap.gameObject.AddComponent<PadFocusTarget, Action<int>>(Adjust(static (p, d) => p.StepFrameCap(d)), static (t, a) => t.adjust = a);
        UiBuild.IconButton("Frame Cap Up", s, TopRight, new Vector2(-52, y), 76, Icons.Plus, Palette.ButtonFace, Palette.Ink, Do(p => p.StepFrameCap(1)));

        var marks = Toggle("Setting Mark Deadly", "Mark deadly segments", p => p.StepMarkDeadly(1), (p, d) => p.StepMarkDeadly(d));
        var motion = Toggle("Setting Reduce Motion", "Reduce motion", p => p.ToggleReduceMotion());
        var online = Toggle("Setting Online Leaderboards", "Online leaderboards", p => p.EditOnline());
        Toggle("Settings Controls", "Controls", p => p.ShowControls()).transform.GetChild(0).gameObject.GetComponent<Text>()!.text = "SHOW";

        // The ways out: quit the game (its progress saved), or back to where the settings were opened.
        UiBuild.TextButton("Settings Quit", s, Bottom, new Vector2(-200, 110), new Vector2(340, 130), "QUIT", Palette.ButtonFace, Palette.Ink, Do(p => p.Quit()));
        var back = UiBuild.TextButton("Settings Back", s, Bottom, new Vector2(200, 110), new Vector2(340, 130), "BACK", Palette.Cheese, Palette.Ink, Do(p => p.Close()));

        // ---------------------------------------------------------------- the controls page
        var controls = UiBuild.Stretch("Controls Page", k);
        var c = controls.transform;
        UiBuild.Label("Title", c, Top, new Vector2(0, -110), new Vector2(640, 130), "CONTROLS", 96, Palette.Cheese);
        float cy = -240;
        Cell("Controls Keys Heading", c, 0.47f, 0.78f, cy, "Keys, mouse", SectionText, bold: true);
        Cell("Controls Pad Heading", c, 0.79f, 0.97f, cy, "Pad", SectionText, bold: true);
        // A little room under the headings, which may take two lines too.
        cy -= 12;
        var rows = new Text[ControlActions.Length][];
        for (int i = 0; i < ControlActions.Length; i++)
        {
            cy -= ControlsStep;
            rows[i] =
            [
                Cell(NumberText.Of("Controls Action ", i + 1), c, 0.04f, 0.46f, cy, ControlActions[i], Palette.Cream, alignment: TextAnchor.MiddleLeft),
                Cell(NumberText.Of("Controls Keys ", i + 1), c, 0.47f, 0.78f, cy, ControlKeys[i], Palette.Cream),
                Cell(NumberText.Of("Controls Pad ", i + 1), c, 0.79f, 0.97f, cy, ControlPad[i], Palette.Cream),
            ];
        }
        var controlsBack = UiBuild.TextButton("Controls Back", c, Bottom, new Vector2(0, 110), new Vector2(520, 130), "BACK", Palette.Cheese, Palette.Ink, Do(p => p.ShowSettings()));
        PadFocusTarget.Prefer(controlsBack.gameObject);
        controls.SetActive(false);

        panel = canvasGo.AddComponent<SettingsPanel>(p =>
        {
            p.screen = screen;
            p.card = card.GetComponent<RectTransform>()!;
            p.settingsPage = page;
            p.controlsPage = controls;
            p.controlRows = rows;
            p.volumeValue = value;
            p.volumeFill = fill.GetComponent<RectTransform>()!;
            p.volumeHandle = handle.GetComponent<RectTransform>()!;
            p.volumeSlider = sliderButton;
            p.soundToggle = sound;
            p.fullscreenToggle = fullscreen;
            p.vsyncToggle = vsync;
            p.frameCapToggle = frameCap;
            p.markDeadlyToggle = marks;
            p.reduceMotionToggle = motion;
            p.onlineButton = online;
            p.backButton = back;
        });
        canvasGo.AddComponent<SettingsEffects>();
        screen.SetActive(false);
        return panel;
    }

    // What a press and a step of the pad do, made once for each thing they do (the screen is built again at every
    // level's end): they act on the session's settings screen as it stands.
    static readonly ConcurrentDictionary<Action<SettingsPanel>, Action> presses = new();
    static readonly ConcurrentDictionary<Action<SettingsPanel, int>, Action<int>> adjusts = new();

    static Action Do(Action<SettingsPanel> a) => presses.GetOrAdd(a, static a => () =>
    {
        var panel = SettingsPanel.Live;
        if (panel != null) a(panel);
    });

    static Action<int> Adjust(Action<SettingsPanel, int> a) => adjusts.GetOrAdd(a, static a => d =>
    {
        var panel = SettingsPanel.Live;
        if (panel != null) a(panel, d);
    });

    /// <summary>A row's label, from the card's left margin to <paramref name="right"/> short of its right edge.</summary>
    static void RowLabel(string text, Transform card, float y, float right)
    {
        var go = Span(Names.Of(text, " Label"), card, y, Margin, right + 20, RowHeight);
        go.AddComponent<Text, string>(text, static (t, text) =>
        {
            t.text = text;
            t.fontSize = LabelFont;
            t.color = Palette.TextLight;
            t.alignment = TextAnchor.MiddleLeft;
            t.bold = true;
            t.fit = TextFit.Wrap;
        });
    }

    /// <summary>The button of a row's value, in the right-hand column (or centred <paramref name="x"/> from the right edge).</summary>
    static Button ValueButton(string name, Transform card, float y, float width, Action press, float x = ValueX)
    {
        var b = UiBuild.TextButton(name, card, TopRight, new Vector2(x, y), new Vector2(width, 88), SettingsPanel.Off, Palette.ButtonFace, Palette.Ink, press);
        var label = b.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        label.fit = TextFit.Shrink;
        label.GetComponent<RectTransform>()!.sizeDelta = new Vector2(width - 20, 80);
        return b;
    }

    /// <summary>An element across the card from <paramref name="left"/> to <paramref name="right"/> in from its sides.</summary>
    static GameObject Span(string name, Transform card, float y, float left, float right, float height)
    {
        var go = GameObject.Create(name);
        go.transform.SetParent(card, false);
        go.AddComponent<RectTransform, (float y, float left, float right, float height)>((y, left, right, height), static (r, p) =>
        {
            r.anchorMin = new Vector2(0, 1);
            r.anchorMax = new Vector2(1, 1);
            r.sizeDelta = new Vector2(-(p.left + p.right), p.height);
            r.anchoredPosition = new Vector2((p.left - p.right) * 0.5f, p.y);
        });
        return go;
    }

    /// <summary>A cell of the controls' table: between two fractions of the card's width, broken into lines as it needs.</summary>
    static Text Cell(string name, Transform card, float from, float to, float y, string text, Color color, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = GameObject.Create(name);
        go.transform.SetParent(card, false);
        go.AddComponent<RectTransform, (float from, float to, float y)>((from, to, y), static (r, p) =>
        {
            r.anchorMin = new Vector2(p.from, 1);
            r.anchorMax = new Vector2(p.to, 1);
            r.sizeDelta = new Vector2(0, ControlsStep);
            r.anchoredPosition = new Vector2(0, p.y);
        });
        return go.AddComponent<Text, (string text, Color color, TextAnchor alignment, bool bold)>((text, color, alignment, bold), static (t, p) =>
        {
            t.text = p.text;
            t.fontSize = ControlsFont;
            t.color = p.color;
            t.alignment = p.alignment;
            t.bold = p.bold;
            t.fit = TextFit.Wrap;
        });
    }
}
