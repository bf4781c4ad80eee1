namespace Mina.Platform.Core;

// Objects and components coming and going: creation, enabling, activity changes, destruction.
public sealed partial class World
{
    /// <summary>A new active object in the current scene (or under a parent).</summary>
    public SceneObject CreateObject(string name, SceneNode? parent = null)
    {
        var scene = parent?.Object.Scene ?? Scenes.ActiveScene ?? EnsureScene();
        var o = new SceneObject(this, scene, name);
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
        if (_building == 0 && o.ActiveInHierarchy) Awaken(c);
        return c;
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

    private void AwakenTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        foreach (var c in o.ComponentList.ToArray()) if (!c.IsDestroyed) Awaken(c);
        foreach (var child in o.Node.Children.ToArray()) AwakenTree(child.Object);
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
        foreach (var c in o.ComponentList.ToArray())
        {
            Routines.StopAll(c);
            GoDead(c);
        }
        foreach (var child in o.Node.Children.ToArray())
            if (child.Object.ActiveSelf) SleepTree(child.Object);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        Routines.StopAll(c);
        GoDead(c);
        c.IsDestroyed = true;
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
        foreach (var c in o.ComponentList.ToArray())
        {
            Routines.StopAll(c);
            GoDead(c);
        }
        foreach (var child in o.Node.Children.ToArray()) SleepForDestroy(child.Object);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.Created) CallHook(c, Hook.Destroyed);
        }
        foreach (var child in o.Node.Children.ToArray()) MarkDestroyed(child.Object);
    }
}
