// Scene-wide lookups, all in hierarchy order (roots in order, each tree depth first).
namespace Tessel.Engine.Core;

public sealed partial class World
{
    /// <summary>An active object by name; a path "Root/Child" looks under the named root.</summary>
    public SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        // Only the first slash splits off the root: "Rig/Arm/Hand" looks for "Arm/Hand" under root
        // "Rig". A leading slash does not count as a path, so the whole text is then compared with
        // object names.
        if (slash > 0)
        {
            // Takes the first matching root only; a second root of the same name is not tried when
            // the path fails.
            var root = FindRoot(name[..slash]);
            var t = root?.Transform.Find(name[(slash + 1)..]);
            // Transform.Find also returns inactive objects, so activity is checked here on the
            // result.
            return t is not null && t.SceneObject.ActiveInHierarchy ? t.SceneObject : null;
        }

        foreach (var r in roots)
        {
            var found = FindIn(r, o => o.Name == name);
            if (found is not null) return found;
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, o => o.Tag == tag);
            if (found is not null) return found;
        }

        return null;
    }

    /// <summary>
    /// Returns a new list on each call, empty when nothing matches, so the caller may change it
    /// freely.
    /// </summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in roots) CollectIn(r, o => o.Tag == tag, list);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.CollectTree(list, includeInactive);
        return list;
    }

    private SceneObject? FindRoot(string name)
    {
        foreach (var r in roots)
        {
            // A root destroyed during a frame stays in the list until the end of that frame, hence
            // the check that it is alive.
            if (r.IsAlive && r.ActiveInHierarchy && r.Name == name) return r;
        }

        return null;
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match)
    {
        // An inactive object ends the search of its whole branch, not just of itself.
        if (!o.ActiveInHierarchy) return null;
        // Testing the object before its children gives the depth-first order: for A with children
        // B and C, and D under B, the visits run A, B, D, C.
        if (match(o)) return o;
        // By index: a foreach through the read-only interface would box an enumerator per node walked.
        var childList = o.Transform.Children;
        for (int childIndex = 0; childIndex < childList.Count; childIndex++)
        {
            var child = childList[childIndex];
            var found = FindIn(child.SceneObject, match);
            if (found is not null) return found;
        }

        return null;
    }

    /// <summary>
    /// Walks like FindIn but carries on below a match, so nested matches are collected too, parents
    /// before their children.
    /// </summary>
    private static void CollectIn(SceneObject o, Func<SceneObject, bool> match, List<SceneObject> list)
    {
        if (!o.ActiveInHierarchy) return;
        if (match(o)) list.Add(o);
        var childList = o.Transform.Children;
        for (int childIndex = 0; childIndex < childList.Count; childIndex++)
        {
            var child = childList[childIndex];
            CollectIn(child.SceneObject, match, list);
        }
    }
}
