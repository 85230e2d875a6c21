using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// The on-screen hints that name a control say it for what the player uses: a pad's buttons once a pad is used,
/// keys and taps again after a key or a tap.
/// </summary>
public sealed class ControlHints : Behaviour
{
    readonly List<Text> texts = new(4);
    readonly List<string> forKeys = new(4);
    readonly List<string> forPad = new(4);
    InputDevice shown = (InputDevice)(-1);

    protected override bool ResetForReuse()
    {
        texts.Clear();
        forKeys.Clear();
        forPad.Clear();
        shown = (InputDevice)(-1);
        return true;
    }

    /// <summary>Pad wordings of the screen's hints, by hint.</summary>
    // Each control with what it does is one piece (no-break spaces): a line too long for a small window breaks between them.
    public const string PauseKeys = "Drag\u00a0or\u00a0Left/Right\u00a0to\u00a0turn  -  Esc\u00a0pause  -  M\u00a0sound";
    public const string PausePad = "Stick\u00a0or\u00a0D-pad\u00a0to\u00a0turn  -  Start\u00a0pause  -  B\u00a0resume";
    public const string PlayKeys = "TAP TO PLAY";
    public const string PlayPad = "PRESS A TO PLAY";
    public const string CharactersKeys = "Tap a character to show it, its price to buy it";
    public const string CharactersPad = "A on a character shows it, on its price buys it";

    /// <summary>Adds a hint: <paramref name="keys"/> is what it says for keys and taps, <paramref name="pad"/> for a pad.</summary>
    public void Add(Text text, string keys, string pad)
    {
        texts.Add(text);
        forKeys.Add(keys);
        forPad.Add(pad);
    }

    public override void Update()
    {
        var device = Input.LastDevice;
        if (device == shown) return;
        shown = device;
        var words = device == InputDevice.Gamepad ? forPad : forKeys;
        for (int i = 0; i < texts.Count; i++)
            if (texts[i].IsAlive) texts[i].text = words[i];
    }
}
