using System.Globalization;
using System.Text;

namespace Cheesefall.Game;

/// <summary>
/// What a display name on the online boards may be, as the service holds it: 1 to 24 characters as a person counts
/// them, no space at either end or two in a row, no control or invisible formatting characters, nothing but
/// letters, marks, digits, punctuation, symbols and plain spaces. A name is shown as given.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 24;

    /// <summary>Why <paramref name="name"/> can't be a display name (a sentence to show), or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "A name has at least one character";
        int length = name.Length > MaxLength * 4 ? int.MaxValue : new StringInfo(name).LengthInTextElements;
        if (length > MaxLength) return "A name has at most " + MaxLength + " characters";
        if (name[0] == ' ' || name[^1] == ' ') return "A name doesn't start or end with a space";
        if (name.Contains("  ", StringComparison.Ordinal)) return "A name has no two spaces in a row";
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
                    return "A name can't hold the character U+" + rune.Value.ToString("X4", CultureInfo.InvariantCulture);
            }
        }
        return null;
    }
}
