namespace Cheesefall.Platform;

/// <summary>
/// What a game knows about its own keys, so the store can protect it from values it can't use: a stored entry of
/// the other kind (a level written as <c>"9"</c>) is dropped at load like an unusable one, and so reads as absent
/// everywhere; a stored int can be mapped to the value the game can live with. Absent keys are never mapped: they
/// read 0 and "" as always.
/// </summary>
public abstract class PreferenceSchema
{
    /// <summary>The kind <paramref name="key"/> is meant to hold; <see cref="PreferenceKind.Any"/> for keys of others.</summary>
    public abstract PreferenceKind KindOf(string key);

    /// <summary>What a reader sees for the int <paramref name="stored"/> under <paramref name="key"/>. Called on every
    /// read, also from per-frame code: keep it to a few comparisons.</summary>
    public virtual int ReadInt(string key, int stored) => stored;
}
