namespace Cheesefall.Platform;

/// <summary>
/// Routine objects of one kind for one owner: <see cref="Next"/> hands out one that is not running, from the start,
/// making another only when all of them are running at once. One is made with the pool, so the first run of a
/// behaviour made with a new screen allocates nothing either.
/// </summary>
public sealed class RoutinePool<T> where T : Routine, new()
{
    readonly List<T> items = new(2) { new T() };

    public T Next()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i];
            if (r.Running) continue;
            r.Rewind();
            return r;
        }
        var made = new T();
        items.Add(made);
        return made;
    }

    /// <summary>Routine objects made so far.</summary>
    public int Count => items.Count;
}
