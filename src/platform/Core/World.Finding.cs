/*
 * Searches walk the root objects of the active scene first and those of the kept scene second,
 * going down from each root. Single-result lookups reach the root lists through RootsOf by index,
 * stop at the first match and give null when there is none. The searches that return lists
 * enumerate AllRoots, which allocates an iterator, and give an empty list when nothing matches.
 * Inactive objects are passed over with their whole subtree, except in the component searches when
 * the caller asks for them.
 */
namespace Mina.Platform.Core;

// Finding objects and components by name, tag and type.
public sealed partial class World
{
    /// <summary>The first active object named so, in hierarchy order: the scene's roots, then kept objects.</summary>
    public SceneObject? Find(string name)
    {
        // Over the two root lists by index: a search in play makes nothing.
        for (int pass = 0; pass < 2; pass++)
        {
            var roots = RootsOf(pass);
            for (int i = 0; roots != null && i < roots.Count; i++)
            {
                var r = FindByName(roots[i], name);
                if (r != null) return r;
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var roots = RootsOf(pass);
            for (int i = 0; roots != null && i < roots.Count; i++)
            {
                var r = FindByTag(roots[i], tag);
                if (r != null) return r;
            }
        }
        return null;
    }

    /// <summary>
    /// Null only for pass 0 with no active scene; the callers' loops then do nothing and go on to
    /// the kept roots.
    /// </summary>
    private List<SceneObject>? RootsOf(int pass) => pass == 0 ? Scenes.ActiveScene?.RootList : _keptScene.RootList;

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
        foreach (var root in AllRoots())
            if (includeInactive || root.ActiveSelf)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var roots = RootsOf(pass);
            for (int i = 0; roots != null && i < roots.Count; i++)
            {
                var root = roots[i];
                // A root has no parent, so its own flag decides its activity.
                if (!includeInactive && !root.ActiveSelf) continue;
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the live lists lazily: a root removed during enumeration shifts the later ones down,
    /// so a caller that destroys or moves roots should copy the sequence first.
    /// </summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        if (Scenes.ActiveScene != null)
            for (int i = 0; i < Scenes.ActiveScene.RootList.Count; i++) yield return Scenes.ActiveScene.RootList[i];
        for (int i = 0; i < _keptScene.RootList.Count; i++) yield return _keptScene.RootList[i];
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        // The walk only descends through active objects, so checking each object's own flag
        // amounts to checking the whole chain above it. An active child under an inactive parent
        // is never reached.
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) { var r = FindByName(children[i].Object, name); if (r != null) return r; }
        return null;
    }

    private static SceneObject? FindByTag(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) { var r = FindByTag(children[i].Object, tag); if (r != null) return r; }
        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveSelf) return;
        // A match does not end the descent: tagged objects below a tagged one are listed too,
        // after it.
        if (o.Tag == tag) list.Add(o);
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) CollectTag(children[i].Object, tag, list);
    }
}
