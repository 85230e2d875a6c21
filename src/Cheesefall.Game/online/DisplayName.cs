using System.Globalization;
using System.Text;

namespace Cheesefall.Game;

/// <summary>
/// What a display name on the online boards may be, the one rule the game and the service both hold: 1 to 24
/// characters as a person counts them, no space at either end or two in a row, no control or invisible formatting
/// characters (line breaks, bidirectional overrides, zero-width joiners), nothing but letters, marks, digits,
/// punctuation, symbols and plain spaces. A name is shown as given; it is never altered.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 24;

    /// <summary>What is wrong with a name, if anything.</summary>
    public enum Fault { None, Empty, TooLong, SpaceAtAnEnd, TwoSpaces, Character }

    /// <summary>
    /// The first rule <paramref name="name"/> breaks. <paramref name="detail"/> is the length for
    /// <see cref="Fault.TooLong"/> (-1 when too long to be worth counting) and the character for
    /// <see cref="Fault.Character"/>.
    /// </summary>
    public static Fault Check(string? name, out int detail)
    {
        detail = 0;
        if (string.IsNullOrEmpty(name)) return Fault.Empty;
        if (name.Length > MaxLength * 4) { detail = -1; return Fault.TooLong; }
        int length = new StringInfo(name).LengthInTextElements;
        if (length > MaxLength) { detail = length; return Fault.TooLong; }
        if (name[0] == ' ' || name[^1] == ' ') return Fault.SpaceAtAnEnd;
        if (name.Contains("  ", StringComparison.Ordinal)) return Fault.TwoSpaces;
        foreach (var rune in name.EnumerateRunes())
        {
            if (rune.Value == ' ') continue;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.SpaceSeparator:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    detail = rune.Value;
                    return Fault.Character;
            }
        }
        return Fault.None;
    }

    /// <summary>Why <paramref name="name"/> can't be a display name (a sentence to show), or null when it can.</summary>
    public static string? Problem(string? name) => Check(name, out int detail) switch
    {
        Fault.None => null,
        Fault.Empty => "A name has at least one character",
        Fault.TooLong => "A name has at most " + MaxLength + " characters",
        Fault.SpaceAtAnEnd => "A name doesn't start or end with a space",
        Fault.TwoSpaces => "A name has no two spaces in a row",
        _ => "A name can't hold the character U+" + detail.ToString("X4", CultureInfo.InvariantCulture),
    };
}
