using System.Runtime.CompilerServices;

namespace Cheesefall.Platform;

/// <summary>
/// Per-world lists of components that are looked up often (cameras, lights), kept in creation order so
/// queries like <see cref="Camera.main"/> need no scan of every object. Entries join on attach and leave on removal.
/// </summary>
internal static class ComponentRegistry<T> where T : Component
{
    static readonly ConditionalWeakTable<World, List<T>> Lists = new();

    public static void Add(T c) => Lists.GetOrCreateValue(c.gameObject.World).Add(c);

    public static void Remove(T c)
    {
        if (Lists.TryGetValue(c.gameObject.World, out var list)) list.Remove(c);
    }

    /// <summary>The world's list (empty when none registered). Do not modify.</summary>
    public static List<T> Of(World world) => Lists.TryGetValue(world, out var list) ? list : Empty;

    static readonly List<T> Empty = new(0);
}
