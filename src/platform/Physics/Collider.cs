using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mina.Platform.Physics;

/// <summary>Base of every collider on a scene object (box, sphere, capsule, mesh, character capsule).
/// A collider takes part in physics while it is enabled and its object is active. Without a
/// <see cref="Rigidbody"/> on its object or an ancestor it is static and follows its node.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports overlaps and never blocks.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; GeometryChanged(); }
    }

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; GeometryChanged(); }
    }

    public string ObjectTag => Object.Tag;
    public int ObjectLayer => Object.Layer;

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool IsInPhysics => Binding != null;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Binding != null) return Binding.Rigidbody;
            if (!IsAttached || this is CharacterCapsule) return null;
            for (var n = Node; n != null; n = n.Parent)
            {
                var rb = n.Object.GetComponent<Rigidbody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    /// <summary>World-space bounds of the shape at the node's current pose.</summary>
    public Bounds Bounds => IsAttached ? ComputeBounds() : default;

    /// <summary>Casts a ray against this collider only (it must be in the physics world).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (Registry == null) return false;
        return Registry.RaycastOne(this, origin, direction, maxDistance, out hit);
    }

    // Bookkeeping kept by the physics world.
    internal PhysicsWorld? Registry;
    internal ColliderBinding? Binding;
    internal int Id;
    internal int Slot = -1;
    /// <summary>A bad setting made before the collider could log it.</summary>
    internal string? PendingWarning;

    /// <summary>A collider switched off, kept with its shape (and, static, its body) ready for the next switch-on.</summary>
    internal ColliderBinding? Parked;
    /// <summary>Counts changes of size, centre and trigger flag: a parked binding of an older geometry is not used.</summary>
    internal int GeometryVersion;

    // A collider that waits switched off at load (most of a level's volumes, a player before the
    // game starts) is made ready now, so switching it on in play only adds its shape.
    protected sealed override void OnPrepare()
    {
        if (!(Enabled && Object.ActiveInHierarchy)) World.Physics.Park(this);
    }

    protected sealed override void OnEnabled() => World.Physics.Register(this);
    protected sealed override void OnDisabled() => Registry?.Unregister(this, park: !Object.DestroyQueued);
    protected sealed override void OnDestroyed()
    {
        Registry?.Unregister(this, park: false);
        if (Parked != null) World.Physics.DropParkedBody(Parked);
        Parked = null;
    }

    /// <summary>Size, centre or trigger flag changed: rebuild the physics shape.</summary>
    protected void GeometryChanged()
    {
        GeometryVersion++;
        Registry?.Rebind(this);
    }

    /// <summary>Builds the convex shape in the collider's frame: the shape sits at <paramref name="offset"/>
    /// turned by <paramref name="rotation"/>, both relative to the node (offset already scaled).
    /// Returns null (with a reason) when the collider cannot be built.</summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation, out string? problem);

    internal abstract Bounds ComputeBounds();

    /// <summary>Mesh colliders build many triangle shapes instead of one convex shape.</summary>
    internal virtual bool IsMesh => false;

    private protected static float SafeSize(float v) => MathF.Max(MathF.Abs(float.IsFinite(v) ? v : 0f), 1e-4f);

    public override string ToString() => IsAttached ? $"{GetType().Name} on '{Object.Name}'" : GetType().Name;
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; GeometryChanged(); }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation, out string? problem)
    {
        offset = Center * scale;
        rotation = Quaternion.Identity;
        problem = null;
        var s = Vector3.Abs(_size * scale);
        if (!PhysicsMath.IsFinite(s)) { problem = $"box size {_size} is not a number"; return null; }
        return new OwnedBox(this, new JVector(SafeSize(s.X), SafeSize(s.Y), SafeSize(s.Z)));
    }

    internal override Bounds ComputeBounds()
    {
        var scale = Node.LossyScale;
        var c = Node.TransformPoint(Center);
        return PhysicsMath.OrientedBoxBounds(c, Vector3.Abs(_size * scale) * 0.5f, Node.Rotation);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; GeometryChanged(); }
    }

    internal float ScaledRadius(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation, out string? problem)
    {
        offset = Center * scale;
        rotation = Quaternion.Identity;
        problem = null;
        float r = ScaledRadius(scale);
        if (!float.IsFinite(r)) { problem = $"sphere radius {_radius} is not a number"; return null; }
        return new OwnedSphere(this, SafeSize(r));
    }

    internal override Bounds ComputeBounds()
    {
        float r = ScaledRadius(Node.LossyScale);
        return new Bounds(Node.TransformPoint(Center), new Vector3(r));
    }
}

/// <summary>A capsule: a cylinder of <see cref="Radius"/> capped by half-spheres, <see cref="Height"/> long
/// from end to end, along the node's local <see cref="Direction"/> axis (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; GeometryChanged(); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; GeometryChanged(); }
    }

    /// <summary>Axis of the capsule: 0 x, 1 y (the default), 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                // Said when the collider joins physics (or now, if it already has).
                PendingWarning = $"capsule direction {value} is not 0 (x), 1 (y) or 2 (z); keeping {_direction}";
                if (Registry != null) Registry.FlushWarning(this);
                return;
            }
            if (_direction == value) return;
            _direction = value;
            GeometryChanged();
        }
    }

    internal void Scaled(Vector3 scale, out float radius, out float height)
    {
        var a = Vector3.Abs(scale);
        float along = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        radius = MathF.Abs(_radius) * across;
        height = MathF.Max(MathF.Abs(_height) * along, 2f * radius);
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation, out string? problem)
    {
        offset = Center * scale;
        rotation = PhysicsMath.AxisRotation(_direction);
        problem = null;
        Scaled(scale, out float r, out float h);
        if (!float.IsFinite(r) || !float.IsFinite(h)) { problem = $"capsule radius {_radius} or height {_height} is not a number"; return null; }
        r = SafeSize(r);
        return new OwnedCapsule(this, r, MathF.Max(0f, h - 2f * r));
    }

    /// <summary>Gives a shape built by this collider the size it has at <paramref name="scale"/>;
    /// false when that size is not a number (the shape is then left as it was).</summary>
    internal bool Resize(OwnedCapsule shape, Vector3 scale, out Vector3 offset)
    {
        offset = Center * scale;
        Scaled(scale, out float r, out float h);
        if (!float.IsFinite(r) || !float.IsFinite(h)) return false;
        r = SafeSize(r);
        shape.Radius = r;
        shape.Length = MathF.Max(0f, h - 2f * r);
        return true;
    }

    internal override Bounds ComputeBounds()
    {
        Scaled(Node.LossyScale, out float r, out float h);
        var c = Node.TransformPoint(Center);
        var axis = Vector3.Transform(Vector3.Transform(Vector3.UnitY, PhysicsMath.AxisRotation(_direction)), Node.Rotation);
        float half = MathF.Max(0f, h * 0.5f - r);
        var ext = Vector3.Abs(axis) * half + new Vector3(r);
        return new Bounds(c, ext);
    }
}
