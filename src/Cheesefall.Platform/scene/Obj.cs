using System.Numerics;

namespace Cheesefall.Platform;

/// <summary>Creating and removing objects in the current world.</summary>
public static class Obj
{
    /// <summary>
    /// Builds a copy of the template at a world position and rotation, under <paramref name="parent"/> (null: the root).
    /// Awake of the copy's behaviours runs before this returns, in creation order.
    /// </summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        World.Current.Instantiate(template, parent);

    /// <summary>Removes the object (and its children) at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject? go, float delay = 0f)
    {
        if (go == null || go.destroyed) return;
        go.world.QueueDestroy(go, delay);
    }

    /// <summary>
    /// Removes the object and its children now, not at the end of the frame: callers must not touch it
    /// afterwards. Only for objects that must vanish before anything else sees them (a duplicate manager).
    /// </summary>
    public static void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.destroyed) return;
        go.world.DestroyNow(go);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || !c.IsAlive) return;
        if (c is Transform) { Destroy(c.gameObject); return; }
        c.gameObject.world.QueueDestroy(c);
    }

    /// <summary>An object or component counts as empty when it is null or has been destroyed.</summary>
    public static bool IsAlive(GameObject? go) => go != null && !go.destroyed;

    public static bool IsAlive(Component? c) => c != null && c.IsAlive;

    /// <summary>Keeps the object's root, with its whole hierarchy and state, across screen reloads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform;
        while (root.Parent != null) root = root.Parent;
        root.gameObject.survivesReload = true;
    }
}
