namespace Cheesefall.Game;

/// <summary>Every key the game keeps in the preference store, in one place.</summary>
public static class PrefKeys
{
    /// <summary>int: the level to be played next (1 for a new player).</summary>
    public const string level = "level";
    /// <summary>int: 1 from reaching the bottom slice until the next screen's entry fade.</summary>
    public const string levelCompleted = "levelCompleted";
    /// <summary>int: number of finished runs.</summary>
    public const string OverTime = "OverTime";
    /// <summary>int: record depth, in slices.</summary>
    public const string depth = "depth";
    /// <summary>int: best endless score.</summary>
    public const string BESTSCORE = "BESTSCORE";
    /// <summary>int: diamond balance.</summary>
    public const string COINS = "COINS";
    /// <summary>int: sound switch, 1 on, 0 off.</summary>
    public const string audio = "audio";
    /// <summary>string: "level" or "endless".</summary>
    public const string mode = "mode";
    /// <summary>int: present once the first-run steps have run.</summary>
    public const string PlayedBefore = "PlayedBefore";
    /// <summary>string: selected ball shape, "ButtonS1".."ButtonS6".</summary>
    public const string SButton = "SButton";
    /// <summary>string: selected ball colour, "ButtonC1".."ButtonC12".</summary>
    public const string CButton = "CButton";
    /// <summary>int: "bought" + item id, 1 once the item is bought.</summary>
    public const string boughtPrefix = "bought";
    /// <summary>int: "SHOP" + character index, 1 when owned.</summary>
    public const string shopPrefix = "SHOP";
    /// <summary>int: 1 once the rate button of the rate pop-up was pressed.</summary>
    public const string rated2 = "rated2";
    /// <summary>int: written while the skip-tutorial switch is set; nothing reads it.</summary>
    public const string FIRSTTIME = "FIRSTTIME";

    /// <summary>The two values of "mode".</summary>
    public const string modeLevel = "level";
    public const string modeEndless = "endless";
}
