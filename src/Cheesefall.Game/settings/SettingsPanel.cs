using System.Numerics;
using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The settings screen over the menu or the pause screen: volume, the sound switch, fullscreen, vsync and frame cap,
/// the marks on deadly segments, reduced motion, a page of the controls for keys and pad, and the way to quit the game.
/// Opened by the gear buttons, S, or a pad's Back button; Esc, B or its own buttons close it (from the controls page,
/// they go back to the settings first). It changes nothing about the run or the menu underneath:
/// opened from the pause screen the run stays paused, opened from the menu no run starts, and while it is open the
/// keys and presses are its own.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public GameObject screen = null!;
    /// <summary>The card, shrunk to fit a window narrower (or wider and lower) than it is made for.</summary>
    public RectTransform card = null!;
    /// <summary>The two pages of the card: the settings, and the controls.</summary>
    public GameObject settingsPage = null!, controlsPage = null!;
    /// <summary>The controls' table, a row of cells each (what it does, the keys, the pad), top to bottom.</summary>
    public Text[][] controlRows = [];
    public Text volumeValue = null!;
    public RectTransform volumeFill = null!, volumeHandle = null!;
    public Button volumeSlider = null!;
    public Button soundToggle = null!, fullscreenToggle = null!, vsyncToggle = null!, frameCapToggle = null!,
        markDeadlyToggle = null!, reduceMotionToggle = null!;
    /// <summary>The online leaderboards' address (its host shown, or OFF); a press opens it, to set or change (the host's screen).</summary>
    public Button? onlineButton;
    public Button? backButton;

    /// <summary>Volume steps of the minus and plus buttons, and of the pad's left and right on the slider.</summary>
    public const int ButtonStep = 10, PadStep = 5;

    public const string On = "ON", Off = "OFF", Auto = "AUTO", DisplayRate = "Display";

    static SettingsPanel? current { get => GameSession.Current.settingsPanel; set => GameSession.Current.settingsPanel = value; }
    static readonly string[] CapTexts = CapLabels();

    long closedAtFrame = -1, openedAtFrame = -1;
    int shownVersion = -1, shownAudio = -1;
    float sliderWidth;
    string? oddCapText;
    int oddCap;

    /// <summary>True while the settings screen is up.</summary>
    public static bool IsOpen
    {
        get
        {
            var c = current;
            return Obj.IsAlive(c) && c!.screen.ActiveSelf;
        }
    }

    /// <summary>
    /// True while the settings screen has the keys: while it is open, and in the frame it closed (the Esc that closed
    /// it must not also resume the run underneath).
    /// </summary>
    public static bool TakesInput
    {
        get
        {
            var c = current;
            return Obj.IsAlive(c) && (c!.screen.ActiveSelf || c.closedAtFrame == c.gameObject.World.Clock.FrameCount);
        }
    }

    /// <summary>The session's settings screen, while it stands (what its buttons act on).</summary>
    internal static SettingsPanel? Live => Obj.IsAlive(current) ? current : null;

    public override void Awake() => current = this;

    public override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>True where the settings may open now: the menu with nothing in front of it, or the pause screen.</summary>
    public static bool CanOpen()
    {
        var gc = Game_Controller.instance;
        if (!Obj.IsAlive(current) || !Obj.IsAlive(gc) || !gc!.CanClick || IsOpen || ServiceOverlays.ModalOpen) return false;
        var state = Game_Controller.gameState;
        return (state == GameState.MENU && !gc.AnyShopShowing) || state == GameState.PAUSE;
    }

    /// <summary>Opens the settings if they may open now (see <see cref="CanOpen"/>); true when they did.</summary>
    public static bool TryOpen()
    {
        if (!CanOpen()) return false;
        current!.Open();
        return true;
    }

    void Open()
    {
        screen.SetActive(true);
        ShowSettings();
        openedAtFrame = Time.FrameCount;
        Fit();
        Refresh(force: true);
    }

    public void Close()
    {
        if (!screen.ActiveSelf) return;
        screen.SetActive(false);
        closedAtFrame = Time.FrameCount;
        // What changed reaches disk as the screen closes, not only at the end of the frame's flush.
        PlayerSettings.Current.FlushIfDirty();
    }

    public override void Update()
    {
        if (!screen.ActiveSelf) return;
        // A run can't be under the settings; if the state moved on anyway (a reload), they close.
        var state = Game_Controller.gameState;
        if (state != GameState.MENU && state != GameState.PAUSE)
        {
            Close();
            return;
        }
        // The key that opened the screen this frame doesn't close it again.
        bool toggleKey = openedAtFrame != Time.FrameCount && (Input.GetKeyDown(Key.S) || Input.GetPadButtonDown(PadButton.Back));
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B) || toggleKey)
        {
            if (controlsPage.ActiveSelf && !toggleKey) ShowSettings();
            else Close();
            return;
        }
        Fit();
        DragSlider();
        Refresh(force: false);
    }

    /// <summary>
    /// The whole card in view, with a margin, at any shape of window. A window narrower than the card narrows it (its
    /// rows are laid out from its sides, and their labels break into lines as they need), rather than shrinking it and
    /// its text; only a window too low for it shrinks it. Every frame it is open: the canvas's fit follows the window a
    /// frame late.
    /// </summary>
    void Fit()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        var room = gameObject.World.Ui.CanvasSize(canvas) - new Vector2(40, 40);
        var full = controlsPage.ActiveSelf ? SettingsScreen.ControlsCardSize : SettingsScreen.CardSize;
        card.sizeDelta = new Vector2(Math.Clamp(room.X, 600f, full.X), full.Y);
        card.anchoredPosition = Vector2.Zero;
        float k = MathF.Min(1f, MathF.Min(room.X / card.sizeDelta.X, room.Y / full.Y));
        card.transform.LocalScale = new Vector3(MathF.Max(k, 0.1f), MathF.Max(k, 0.1f), 1f);
        if (controlsPage.ActiveSelf) LayOutControls(gameObject.World.Ui.CanvasScale(canvas), MathF.Max(k, 0.1f));
    }

    readonly FittedText rowFit = new();
    float[] rowHeights = [];

    /// <summary>
    /// The controls' rows share the table's height: each as much as the others, unless its text takes more lines
    /// (a narrow window, where text is at its least size) than that share holds with room above and below; then it
    /// gets what it needs and the rows of one line give it up. Rows never read as one block of text.
    /// </summary>
    void LayOutControls(float canvasPixels, float scale)
    {
        int n = controlRows.Length;
        if (n == 0) return;
        if (rowHeights.Length != n) rowHeights = new float[n];
        float px = canvasPixels * scale, total = n * SettingsScreen.ControlsStep, width = card.sizeDelta.X;
        float needed = 0;
        for (int i = 0; i < n; i++)
        {
            float block = 0, size = 0;
            foreach (var t in controlRows[i])
            {
                var rt = t.GetComponent<RectTransform>()!;
                float w = (rt.anchorMax.X - rt.anchorMin.X) * width * px;
                TextFitter.Fit(t.text, t.bold, TextFit.Wrap, t.fontSize * canvasPixels, scale, w, float.MaxValue, rowFit);
                block = MathF.Max(block, rowFit.BlockHeight);
                size = MathF.Max(size, rowFit.Size);
            }
            // Half a line's size of room above and below, as between the lines of one text.
            rowHeights[i] = (block + size) / px;
            needed += rowHeights[i];
        }
        // The rows that need more than an even share of what is left take it; the others share the rest evenly.
        var share = total / n;
        if (needed <= total)
        {
            for (int round = 0; round < n; round++)
            {
                float left = total, even = 0;
                int count = 0;
                for (int i = 0; i < n; i++)
                    if (rowHeights[i] > share) left -= rowHeights[i]; else count++;
                if (count == 0) break;
                even = left / count;
                if (even == share) break;
                share = even;
            }
        }
        else share = float.MaxValue; // no room for every row's need: each its part of the whole
        float y = SettingsScreen.ControlsRowsTop;
        for (int i = 0; i < n; i++)
        {
            float h = share == float.MaxValue ? total * rowHeights[i] / needed : MathF.Max(rowHeights[i], share);
            foreach (var t in controlRows[i])
            {
                var rt = t.GetComponent<RectTransform>()!;
                rt.sizeDelta = new Vector2(rt.sizeDelta.X, h);
                rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y - h * 0.5f);
            }
            y -= h;
        }
    }

    /// <summary>The controls page in place of the settings (and back).</summary>
    public void ShowControls()
    {
        settingsPage.SetActive(false);
        controlsPage.SetActive(true);
    }

    public void ShowSettings()
    {
        controlsPage.SetActive(false);
        settingsPage.SetActive(true);
    }

    /// <summary>Asks whether to quit the game (the same question Esc asks on the menu).</summary>
    public void Quit()
    {
        Close();
        QuitDialog.Ask();
    }

    /// <summary>While the pointer that went down on the slider is held, the volume follows it across the bar.</summary>
    void DragSlider()
    {
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) return;
        var ui = gameObject.World.Ui;
        if (ui.PressedButton != volumeSlider && !(Input.GetMouseButtonUp(0) && ui.SelectedObject == volumeSlider.gameObject)) return;
        var r = ui.GetScreenRect(volumeSlider.gameObject.GetComponent<RectTransform>()!);
        if (r.Width <= 0) return;
        float t = (Input.PointerPosition.X - r.X) / r.Width;
        PlayerSettings.Current.Volume = (int)MathF.Round(Math.Clamp(t, 0f, 1f) * 100f);
    }

    // ---------------------------------------------------------------- what the buttons do

    public void StepVolume(int delta) => PlayerSettings.Current.Volume += delta;

    public void ToggleSound() => AudioManager.instance?.Click();

    public void ToggleFullscreen() => PlayerSettings.Current.Fullscreen = !PlayerSettings.Current.Fullscreen;

    public void ToggleVSync() => PlayerSettings.Current.VSync = !PlayerSettings.Current.VSync;

    public void NextFrameCap() => StepFrameCap(1);

    /// <summary>The frame cap one step up (+1) or down (-1) the list the screen offers, round at the ends.</summary>
    public void StepFrameCap(int step) => PlayerSettings.Current.FrameCap = PlayerSettings.StepFrameCap(PlayerSettings.Current.FrameCap, step);

    /// <summary>The marks one step round Auto, On, Off (+1), or back (-1).</summary>
    public void StepMarkDeadly(int step) => PlayerSettings.Current.MarkDeadly = DeadlyMarking.Next(PlayerSettings.Current.MarkDeadly, step);

    public void ToggleReduceMotion() => PlayerSettings.Current.ReduceMotion = !PlayerSettings.Current.ReduceMotion;

    /// <summary>The online leaderboards' address, to set or change: the host's screen for it (none in a replay).</summary>
    public void EditOnline() => gameObject.World.Services.Online?.EditService();

    // ---------------------------------------------------------------- what the screen shows

    void Refresh(bool force)
    {
        var s = PlayerSettings.Current;
        int audio = Prefs.GetInt(PrefKeys.audio);
        if (!force && s.Version == shownVersion && audio == shownAudio) return;
        shownVersion = s.Version;
        shownAudio = audio;

        volumeValue.text = NumberText.Of(s.Volume);
        if (sliderWidth <= 0) sliderWidth = volumeFill.transform.Parent!.gameObject.GetComponent<RectTransform>()!.sizeDelta.X;
        float w = sliderWidth * s.Volume / 100f;
        volumeFill.sizeDelta = new Vector2(w, volumeFill.sizeDelta.Y);
        volumeFill.anchoredPosition = new Vector2(w * 0.5f, 0);
        // The handle stands where the volume is, kept on the bar at both ends.
        float half = volumeHandle.sizeDelta.X * 0.5f * 0.5f;
        volumeHandle.anchoredPosition = new Vector2(Math.Clamp(w, half, sliderWidth - half), 0);

        Show(soundToggle, audio == 1);
        Show(fullscreenToggle, s.Fullscreen);
        Show(vsyncToggle, s.VSync);
        ShowText(markDeadlyToggle, s.MarkDeadly switch { DeadlyMarks.On => On, DeadlyMarks.Off => Off, _ => Auto }, s.MarkDeadly != DeadlyMarks.Off);
        Show(reduceMotionToggle, s.ReduceMotion);
        ShowText(frameCapToggle, CapText(s.FrameCap), s.FrameCap != 0);
        if (onlineButton != null)
        {
            // The address in use (the command line's for the run, else the settings'); a replay, with no host to ask, shows OFF.
            string address = gameObject.World.Services.Online?.Address ?? "";
            ShowText(onlineButton, OnlineText(address), address.Length > 0);
        }
    }

    string? onlineFrom, onlineText;

    /// <summary>The address as the row shows it: its host (and port), or OFF while none is set.</summary>
    string OnlineText(string address)
    {
        if (address.Length == 0) return Off;
        if (onlineFrom == address && onlineText != null) return onlineText;
        onlineFrom = address;
        string a = address;
        int scheme = a.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0) a = a[(scheme + 3)..];
        int slash = a.IndexOf('/');
        onlineText = slash > 0 ? a[..slash] : a;
        return onlineText;
    }

    static void Show(Button toggle, bool on) => ShowText(toggle, on ? On : Off, on);

    static void ShowText(Button toggle, string text, bool lit)
    {
        var face = toggle.gameObject.GetComponent<Image>();
        if (face != null) face.color = lit ? Palette.Cheese : Palette.ButtonFace;
        var label = toggle.transform.ChildCount > 0 ? toggle.transform.GetChild(0).gameObject.GetComponent<Text>() : null;
        if (label != null) label.text = text;
    }

    /// <summary>What the frame cap button says; a cap edited by hand outside the list is named as it is.</summary>
    string CapText(int cap)
    {
        for (int i = 0; i < PlayerSettings.FrameCaps.Length; i++)
            if (PlayerSettings.FrameCaps[i] == cap) return CapTexts[i];
        if (oddCapText == null || oddCap != cap)
        {
            oddCap = cap;
            oddCapText = NumberText.Of("", cap, " fps");
        }
        return oddCapText;
    }

    static string[] CapLabels()
    {
        var caps = PlayerSettings.FrameCaps;
        var texts = new string[caps.Length];
        for (int i = 0; i < caps.Length; i++) texts[i] = caps[i] == 0 ? DisplayRate : NumberText.Of("", caps[i], " fps");
        return texts;
    }
}
