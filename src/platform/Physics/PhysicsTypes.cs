using System.Numerics;

namespace Mina.Platform;

/// <summary>Base of every collider on a scene object (box, sphere, capsule, mesh, character capsule).</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never blocks.</summary>
    public bool IsTrigger;
    public Vector3 Center;

    public string ObjectTag => Object.Tag;
    public int ObjectLayer => Object.Layer;
}

/// <summary>Two solid colliders began touching.</summary>
public sealed class Collision
{
    public Collision(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = other; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }
    public Collider Collider { get; }
    public SceneObject Object => Collider.Object;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}

/// <summary>The character capsule hit a collider while moving.</summary>
public readonly record struct CapsuleHit(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    public SceneObject Object => Collider.Object;
}
