using System.Globalization;
using System.Text;

namespace Cheesefall.Leaderboards;

/// <summary>
/// What a display name may be: 1 to 24 characters as a person counts them, no space at either end or two in a row,
/// no control or invisible formatting characters (line breaks, bidirectional overrides, zero-width joiners), nothing
/// but letters, marks, digits, punctuation, symbols and plain spaces. A name is shown as given; it is never altered.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    public static string Default(long id) => "Player " + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Why <paramref name="name"/> can't be a display name, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a name has at least one character";
        if (name.Length > MaxLength * 4) return "a name has at most " + MaxLength + " characters";
        int length = new StringInfo(name).LengthInTextElements;
        if (length > MaxLength) return "a name has at most " + MaxLength + " characters, not " + length;
        if (name[0] == ' ' || name[^1] == ' ') return "a name doesn't start or end with a space";
        if (name.Contains("  ", StringComparison.Ordinal)) return "a name has no two spaces in a row";
        foreach (var rune in name.EnumerateRunes())
        {
            if (rune.Value == ' ') continue;
            var cat = Rune.GetUnicodeCategory(rune);
            switch (cat)
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.SpaceSeparator:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return "a name can't hold the character U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture)
                        + " (" + (cat == UnicodeCategory.SpaceSeparator ? "spaces other than the plain one" : "control, invisible and unassigned characters") + " aren't shown as names)";
            }
        }
        return null;
    }
}
