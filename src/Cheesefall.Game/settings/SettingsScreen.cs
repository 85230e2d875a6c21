/*
 * Builds the settings interface once, in code, and returns its panel closed. Build lays out the
 * card from top to bottom with a running height, so the order of its statements is the order of
 * the rows. The buttons are made before the panel that answers them, and so reach it through a
 * shared local that is filled in near the end. The panel is then given the texts, bar and toggles
 * it works with, and only after that is the screen hidden.
 */
using System.Numerics;
using Cheesefall.Platform;
using static Cheesefall.Game.Anchors;

namespace Cheesefall.Game;

/// <summary>
/// Builds the settings screen on a canvas of its own, above the game's interface and the pop-ups and below the
/// leaderboards, adverts and notices: a shade that takes every press, and a card with one row a setting, the
/// controls for keys and pad, and the way back. Closed until opened.
/// </summary>
internal static class SettingsScreen
{
    public const int CanvasOrder = 115;

    static readonly Color Card = Color.FromBytes(32, 24, 18, 248);
    static readonly Color Track = Color.FromBytes(255, 255, 255, 60);
    static readonly Color SectionText = Color.FromBytes(255, 214, 150);

    /// <summary>
    /// Heights are measured from the card's top edge, so lower rows have more negative values:
    /// volume is at -250, the first toggle at -368.
    /// </summary>
    const float RowTop = -250, RowStep = 118, LabelFont = 50, ControlsFont = 35;

    /// <summary>Rows, top to bottom (the controls of the keys and the pad, with what they do).</summary>
    public static readonly string[] ControlActions =
        { "Turn the tower", "Play, continue, resume", "Choose a button", "Press the chosen one", "Pause", "Back, close", "Sound on or off", "Settings", "Fullscreen" };
    /// <summary>
    /// Entry i describes entry i of ControlActions, as does ControlPad; a dash fills a place with
    /// no binding. Add or remove entries in all three arrays together, or the columns stop lining
    /// up.
    /// </summary>
    public static readonly string[] ControlKeys =
        { "Drag, \u2190 \u2192, A D", "Space, Enter", "Tab, arrows", "Enter, Space", "Esc, P", "Esc", "M", "S", "F11" };
    public static readonly string[] ControlPad =
        { "Stick, D-pad", "A", "D-pad", "A", "Start", "B", "\u2013", "Back", "\u2013" };

    public static SettingsPanel Build(Transform? parent = null)
    {
        var canvasGo = UiBuild.Canvas("Settings Canvas", CanvasOrder);
        if (parent != null) canvasGo.transform.SetParent(parent, false);
        var screen = UiBuild.Stretch("Settings Screen", canvasGo.transform);
        UiBuild.Picture(screen, null, Palette.Shade);

        var card = UiBuild.Element("Settings Card", screen.transform, Center, Vector2.Zero, new Vector2(960, 1760));
        UiBuild.Picture(card, null, Card, 60);
        var k = card.transform;
        UiBuild.Label("Title", k, Top, new Vector2(0, -110), new Vector2(800, 130), "SETTINGS", 96, Palette.Cheese);

        // Declared ahead of the buttons because their handlers capture the variable, not its
        // present value. A press before it is assigned does nothing.
        SettingsPanel? panel = null;
        Action Do(Action<SettingsPanel> a) => () => { if (panel != null) a(panel); };
        UiBuild.IconButton("Settings Close", k, TopRight, new Vector2(-80, -80), 110, ServiceIcons.Close, Palette.ButtonFace, Palette.Ink, Do(p => p.Close()));

        // Volume: minus, a bar that follows a drag, plus, the value.
        float y = RowTop;
        RowLabel("Volume", k, y);
        // The minus button ends at 370 + 45 = 415 and the bar starts at 565 - 135 = 430; the plus
        // button leaves the same gap of 15 on the other side.
        UiBuild.IconButton("Volume Down", k, TopLeft, new Vector2(370, y), 90, Icons.Minus, Palette.ButtonFace, Palette.Ink, Do(p => p.StepVolume(-SettingsPanel.ButtonStep)));
        // The bar takes presses over the whole row's height, though it is drawn thinner.
        var slider = UiBuild.Element("Volume Slider", k, TopLeft, new Vector2(565, y), new Vector2(270, 96));
        // An invisible picture gives the slider its 96-high press area; the track drawn inside it
        // is 44 high.
        UiBuild.Picture(slider, null, Color.Clear);
        var sliderButton = slider.AddComponent<Button>();
        var track = UiBuild.Element("Track", slider.transform, Center, Vector2.Zero, new Vector2(270, 44));
        // Track and fill ignore presses, so that they land on the slider behind them.
        UiBuild.Picture(track, null, Track, 22).raycastTarget = false;
        // Anchored to the track's left edge with its centre at half its width (135 of 270), so it
        // starts out covering the whole track, in step with the "100" beside it.
        var fill = UiBuild.Element("Fill", track.transform, new Vector2(0, 0.5f), new Vector2(135, 0), new Vector2(270, 44));
        UiBuild.Picture(fill, null, Palette.Cheese, 22).raycastTarget = false;
        UiBuild.IconButton("Volume Up", k, TopLeft, new Vector2(760, y), 90, Icons.Plus, Palette.ButtonFace, Palette.Ink, Do(p => p.StepVolume(SettingsPanel.ButtonStep)));
        var value = UiBuild.Label("Volume Value", k, TopLeft, new Vector2(860, y), new Vector2(120, 90), "100", 48, Palette.TextLight, TextAnchor.MiddleRight, outline: false);
        var sliderTarget = PadFocusTarget.Prefer(slider);
        // Needs its own null check, since Do only wraps actions without an argument. The sign of d
        // sets the direction.
        sliderTarget.adjust = d => { if (panel != null) panel.StepVolume(d * SettingsPanel.PadStep); };

        // Steps the shared y down before placing the row, so each call lands one row below the
        // last; the sixth is at -250 - 6 * 118 = -958.
        Button Toggle(string name, string label, Action<SettingsPanel> press)
        {
            y -= RowStep;
            RowLabel(label, k, y);
            return UiBuild.TextButton(name, k, TopRight, new Vector2(-160, y), new Vector2(220, 90), SettingsPanel.Off, Palette.ButtonFace, Palette.Ink, Do(press));
        }

        var sound = Toggle("Setting Sound", "Sound", p => p.ToggleSound());
        var fullscreen = Toggle("Setting Fullscreen", "Fullscreen", p => p.ToggleFullscreen());
        var vsync = Toggle("Setting VSync", "VSync", p => p.ToggleVSync());
        var frameCap = Toggle("Setting Frame Cap", "Frame cap", p => p.NextFrameCap());
        var marks = Toggle("Setting Mark Deadly", "Mark deadly segments", p => p.ToggleMarkDeadly());
        var motion = Toggle("Setting Reduce Motion", "Reduce motion", p => p.ToggleReduceMotion());

        // The controls: what, keys and mouse, pad.
        y -= RowStep - 10;
        UiBuild.Label("Controls Title", k, Top, new Vector2(0, y), new Vector2(860, 60), "CONTROLS", 44, SectionText, outline: false);
        y -= 50;
        UiBuild.Label("Controls Keys Heading", k, TopLeft, new Vector2(590, y), new Vector2(300, 50), "Keys, mouse", ControlsFont, SectionText, outline: false);
        UiBuild.Label("Controls Pad Heading", k, TopLeft, new Vector2(835, y), new Vector2(190, 50), "Pad", ControlsFont, SectionText, outline: false);
        // Nine lines of 35 at 1.2 line height make 378. The count comes from ControlActions alone.
        float block = ControlActions.Length * ControlsFont * 1.2f;
        // This is the block's centre, not its upper edge: -1116 - 30 - 189 = -1335, so the text
        // runs from -1146 to -1524. The Back button begins at -1585, which leaves 61, too little
        // for another row of 118.
        float top = y - 30 - block * 0.5f;
        Column("Controls Actions", k, 245, 390, top, block, ControlActions, TextAnchor.UpperLeft);
        Column("Controls Keys", k, 590, 300, top, block, ControlKeys, TextAnchor.UpperCenter);
        Column("Controls Pad", k, 835, 190, top, block, ControlPad, TextAnchor.UpperCenter);

        UiBuild.TextButton("Settings Back", k, Bottom, new Vector2(0, 110), new Vector2(520, 130), "BACK", Palette.Cheese, Palette.Ink, Do(p => p.Close()));

        panel = canvasGo.AddComponent<SettingsPanel>(p =>
        {
            p.screen = screen;
            p.card = card.GetComponent<RectTransform>()!;
            p.volumeValue = value;
            p.volumeFill = fill.GetComponent<RectTransform>()!;
            p.volumeSlider = sliderButton;
            p.soundToggle = sound;
            p.fullscreenToggle = fullscreen;
            p.vsyncToggle = vsync;
            p.frameCapToggle = frameCap;
            p.markDeadlyToggle = marks;
            p.reduceMotionToggle = motion;
        });
        canvasGo.AddComponent<SettingsEffects>();
        // Hides the screen only; the canvas object, which carries the panel and the effects, is
        // not switched off here.
        screen.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Positions are centres: 60 is the left margin and 240 half the label's width.
    /// </summary>
    static void RowLabel(string text, Transform card, float y) =>
        UiBuild.Label(text + " Label", card, TopLeft, new Vector2(60 + 240, y), new Vector2(480, 90), text, LabelFont, Palette.TextLight, TextAnchor.MiddleLeft, outline: false);

    /// <summary>
    /// Each column is a single text, so lines stay level across columns only while no entry wraps
    /// and all share one font size and height.
    /// </summary>
    static void Column(string name, Transform card, float x, float width, float centreY, float height, string[] lines, TextAnchor alignment)
    {
        var t = UiBuild.Label(name, card, TopLeft, new Vector2(x, centreY), new Vector2(width, height), string.Join("\n", lines), ControlsFont, Palette.Cream, alignment, outline: false);
        t.bold = false;
    }
}
