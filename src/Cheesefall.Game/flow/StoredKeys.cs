using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// What each of the game's keys holds, for the store to hold it to. A hand-edited file can say anything: a level
/// written as "9" is dropped when the file loads (a copy of the file is kept) and reads as absent, so the tower
/// creates level 1 as for a new player. A stored level below 1 reads as 1: a tower of no slices can never end.
/// A negative diamond balance or best score reads as 0 (none yet): nothing is shown or spent below none.
/// The two switches read as off unless they hold 0 or 1, so the sound button and the result screen keep
/// working. An absent key still reads 0, which is what the debug wipes leave.
/// </summary>
public sealed class StoredKeys : PreferenceSchema
{
    public static readonly StoredKeys Instance = new();

    StoredKeys() { }

    public override PreferenceKind KindOf(string key)
    {
        switch (key)
        {
            case PrefKeys.level:
            case PrefKeys.levelCompleted:
            case PrefKeys.OverTime:
            case PrefKeys.depth:
            case PrefKeys.BESTSCORE:
            case PrefKeys.COINS:
            case PrefKeys.audio:
            case PrefKeys.PlayedBefore:
            case PrefKeys.rated2:
            case PrefKeys.FIRSTTIME:
                return PreferenceKind.Int;
            case PrefKeys.mode:
            case PrefKeys.SButton:
            case PrefKeys.CButton:
                return PreferenceKind.Text;
        }
        if (key.StartsWith(PrefKeys.boughtPrefix, StringComparison.Ordinal)) return PreferenceKind.Int;
        if (key.Length > PrefKeys.shopPrefix.Length && key.StartsWith(PrefKeys.shopPrefix, StringComparison.Ordinal)
            && char.IsAsciiDigit(key[PrefKeys.shopPrefix.Length])) return PreferenceKind.Int;
        return PreferenceKind.Any;
    }

    public override int ReadInt(string key, int stored)
    {
        // Ordinal compares of short constant keys: this runs on every read, per frame too.
        if (stored < 1 && string.Equals(key, PrefKeys.level, StringComparison.Ordinal)) return 1;
        if (stored < 0 && (string.Equals(key, PrefKeys.COINS, StringComparison.Ordinal)
            || string.Equals(key, PrefKeys.BESTSCORE, StringComparison.Ordinal))) return 0;
        if ((uint)stored > 1 && (string.Equals(key, PrefKeys.audio, StringComparison.Ordinal)
            || string.Equals(key, PrefKeys.levelCompleted, StringComparison.Ordinal))) return 0;
        return stored;
    }
}
