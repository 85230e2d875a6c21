using System.Numerics;
using Cheesefall.Platform;
using static Cheesefall.Game.Anchors;

namespace Cheesefall.Game;

/// <summary>
/// "Quit?", asked by Esc (or a pad's B) on the menu with nothing open, and by the settings' Quit button: yes ends the
/// game as the window's close button does, its progress saved on the way out; no, Esc or B close the question. Enter or
/// Space say yes (or press the button the focus ring shows), a pad's A presses the button the ring is on, a click
/// either button. While it is up, the keys and presses are its own.
/// </summary>
public sealed class QuitDialog : Behaviour
{
    public const int CanvasOrder = 117;
    public const string Question = "Quit?";

    public GameObject screen = null!;

    static QuitDialog? current { get => GameSession.Current.quitDialog; set => GameSession.Current.quitDialog = value; }
    long openedAtFrame = -1, closedAtFrame = -1;

    /// <summary>True while the question is up.</summary>
    public static bool IsOpen
    {
        get
        {
            var c = current;
            return Obj.IsAlive(c) && c!.screen.ActiveSelf;
        }
    }

    /// <summary>True while the question has the keys: while it is up, and in the frame it went (its Esc is spent).</summary>
    public static bool TakesInput
    {
        get
        {
            var c = current;
            return Obj.IsAlive(c) && (c!.screen.ActiveSelf || c.closedAtFrame == c.gameObject.World.Clock.FrameCount);
        }
    }

    public override void Awake() => current = this;

    public override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>Puts the question up (from the settings' Quit button, or Esc on a clear menu).</summary>
    public static void Ask()
    {
        if (!Obj.IsAlive(current) || IsOpen) return;
        var state = Game_Controller.gameState;
        if (state != GameState.MENU && state != GameState.PAUSE) return;
        current!.screen.SetActive(true);
        current.openedAtFrame = Time.FrameCount;
    }

    /// <summary>Yes: the game ends, its progress saved as it closes.</summary>
    public void Yes()
    {
        Close();
        gameObject.World.QuitRequested = true;
    }

    /// <summary>No: back to where the question was asked.</summary>
    public void Close()
    {
        if (!screen.ActiveSelf) return;
        screen.SetActive(false);
        closedAtFrame = Time.FrameCount;
    }

    /// <summary>The menu with nothing over it: no shop, no settings, no pop-up, no advert, and its gate open.</summary>
    static bool MenuClear()
    {
        var gc = Game_Controller.instance;
        return Game_Controller.gameState == GameState.MENU && Obj.IsAlive(gc) && gc!.CanClick && !gc.AnyShopShowing
            && !SettingsPanel.TakesInput && !ServiceOverlays.ModalOpen && !ServiceOverlays.RateCardShowing && !ServiceOverlays.ClosedThisFrame && !IsOpen;
    }

    public override void Update()
    {
        bool back = Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.B);
        if (!back && !screen.ActiveSelf) return;
        if (screen.ActiveSelf)
        {
            // The run under the settings' Quit moved on (a reload): the question goes with it.
            var state = Game_Controller.gameState;
            if (state != GameState.MENU && state != GameState.PAUSE) Close();
            else if (openedAtFrame != Time.FrameCount)
            {
                if (back) Close();
                else if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) && !PadFocus.KeysWalking) Yes();
            }
        }
        // Esc asks only on a clear menu: the Esc that closes a pop-up (this frame) asks nothing.
        else if (back && MenuClear()) Ask();
    }

    public static QuitDialog Build()
    {
        var canvasGo = UiBuild.Canvas("Quit Canvas", CanvasOrder);
        var screen = UiBuild.Stretch("Quit Screen", canvasGo.transform);
        UiBuild.Picture(screen, null, Palette.Shade);
        var card = UiBuild.Element("Quit Card", screen.transform, Center, Vector2.Zero, new Vector2(760, 520));
        UiBuild.Picture(card, null, Color.FromBytes(32, 24, 18), 60);
        var k = card.transform;
        UiBuild.Label("Question", k, Top, new Vector2(0, -120), new Vector2(660, 130), Question, 96, Palette.Cheese);
        var note = UiBuild.Label("Note", k, Top, new Vector2(0, -235), new Vector2(660, 70), "Your progress is saved.", 44, Palette.Cream, outline: false);
        note.bold = false;
        note.fit = TextFit.Shrink;
        QuitDialog? dialog = null;
        UiBuild.TextButton("Quit Yes", k, Bottom, new Vector2(-170, 110), new Vector2(300, 130), "YES", Palette.ButtonFace, Palette.Ink, () => dialog?.Yes());
        var no = UiBuild.TextButton("Quit No", k, Bottom, new Vector2(170, 110), new Vector2(300, 130), "NO", Palette.Cheese, Palette.Ink, () => dialog?.Close());
        PadFocusTarget.Prefer(no.gameObject);
        dialog = canvasGo.AddComponent<QuitDialog>(d => d.screen = screen);
        screen.SetActive(false);
        return dialog;
    }
}
