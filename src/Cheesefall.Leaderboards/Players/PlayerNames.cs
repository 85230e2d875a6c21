using System.Globalization;
using System.Text;
using Cheesefall.Game;

namespace Cheesefall.Leaderboards;

/// <summary>
/// Display names as the service words its refusals; the rule itself is the game's (<see cref="DisplayName"/>), so
/// the game refuses a name before sending it exactly when the service would.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = DisplayName.MaxLength;

    public static string Default(long id) => "Player " + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Why <paramref name="name"/> can't be a display name, or null when it can.</summary>
    public static string? Problem(string? name) => DisplayName.Check(name, out int detail) switch
    {
        DisplayName.Fault.None => null,
        DisplayName.Fault.Empty => "a name has at least one character",
        DisplayName.Fault.TooLong => "a name has at most " + MaxLength + " characters" + (detail < 0 ? "" : ", not " + detail),
        DisplayName.Fault.SpaceAtAnEnd => "a name doesn't start or end with a space",
        DisplayName.Fault.TwoSpaces => "a name has no two spaces in a row",
        _ => "a name can't hold the character U+" + detail.ToString("X4", CultureInfo.InvariantCulture) + " ("
            + (Rune.GetUnicodeCategory(new Rune(detail)) == UnicodeCategory.SpaceSeparator ? "spaces other than the plain one" : "control, invisible and unassigned characters")
            + " aren't shown as names)",
    };
}
