/*
 * Looks objects and components up by walking the live hierarchy on each call; no index is kept, so
 * cost grows with the number of objects visited. Public lookups take their roots from AllRoots,
 * and the name and tag searches then recurse depth first, parent before children. An object queued
 * by Destroy can still be found until it is actually torn down.
 */
namespace Mina.Platform.Core;

// Finding objects and components by name, tag and type.
public sealed partial class World
{
    /// <summary>The first active object named so, in hierarchy order: the scene's roots, then kept objects.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in AllRoots())
        {
            var r = FindByName(root, name);
            if (r != null) return r;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in AllRoots())
        {
            var r = FindByTag(root, tag);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Returns a new list on each call, in hierarchy order and empty when nothing matches, so the
    /// caller may change it.
    /// </summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var root in AllRoots()) CollectTag(root, tag, list);
        return list;
    }

    /// <summary>Components of a type in the whole scene (active objects only unless asked).</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // A root has no parent, so its own flag alone decides whether its tree is active.
        foreach (var root in AllRoots())
            if (includeInactive || root.ActiveSelf)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in AllRoots())
        {
            if (!includeInactive && !root.ActiveSelf) continue;
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Inactive roots are included, so callers filter. Lazy indexing rereads the count at each
    /// step: adding a root mid-walk does not throw, but removing an earlier one shifts the rest and
    /// skips one.
    /// </summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        if (Scenes.ActiveScene != null)
            for (int i = 0; i < Scenes.ActiveScene.RootList.Count; i++) yield return Scenes.ActiveScene.RootList[i];
        for (int i = 0; i < _keptScene.RootList.Count; i++) yield return _keptScene.RootList[i];
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        // An inactive object hides its whole subtree: an active child "Door" under a switched-off
        // "House" is not found.
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Node.Children) { var r = FindByName(c.Object, name); if (r != null) return r; }
        return null;
    }

    private static SceneObject? FindByTag(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Node.Children) { var r = FindByTag(c.Object, tag); if (r != null) return r; }
        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveSelf) return;
        if (o.Tag == tag) list.Add(o);
        foreach (var c in o.Node.Children) CollectTag(c.Object, tag, list);
    }
}
