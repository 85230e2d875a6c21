namespace Cheesefall.Platform;

/// <summary>
/// One copy of a template whose copies are reused (<see cref="Template.ReuseCopies"/>): every object its build
/// created, in creation order. Once its root is removed it waits in the world; a later copy of the same template
/// is built from these objects, the n-th object the build asks for being the n-th one here.
/// </summary>
internal sealed class TemplateCopy
{
    public readonly Template Template;
    /// <summary>The objects of the copy, in the order the build created them.</summary>
    public List<GameObject> Objects = new(4);
    /// <summary>While a build runs again: the objects of the last build, handed out in order.</summary>
    public List<GameObject> Previous = new(4);
    public int Cursor;
    /// <summary>Game time at which the root was removed.</summary>
    public double RemovedAt;

    public TemplateCopy(Template template) => Template = template;

    /// <summary>A build is about to run: the objects of the last one are handed out again from the start.</summary>
    public void BeginBuild()
    {
        (Objects, Previous) = (Previous, Objects);
        Objects.Clear();
        Cursor = 0;
    }

    /// <summary>The next object of the last build, or null when the build asks for more than it made.</summary>
    public GameObject? NextPrevious() => Cursor < Previous.Count ? Previous[Cursor++] : null;

    /// <summary>Objects of the last build that this one did not ask for are let go.</summary>
    public void EndBuild()
    {
        Previous.Clear();
        // The next build fills the other list: room for all of this one now, not while that build runs.
        Previous.EnsureCapacity(Objects.Count);
        Cursor = 0;
        for (int i = 0; i < Objects.Count; i++) Objects[i].EndCopyBuild();
    }

    /// <summary>Whether every object of the copy has been removed (one moved out of it may still be alive).</summary>
    public bool AllRemoved()
    {
        for (int i = 0; i < Objects.Count; i++)
            if (!Objects[i].destroyed) return false;
        return true;
    }
}
