namespace Mina.Platform.Core;

// Objects and components coming and going: creation, enabling, activity changes, destruction.
public sealed partial class World
{
    /// <summary>A new active object in the current scene (or under a parent).</summary>
    public SceneObject CreateObject(string name, SceneNode? parent = null)
    {
        var scene = parent?.Object.Scene ?? Scenes.ActiveScene ?? EnsureScene();
        var o = new SceneObject(this, scene, name);
        _objectCount++;
        if (_walkChildren.Capacity < _objectCount) _walkChildren.EnsureCapacity(_objectCount);
        if (parent != null) o.Node.SetParent(parent, keepWorldPose: false);
        else scene.AddRoot(o);
        return o;
    }

    /// <summary>Keeps an object (and its children) across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Node.Parent != null) o.Node.SetParent(null);
        o.Scene?.RemoveRoot(o);
        o.MoveToScene(_keptScene);
        _keptScene.AddRoot(o);
        MarkKept(o, true);
    }

    private static void MarkKept(SceneObject o, bool kept)
    {
        o.KeptAcrossLoads = kept;
        foreach (var c in o.Node.Children) MarkKept(c.Object, kept);
    }

    internal T AddComponent<T>(SceneObject o, T c) where T : Component
    {
        if (c.IsAttached) throw new InvalidOperationException($"{c.GetType().Name} is already attached");
        if (o.IsDestroyed) throw new InvalidOperationException($"'{o.Name}' is destroyed");
        c.Attach(o);
        o.ComponentList.Add(c);
        Reserve(HookTable.For(c.GetType()), +1);
        if (_building == 0)
        {
            Prepare(c);
            if (o.ActiveInHierarchy) Awaken(c);
        }
        return c;
    }

    private void Prepare(Component c)
    {
        if (c.Prepared) return;
        c.Prepared = true;
        if (HookTable.For(c.GetType()).Prepare) CallHook(c, Hook.Prepare);
    }

    /// <summary>Prepares every component under <paramref name="o"/>, active or not. By index, not over
    /// copies: what a hook adds on the way is prepared too, in the same pass.</summary>
    private void PrepareTree(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) Prepare(comps[i]);
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) PrepareTree(children[i].Object);
    }

    /// <summary>Destroys an object, its children and their components at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.DestroyQueued) return;
        o.DestroyQueued = true;
        _destroyObjects.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || _destroyComponents.Contains(c)) return;
        _destroyComponents.Add(c);
    }

    // Components and objects not yet destroyed, by the lists they may join. The tick lists and the
    // walk stacks keep room for all of them (and for the holes left by switching off), taken while
    // the scene is built: an object switched on in play for the first time then grows no list.
    private int _objectCount, _componentCount, _frameCount, _physicsCount;

    private void Reserve(HookTable hooks, int change)
    {
        _componentCount += change;
        if (hooks.Frame) _frameCount += change;
        if (hooks.Physics) _physicsCount += change;
        if (change < 0) return;
        Room(_frameList, _frameCount);
        Room(_physicsList, _physicsCount);
        Room(_pendingFirst, _componentCount);
        if (_walkComponents.Capacity < _componentCount) _walkComponents.EnsureCapacity(_componentCount);
    }

    private static void Room(List<Component?> list, int members)
    {
        int want = members + members / 2 + 64;
        if (list.Capacity < want) list.EnsureCapacity(want);
    }

    // The tree walks below go over a copy of each object's components and children, because a hook
    // may add, move or switch off objects on the way. The copies sit on these shared stacks: a walk
    // pushes its object's lists, a nested walk pushes above them and pops back to where it began,
    // so switching objects on and off allocates nothing once the stacks have grown.
    private readonly List<Component> _walkComponents = new();
    private readonly List<SceneNode> _walkChildren = new();

    private int PushComponents(SceneObject o)
    {
        int start = _walkComponents.Count;
        _walkComponents.AddRange(o.ComponentList);
        return start;
    }

    private int PushChildren(SceneObject o)
    {
        int start = _walkChildren.Count;
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) _walkChildren.Add(children[i]);
        return start;
    }

    private void PopComponents(int start) => _walkComponents.RemoveRange(start, _walkComponents.Count - start);
    private void PopChildren(int start) => _walkChildren.RemoveRange(start, _walkChildren.Count - start);

    private void AwakenTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        int start = PushComponents(o), end = _walkComponents.Count;
        try { for (int i = start; i < end; i++) { var c = _walkComponents[i]; if (!c.IsDestroyed) Awaken(c); } }
        finally { PopComponents(start); }
        start = PushChildren(o); end = _walkChildren.Count;
        try { for (int i = start; i < end; i++) AwakenTree(_walkChildren[i].Object); }
        finally { PopChildren(start); }
    }

    /// <summary>First creation of a component whose object is active, then its enable.</summary>
    private void Awaken(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            if (!HookTable.For(c.GetType()).FirstFrame) c.FirstFrameDone = true;
            CallHook(c, Hook.Created);
        }
        if (c.Enabled && c.Object.ActiveInHierarchy && !c.IsDestroyed) GoLive(c);
    }

    private void GoLive(Component c)
    {
        if (c.Live) return;
        c.Live = true;
        var hooks = HookTable.For(c.GetType());
        if (hooks.Frame) { c.FrameSlot = _frameList.Count; _frameList.Add(c); }
        if (hooks.Physics) { c.PhysicsSlot = _physicsList.Count; _physicsList.Add(c); }
        if (!c.FirstFrameDone && c.PendingSlot < 0) { c.PendingSlot = _pendingFirst.Count; _pendingFirst.Add(c); }
        CallHook(c, Hook.Enabled);
    }

    private void GoDead(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        if (c.FrameSlot >= 0) { _frameList[c.FrameSlot] = null; c.FrameSlot = -1; _frameHoles++; }
        if (c.PhysicsSlot >= 0) { _physicsList[c.PhysicsSlot] = null; c.PhysicsSlot = -1; _physicsHoles++; }
        if (c.PendingSlot >= 0) { _pendingFirst[c.PendingSlot] = null; c.PendingSlot = -1; _pendingHoles++; }
        CallHook(c, Hook.Disabled);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (_building > 0 || !c.Created || c.IsDestroyed) return;
        bool shouldLive = c.Enabled && c.Object.ActiveInHierarchy;
        if (shouldLive) GoLive(c); else GoDead(c);
    }

    /// <summary>An object's own flag or parent changed: wake or put to sleep the part of its subtree whose activity changed.</summary>
    internal void HierarchyActivityChanged(SceneObject o, bool wasActive)
    {
        if (_building > 0) return;
        bool now = o.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) AwakenTree(o); else SleepTree(o);
    }

    private void SleepTree(SceneObject o)
    {
        // Children with their own flag off were inactive already.
        int start = PushComponents(o), end = _walkComponents.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = _walkComponents[i];
                Routines.StopAll(c);
                GoDead(c);
            }
        }
        finally { PopComponents(start); }
        start = PushChildren(o); end = _walkChildren.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var child = _walkChildren[i].Object;
                if (child.ActiveSelf) SleepTree(child);
            }
        }
        finally { PopChildren(start); }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        Routines.StopAll(c);
        GoDead(c);
        c.IsDestroyed = true;
        Reserve(HookTable.For(c.GetType()), -1);
        if (c.Created) CallHook(c, Hook.Destroyed);
        c.Object.ComponentList.Remove(c);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Disable hooks run while the object still reads as active, then destroy hooks, children after parents.
        SleepForDestroy(o);
        MarkDestroyed(o);
        o.Node.DetachFromParentForDestroy();
        o.Scene?.RemoveRoot(o);
    }

    private void SleepForDestroy(SceneObject o)
    {
        int start = PushComponents(o), end = _walkComponents.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = _walkComponents[i];
                Routines.StopAll(c);
                GoDead(c);
            }
        }
        finally { PopComponents(start); }
        start = PushChildren(o); end = _walkChildren.Count;
        try { for (int i = start; i < end; i++) SleepForDestroy(_walkChildren[i].Object); }
        finally { PopChildren(start); }
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        _objectCount--;
        int start = PushComponents(o), end = _walkComponents.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = _walkComponents[i];
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                Reserve(HookTable.For(c.GetType()), -1);
                if (c.Created) CallHook(c, Hook.Destroyed);
            }
        }
        finally { PopComponents(start); }
        start = PushChildren(o); end = _walkChildren.Count;
        try { for (int i = start; i < end; i++) MarkDestroyed(_walkChildren[i].Object); }
        finally { PopChildren(start); }
    }
}
