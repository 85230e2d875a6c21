namespace Cheesefall.Platform;

/// <summary>
/// What is made once for the process and shared by every world, whichever thread steps it: meshes, pictures and
/// sounds made in code, which nothing changes once made. When two threads make one at the same moment, the first
/// kept is the one both go on with.
/// </summary>
public static class MadeOnce
{
    /// <summary>Keeps <paramref name="made"/> in <paramref name="slot"/> unless something is there already; returns what is kept.
    /// Written <c>slot ?? MadeOnce.Keep(ref slot, Make())</c>, so nothing is made once the slot is filled.</summary>
    public static T Keep<T>(ref T? slot, T made) where T : class => Interlocked.CompareExchange(ref slot, made, null) ?? made;
}
