namespace Cheesefall.Platform;

/// <summary>The kind of value a key of the preference store is meant to hold.</summary>
public enum PreferenceKind
{
    /// <summary>A key the game doesn't own: either kind is kept.</summary>
    Any,
    Int,
    Text,
}
