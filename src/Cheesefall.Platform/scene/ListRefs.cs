using System.Runtime.InteropServices;

namespace Cheesefall.Platform;

/// <summary>
/// Finding and removing an object in a list by reference: what List's own Remove and IndexOf do for these types
/// (none overrides Equals), without a call through the default comparer for every item passed.
/// </summary>
internal static class ListRefs
{
    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], item)) return i;
        return -1;
    }

    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
