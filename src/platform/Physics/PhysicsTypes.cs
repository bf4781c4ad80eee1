using System.Numerics;

namespace Mina.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one fixed step (mass counts).</summary>
    Force,
    /// <summary>An acceleration applied over one fixed step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instantaneous impulse (mass counts).</summary>
    Impulse,
    /// <summary>An instantaneous change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Where the character capsule touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>What a ray or a shape cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the query.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>Index of the hit triangle in a mesh collider's index list (triangle n uses indices 3n..3n+2); −1 otherwise.</summary>
    public int TriangleIndex;
    /// <summary>Texture coordinate at the hit point on a mesh collider that has coordinates; zero otherwise.</summary>
    public Vector2 TextureCoord;
    /// <summary>Weights of the hit triangle's three corners at the hit point (mesh colliders only).</summary>
    public Vector3 Barycentric;

    public readonly SceneObject Object => Collider.Object;
    public readonly SceneNode Node => Collider.Node;
    public readonly string Tag => Collider.Object.Tag;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public override readonly string ToString() => $"{Collider?.Object.Name} at {Point}, distance {Distance}";
}

/// <summary>Two solid colliders began touching. The physics world fills the same report object for
/// every delivery, so a report is only good during the call that receives it: copy what you keep.</summary>
public sealed class Collision
{
    public Collision(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Set(other, point, normal, relativeVelocity);
    }

    internal void Set(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = other; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side.</summary>
    public Collider Collider { get; private set; } = null!;
    public SceneObject Object => Collider.Object;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>A point of the contact in world space.</summary>
    public Vector3 Point { get; private set; }
    /// <summary>Contact normal pointing from the other collider toward the one receiving the report.</summary>
    public Vector3 Normal { get; private set; }
    /// <summary>Velocity of the receiving side minus the other's.</summary>
    public Vector3 RelativeVelocity { get; private set; }
}

/// <summary>The character capsule hit a collider while moving.</summary>
public readonly record struct CapsuleHit(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    public SceneObject Object => Collider.Object;
    public SceneNode Node => Collider.Node;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
