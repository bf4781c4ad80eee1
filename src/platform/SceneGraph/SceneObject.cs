/*
 * Ties a name, tag, layer and list of components to a `SceneNode`, which holds the pose and the
 * parent and child links. Activity is stored here only as the object's own switch; whether it is
 * active in the hierarchy is worked out on demand by walking up the nodes. Component searches use
 * the same links, downwards by recursion and upwards by a loop, and pass over destroyed
 * components. Adding components and reacting to activity changes are left to the `World`, while
 * `SceneNode.SetParent` calls back into `MoveToScene` when a new parent belongs to another scene.
 */
namespace Mina.Platform.SceneGraph;

/// <summary>A node of the scene graph that can be active or inactive and carries components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    /// <summary>
    /// Own switch only: turning a parent off leaves it untouched, so when the parent comes back
    /// each descendant returns to the state it had.
    /// </summary>
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;

    internal SceneObject(World world, Scene? scene, string name)
    {
        World = world;
        Scene = scene;
        Name = name;
        Node = new SceneNode(this);
    }

    public World World { get; }
    public Scene? Scene { get; private set; }
    public string Name { get; set; }
    public SceneNode Node { get; }

    public string Tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so the tag is never null and `CompareTag("")` is
        // false.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Layer 0–31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0 to 31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var n = Node; n != null; n = n.Parent)
                if (!n.Object._activeSelf) return false;
            return true;
        }
    }

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }
    public bool KeptAcrossLoads { get; internal set; }

    public IReadOnlyList<Component> Components => ComponentList;

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Must be read before the flag flips, since the world is handed the earlier state. Under
        // an inactive parent it is false, and the object stays inactive after the switch too.
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        World.HierarchyActivityChanged(this, was);
    }

    public T AddComponent<T>() where T : Component, new() => World.AddComponent(this, new T());
    /// <summary>
    /// Takes an instance the caller has already filled in, so values set in an initializer are
    /// there before the world receives it.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component => World.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The `!` only quiets the compiler: when the result is false, `component` is null.
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object, then its descendants depth-first.
    /// Inactive descendants are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FindInTree<T>(this, includeInactive, true);

    /// <summary>Every match on this object and its descendants, the object first, then depth-first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInTree(this, includeInactive, list, true);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into <paramref name="results"/> (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInTree(this, includeInactive, results, true);
    }

    /// <summary>First match on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores activity, so a match on an inactive ancestor counts.
        for (var n = Node; n != null; n = n.Parent)
        {
            var c = n.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private static T? FindInTree<T>(SceneObject o, bool includeInactive, bool isRoot) where T : class
    {
        // The starting object is exempt, so a search begun on an inactive object still covers it
        // and its active children. Below it the own switch is enough, because an inactive child
        // ends the descent and hides its whole branch.
        if (!includeInactive && !(isRoot ? true : o._activeSelf)) return null;
        var c = o.GetComponent<T>();
        if (c != null) return c;
        // By index: a foreach over the read-only list would make an enumerator per object searched.
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindInTree<T>(children[i].Object, includeInactive, false);
            if (r != null) return r;
        }
        return null;
    }

    private static void CollectInTree<T>(SceneObject o, bool includeInactive, List<T> list, bool isRoot) where T : class
    {
        if (!includeInactive && !isRoot && !o._activeSelf) return;
        foreach (var c in o.ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) CollectInTree(children[i].Object, includeInactive, list, false);
    }

    /// <summary>
    /// Rewrites the scene reference through the whole subtree but leaves the scenes' root lists
    /// alone; `SetParent` keeps those.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Node.Children) c.Object.MoveToScene(scene);
    }

    public override string ToString() => Name;
}
