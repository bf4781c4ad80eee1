/*
 * Builds scene objects by chained calls: Object and Child create one through World.CreateObject,
 * and the other methods change the object they are called on and return it. Child returns the new
 * child, not the parent, so later calls in the chain apply to the child.
 */
using System.Numerics;

namespace Mina.Platform.SceneGraph;

/// <summary>A small fluent vocabulary for building scenes in code.</summary>
public static class SceneBuilder
{
    public static SceneObject Object(this World w, string name, Vector3? position = null, SceneNode? parent = null)
    {
        var o = w.CreateObject(name, parent);
        // Relative to the parent: (1, 0, 0) under an unrotated, unscaled parent at (5, 0, 0) lands
        // at (6, 0, 0).
        if (position is Vector3 p) o.Node.LocalPosition = p;
        return o;
    }

    public static SceneObject Child(this SceneObject parent, string name, Vector3? localPosition = null)
    {
        var o = parent.World.CreateObject(name, parent.Node);
        if (localPosition is Vector3 p) o.Node.LocalPosition = p;
        return o;
    }

    public static SceneObject At(this SceneObject o, Vector3 localPosition) { o.Node.LocalPosition = localPosition; return o; }
    public static SceneObject At(this SceneObject o, float x, float y, float z) => o.At(new Vector3(x, y, z));
    public static SceneObject Rotated(this SceneObject o, float x, float y, float z) { o.Node.LocalRotation = MathUtil.Euler(x, y, z); return o; }
    public static SceneObject Scaled(this SceneObject o, Vector3 s) { o.Node.LocalScale = s; return o; }
    public static SceneObject Scaled(this SceneObject o, float x, float y, float z) => o.Scaled(new Vector3(x, y, z));
    public static SceneObject Tagged(this SceneObject o, string tag) { o.Tag = tag; return o; }
    public static SceneObject OnLayer(this SceneObject o, int layer) { o.Layer = layer; return o; }
    public static SceneObject Inactive(this SceneObject o) { o.SetActive(false); return o; }

    /// <summary>Adds a component and sets its fields, as a level designer would.</summary>
    public static SceneObject With<T>(this SceneObject o, Action<T>? set = null) where T : Component, new()
    {
        var c = new T();
        // Runs before attaching, so hooks called from then on see the fields set. Inside the
        // callback Object, Node and World throw, and setting Enabled only stores the flag.
        set?.Invoke(c);
        o.AddComponent(c);
        return o;
    }

    public static SceneObject With<T>(this SceneObject o, out T component, Action<T>? set = null) where T : Component, new()
    {
        // Handed out for later wiring, since the return value stays the object.
        component = new T();
        set?.Invoke(component);
        o.AddComponent(component);
        return o;
    }
}
