using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mina.Platform.Physics;

/// <summary>How a collider sits in the simulation: the body carrying its shapes and where they are.</summary>
internal sealed class ColliderBinding
{
    public ColliderBinding(Collider collider) { Collider = collider; }

    public readonly Collider Collider;
    public JBody Body = null!;
    /// <summary>Static colliders and character capsules have a body of their own.</summary>
    public bool OwnsBody;
    public Rigidbody? Rigidbody;
    public RigidBodyShape[] Shapes = Array.Empty<RigidBodyShape>();
    /// <summary>Mesh colliders: vertices in body space.</summary>
    public Vector3[]? MeshVertices;
    /// <summary>Mesh colliders: the tree rays find the triangles by, in body space (items number <see cref="Shapes"/>).</summary>
    public MeshRayTree? MeshTree;
    public Vector3 Offset;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 RelPosition;
    public Quaternion RelRotation = Quaternion.Identity;
    public Vector3 Scale;
    public int Version = -1;
    public int GeometryVersion;
    public bool IsTrigger;
    public int StaticSlot = -1;
    public int MoverSlot = -1;
    // A static box's frame in world space, kept for fast ray tests.
    public Vector3 BoxCenter, BoxAxisX, BoxAxisY, BoxAxisZ, BoxHalf;
    public bool BoxCached;

    public void CacheBox()
    {
        if (Shapes.Length != 1 || Shapes[0] is not OwnedBox box || Rigidbody != null) { BoxCached = false; return; }
        var q = PhysicsMath.Q(Body.Orientation);
        var m = Matrix4x4.CreateFromQuaternion(q);
        BoxAxisX = new Vector3(m.M11, m.M12, m.M13);
        BoxAxisY = new Vector3(m.M21, m.M22, m.M23);
        BoxAxisZ = new Vector3(m.M31, m.M32, m.M33);
        BoxCenter = PhysicsMath.V(Body.Position);
        BoxHalf = PhysicsMath.V(box.Size) * 0.5f;
        BoxCached = true;
    }

    public bool IsCapsule => Collider is CharacterCapsule;
    public bool IsMover => Rigidbody != null || IsCapsule;
}

/// <summary>Rigid-body physics of one world, on Jitter2: colliders, bodies, the character capsule,
/// ray and shape queries, trigger and collision reports. Reached as <c>world.Physics</c>.</summary>
/// <remarks>
/// Each fixed step: nodes moved outside physics are synced into it, gathered forces are applied,
/// the simulation advances, moved bodies are written back to their nodes, then overlaps are
/// compared with the last step's and the reports delivered. Queries see the physics world as of the
/// last step or <see cref="SyncTransforms"/>; a character capsule's move counts at once.
/// </remarks>
public sealed partial class PhysicsWorld : WorldSystem
{
    private readonly Jitter2.World _jw;
    // Sized for a level: the first colliders switched on in play grow nothing.
    private readonly List<Collider> _colliders = new(256);
    private readonly List<ColliderBinding> _statics = new(256);
    private readonly List<ColliderBinding> _movers = new(16);
    private readonly List<Rigidbody> _bodies = new(16);
    private readonly HashSet<Collider> _warned = new();
    private int _nextId = 1;
    private Vector3 _gravity = Setup.Standard.Gravity;

    public PhysicsWorld()
    {
        var setup = Setup.Standard;
        _jw = TakeAhead(setup, out _probe) ?? NewSimulation(setup, out _probe);
        _jw.PreSubStep += _ => ApplyLowFriction();
        InitQueries();
        _moverTree.Reserve(MoverRoom);
    }

    // The shapes the per-thread warm-ups collide: the same ones each time, so warming takes no new numbers.
    private readonly Probe _probe;

    /// <summary>Makes what the simulation keeps per thread (the collision solver's working memory, the
    /// contact and constraint lists) for the calling thread as well. A world built on one thread and
    /// stepped on another calls this once on the stepping thread, so its first contacts allocate nothing.</summary>
    public void WarmThisThread()
    {
        WarmNarrowPhase(_probe.Sphere, _probe.Box);
        SimulationRoom.Reserve(_jw, Setup.Standard.Contacts, Setup.Standard.Nodes);
    }

    private static bool BothStatic(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape sa && b is RigidBodyShape sb
        && sa.RigidBody.MotionType == MotionType.Static && sb.RigidBody.MotionType == MotionType.Static;

    // The collision solver sets up its working memory on first use, once per thread; pay for that
    // here, at load, rather than on the first contact of play.
    private static void WarmNarrowPhase(SphereShape a, BoxShape b)
    {
        var o = JQuaternion.Identity;
        NarrowPhase.Collision(a, b, o, o, JVector.Zero, new JVector(0.4f, 0f, 0f), out _, out _, out _, out _);
        NarrowPhase.Overlap(a, b, o, o, JVector.Zero, new JVector(0.4f, 0f, 0f));
        // A resting contact's several points come from a manifold whose table is made on its first use.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
    }

    // The engine takes the larger friction of a contact's two bodies; a body set below the
    // default (a player that must slide along walls) gets the smaller one instead.
    private void ApplyLowFriction()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body == null || rb.Friction >= Rigidbody.DefaultFriction) continue;
            foreach (var a in rb.Body.Contacts)
            {
                ref var data = ref a.Handle.Data;
                data.Friction = MathF.Min(a.Body1.Friction, a.Body2.Friction);
            }
        }
    }

    /// <summary>Acceleration of every body that uses gravity; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { World.Log.Warning($"Gravity {value} is not a number; keeping {_gravity}"); return; }
            _gravity = value;
            _jw.Gravity = PhysicsMath.J(value);
        }
    }

    /// <summary>Whether queries hit trigger volumes unless a query says otherwise. True by default.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Colliders currently in the physics world.</summary>
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    internal IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Benchmarks: count what the simulation library allocates inside its steps.</summary>
    internal bool MeasureAllocations;
    internal long SimulationAllocated;

    /// <summary>The underlying simulation (benchmarks measure it on its own).</summary>
    internal Jitter2.World Simulation => _jw;

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.Registry == this) return;
        c.Registry = this;
        if (c.Id == 0) c.Id = _nextId++;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        Bind(c);
    }

    internal void Unregister(Collider c, bool park = false)
    {
        if (c.Registry != this) return;
        EndPairs(c);
        if (c.Binding != null)
        {
            if (park && CanPark(c.Binding)) Detach(c.Binding);
            else if (park && CanParkAttached(c.Binding)) ParkAttached(c.Binding);
            else Unbind(c.Binding);
        }
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.Slot] = moved;
        moved.Slot = c.Slot;
        _colliders.RemoveAt(last);
        c.Slot = -1;
        c.Registry = null;
        FlushEvents();
    }

    /// <summary>A collider's geometry or trigger flag changed.</summary>
    internal void Rebind(Collider c)
    {
        if (c.Registry != this) return;
        bool wasTrigger = c.Binding?.IsTrigger ?? c.IsTrigger;
        if (c.Binding != null) Unbind(c.Binding);
        if (wasTrigger != c.IsTrigger)
        {
            EndPairs(c);
            FlushEvents();
        }
        if (c.Registry == this) Bind(c);
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb.Registry == this) return;
        rb.Registry = this;
        var kept = rb.Waiting;
        if (kept != null)
        {
            rb.Waiting = null;
            RemoveSame(_waitingBodies, rb);
        }
        rb.CreateBody(_jw, kept);
        rb.Slot = _bodies.Count;
        _bodies.Add(rb);
        // Colliders already in physics below this body now move with it.
        rb.Object.GetComponentsInChildren(_below);
        for (int i = 0; i < _below.Count; i++)
        {
            var c = _below[i];
            if (c.Registry == this && c is not CharacterCapsule && c is not MeshCollider && FindBody(c) == rb)
                Rebind(c);
        }
        _below.Clear();
    }

    private readonly List<Collider> _below = new(8);
    private readonly List<ColliderBinding> _leaving = new(8);
    // Bodies kept switched off; one never switched on hears nothing when destroyed, so the scene's unload lets them go.
    private readonly List<Rigidbody> _waitingBodies = new(8);

    /// <summary>At load: a body that starts switched off gets its simulation body now.</summary>
    internal void PrepareBody(Rigidbody rb)
    {
        if (rb.Registry != null || rb.Waiting != null) return;
        var b = Rigidbody.MakeBody(_jw, rb);
        b.MotionType = MotionType.Static;
        rb.Waiting = b;
        _waitingBodies.Add(rb);
    }

    internal void DropWaitingBody(Rigidbody rb)
    {
        if (rb.Waiting == null) return;
        RemoveSame(_waitingBodies, rb);
        if (!_released) _jw.Remove(rb.Waiting);
        rb.Waiting = null;
    }

    /// <summary>A body switched off (<paramref name="park"/>) stays in the simulation, shapeless and
    /// static, for the next switch-on; its colliders going with it keep their shapes.</summary>
    internal void UnregisterBody(Rigidbody rb, bool park = false)
    {
        if (rb.Registry != this) return;
        _leaving.Clear();
        _leaving.AddRange(rb.Attached);
        foreach (var b in _leaving)
        {
            var c = b.Collider;
            if (park && !(c.Enabled && c.Object.ActiveInHierarchy) && CanParkAttached(b)) ParkAttached(b);
            else Unbind(b);
        }
        // Read what the body knows before it leaves the simulation.
        var body = rb.Body;
        rb.ReleaseBody();
        if (body != null)
        {
            if (park)
            {
                body.MotionType = MotionType.Static;
                rb.Waiting = body;
                _waitingBodies.Add(rb);
            }
            else _jw.Remove(body);
        }
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[rb.Slot] = moved;
        moved.Slot = rb.Slot;
        _bodies.RemoveAt(last);
        rb.Slot = -1;
        rb.Registry = null;
        // Its colliders staying on become static, or join a body further up.
        foreach (var b in _leaving)
            if (b.Collider.Registry == this && b.Collider.Binding == null && b.Collider.Enabled && b.Collider.Object.ActiveInHierarchy)
                Bind(b.Collider);
        _leaving.Clear();
    }

    internal void UpdateMass(Rigidbody rb)
    {
        if (rb.Body != null && rb.Registry == this) rb.Body.SetMassInertia(rb.Mass);
    }

    private Rigidbody? FindBody(Collider c)
    {
        for (var n = c.Node; n != null; n = n.Parent)
        {
            var comps = n.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Registry == this && rb.Body != null) return rb;
        }
        return null;
    }

    internal void FlushWarning(Collider c)
    {
        if (c.PendingWarning == null) return;
        World.Log.Warning($"{c.GetType().Name} on '{c.Object.Name}': {c.PendingWarning}");
        c.PendingWarning = null;
    }

    private void Bind(Collider c)
    {
        FlushWarning(c);
        var node = c.Node;
        var scale = node.LossyScale;
        if (c.Parked is { } parked)
        {
            c.Parked = null;
            if (parked.Scale == scale && parked.GeometryVersion == c.GeometryVersion && parked.IsTrigger == c.IsTrigger)
            {
                var body = FindBody(c);
                if (parked.Rigidbody == null && body == null) { Attach(parked); return; }
                if (parked.Rigidbody != null && parked.Rigidbody == body) { AttachToBody(parked); return; }
                // Its body comes on in the same switch-on, after it: it takes the collider on then.
                if (parked.Rigidbody is { Registry: null, Enabled: true } coming && coming.Object.ActiveInHierarchy && body == null)
                {
                    c.Parked = parked;
                    return;
                }
            }
            DropParkedBody(parked);
        }
        var b = new ColliderBinding(c) { Scale = scale, IsTrigger = c.IsTrigger, GeometryVersion = c.GeometryVersion };

        if (c is MeshCollider mesh)
        {
            var build = mesh.BuildTriangles(scale, out var problem, out var warning);
            if (build == null)
            {
                World.Log.Error($"MeshCollider on '{c.Object.Name}' {problem}; it takes no part in physics");
                return;
            }
            if (warning != null) World.Log.Warning($"MeshCollider on '{c.Object.Name}' {warning}");
            if (FindBody(c) != null && _warned.Add(c))
                World.Log.Warning($"MeshCollider on '{c.Object.Name}' lies under a rigid body; it stays static geometry that follows its node");
            b.MeshVertices = build.LocalVertices;
            b.MeshTree = build.Tree;
            b.Shapes = build.Shapes;
            b.OwnsBody = true;
            b.Body = CreateStaticBody(c, node.Position, node.Rotation);
            foreach (var s in build.Shapes) b.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            AddStatic(b);
        }
        else
        {
            var shape = c.BuildShape(scale, out var offset, out var rotation, out var problem);
            if (shape == null)
            {
                World.Log.Error($"{c.GetType().Name} on '{c.Object.Name}': {problem}; it takes no part in physics");
                return;
            }
            b.Offset = offset;
            b.Rotation = rotation;
            if (c is CharacterCapsule)
            {
                b.OwnsBody = true;
                var body = _jw.CreateRigidBody();
                SimulationRoom.BodyMade(body, 32);
                body.Tag = c;
                body.MotionType = MotionType.Kinematic;
                body.AffectedByGravity = false;
                body.Position = PhysicsMath.J(node.TransformPoint(c.Center));
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                b.Body = body;
                b.Shapes = new[] { shape };
                AddMover(b);
            }
            else if (FindBody(c) is Rigidbody rb)
            {
                b.Rigidbody = rb;
                b.Body = rb.Body!;
                ComputeRelative(b, out b.RelPosition, out b.RelRotation);
                var placed = new OwnedTransformed(c, shape, PhysicsMath.J(b.RelPosition), PhysicsMath.M(b.RelRotation));
                b.Body.AddShape(placed, MassInertiaUpdateMode.Preserve);
                b.Body.SetMassInertia(rb.Mass);
                b.Shapes = new RigidBodyShape[] { placed };
                rb.Attached.Add(b);
                AddMover(b);
            }
            else
            {
                b.OwnsBody = true;
                b.Body = CreateStaticBody(c, node.Position + Vector3.Transform(offset, node.Rotation), node.Rotation * rotation);
                b.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                b.Shapes = new[] { shape };
                b.CacheBox();
                AddStatic(b);
            }
        }
        b.Version = node.PoseVersion;
        c.Binding = b;
    }

    // ---------------------------------------------------------------- parked static colliders

    /// <summary>Static boxes, spheres and capsules (no body above them, not meshes), volumes and
    /// solids alike, can wait switched off with their binding, shape and body made.</summary>
    private static bool Parkable(Collider c) => !c.IsMesh && c is not CharacterCapsule;

    private static bool CanPark(ColliderBinding b) =>
        b.OwnsBody && b.Rigidbody == null && b.MeshVertices == null && Parkable(b.Collider);

    // ---------------------------------------------------------------- colliders on a switched-off body

    /// <summary>A box, sphere or capsule on a rigid body can wait switched off with the body (a player
    /// leaving play for a hiding place) keeping its placed shape.</summary>
    private static bool CanParkAttached(ColliderBinding b) =>
        !b.OwnsBody && b.Rigidbody != null && b.Shapes.Length == 1 && b.Shapes[0] is OwnedTransformed;

    private void ParkAttached(ColliderBinding b)
    {
        var rb = b.Rigidbody!;
        b.Body.RemoveShape(b.Shapes[0], MassInertiaUpdateMode.Preserve);
        if (rb.Body == b.Body) b.Body.SetMassInertia(rb.Mass);
        RemoveSame(rb.Attached, b);
        RemoveMover(b);
        b.Body = null!;
        var c = b.Collider;
        if (c.Binding == b) c.Binding = null;
        c.Parked = b;
        _moverTree.StructureDirty = true;
    }

    /// <summary>At load: a box, sphere or capsule under a body that waits switched off gets its shape now.</summary>
    private void ParkOnBody(Collider c, Rigidbody rb)
    {
        if (c.IsMesh || c is CharacterCapsule) return;
        var scale = c.Node.LossyScale;
        var shape = c.BuildShape(scale, out var offset, out var rotation, out _);
        if (shape == null) return; // said when it is switched on
        var b = new ColliderBinding(c) { Scale = scale, IsTrigger = c.IsTrigger, Offset = offset, Rotation = rotation, GeometryVersion = c.GeometryVersion, Rigidbody = rb };
        // Placed on the body when it comes on, where the collider is then.
        b.Shapes = new RigidBodyShape[] { new OwnedTransformed(c, shape, JVector.Zero, JMatrix.Identity) };
        c.Parked = b;
    }

    private void AttachToBody(ColliderBinding b)
    {
        var c = b.Collider;
        var rb = b.Rigidbody!;
        b.Body = rb.Body!;
        ComputeRelative(b, out b.RelPosition, out b.RelRotation);
        var placed = (OwnedTransformed)b.Shapes[0];
        placed.Translation = PhysicsMath.J(b.RelPosition);
        placed.Transformation = PhysicsMath.M(b.RelRotation);
        b.Body.AddShape(placed, MassInertiaUpdateMode.Preserve);
        b.Body.SetMassInertia(rb.Mass);
        rb.Attached.Add(b);
        AddMover(b);
        b.Version = c.Node.PoseVersion;
        c.Binding = b;
    }

    /// <summary>At load: a static collider that starts switched off gets its binding, its shape and
    /// its body now. The body waits in the simulation without the shape, touching nothing.</summary>
    internal void Park(Collider c)
    {
        if (c.Registry != null || c.Parked != null) return;
        if (c.AttachedRigidbody is Rigidbody rb)
        {
            ParkOnBody(c, rb);
            return;
        }
        if (!Parkable(c)) return;
        var node = c.Node;
        var scale = node.LossyScale;
        var shape = c.BuildShape(scale, out var offset, out var rotation, out _);
        if (shape == null) return; // said when it is switched on
        var b = new ColliderBinding(c) { Scale = scale, IsTrigger = c.IsTrigger, Offset = offset, Rotation = rotation, OwnsBody = true, GeometryVersion = c.GeometryVersion };
        b.Shapes = new[] { shape };
        b.Body = CreateStaticBody(c, node.Position + Vector3.Transform(offset, node.Rotation), node.Rotation * rotation);
        c.Parked = b;
        _parked.Add(b);
    }

    // Volumes waiting switched off with a body: one never switched on hears nothing when it is
    // destroyed, so the scene's unload lets their bodies go.
    private readonly List<ColliderBinding> _parked = new(64);

    private void Attach(ColliderBinding b)
    {
        var c = b.Collider;
        var node = c.Node;
        // The body was made at load, or stayed when the collider was last switched off: a body made in
        // play allocates. Only the shape comes and goes, into and out of the simulation's tree, at the
        // same moments as ever, so the tree and the pairs it finds are as they were.
        var position = PhysicsMath.J(node.Position + Vector3.Transform(b.Offset, node.Rotation));
        var orientation = PhysicsMath.J(node.Rotation * b.Rotation);
        if (b.Body == null) b.Body = CreateStaticBody(c, PhysicsMath.V(position), PhysicsMath.Q(orientation));
        else
        {
            RemoveSame(_parked, b);
            // Moving a body wakes it for a step: only a real move does.
            if (b.Body.Position != position) b.Body.Position = position;
            if (b.Body.Orientation != orientation) b.Body.Orientation = orientation;
        }
        b.Body.AddShape(b.Shapes[0], MassInertiaUpdateMode.Preserve);
        b.CacheBox();
        AddStatic(b);
        b.Version = node.PoseVersion;
        c.Binding = b;
    }

    private void Detach(ColliderBinding b)
    {
        b.Body.RemoveShape(b.Shapes[0], MassInertiaUpdateMode.Preserve);
        RemoveStatic(b);
        var c = b.Collider;
        if (c.Binding == b) c.Binding = null;
        c.Parked = b;
        _parked.Add(b);
        _staticTree.StructureDirty = true;
        _moverTree.StructureDirty = true;
    }

    /// <summary>A parked collider that will not come back as it was (destroyed, or rebuilt) lets its body go.</summary>
    internal void DropParkedBody(ColliderBinding parked)
    {
        // Closing, the simulation goes whole. A parked collider of a rigid body has no body of its own.
        if (parked.Body == null || _released || !parked.OwnsBody) return;
        RemoveSame(_parked, parked);
        _jw.Remove(parked.Body);
        parked.Body = null!;
    }

    private JBody CreateStaticBody(Collider c, Vector3 position, Quaternion rotation)
    {
        var body = _jw.CreateRigidBody();
        // The set of contacts is made by the first one: make it now (a volume has none). A mesh is
        // touched in many places at once.
        SimulationRoom.BodyMade(body, c.IsTrigger ? 0 : c.IsMesh ? 64 : 3);
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = PhysicsMath.J(position);
        body.Orientation = PhysicsMath.J(rotation);
        return body;
    }

    private void Unbind(ColliderBinding b)
    {
        if (b.OwnsBody) _jw.Remove(b.Body);
        else if (b.Rigidbody != null)
        {
            foreach (var s in b.Shapes) b.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (b.Rigidbody.Body == b.Body) b.Body.SetMassInertia(b.Rigidbody.Mass);
            RemoveSame(b.Rigidbody.Attached, b);
        }
        RemoveStatic(b);
        RemoveMover(b);
        if (b.Collider.Binding == b) b.Collider.Binding = null;
        _staticTree.StructureDirty = true;
        _moverTree.StructureDirty = true;
    }

    // By reference: a list's own Remove makes the type's default comparer on its first use, in play.
    private static void RemoveSame<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }

    // Each takes the entry out by moving the last one into its place. Two methods, not one with a
    // setter passed in: each lambda's delegate is made on its first use, which may come in play.
    private void RemoveStatic(ColliderBinding b)
    {
        int slot = b.StaticSlot;
        if (slot < 0) return;
        int last = _statics.Count - 1;
        var moved = _statics[last];
        _statics[slot] = moved;
        moved.StaticSlot = slot;
        _statics.RemoveAt(last);
        b.StaticSlot = -1;
    }

    private void RemoveMover(ColliderBinding b)
    {
        int slot = b.MoverSlot;
        if (slot < 0) return;
        int last = _movers.Count - 1;
        var moved = _movers[last];
        _movers[slot] = moved;
        moved.MoverSlot = slot;
        _movers.RemoveAt(last);
        b.MoverSlot = -1;
    }

    private void AddStatic(ColliderBinding b) { b.StaticSlot = _statics.Count; _statics.Add(b); _staticTree.StructureDirty = true; }
    private void AddMover(ColliderBinding b) { b.MoverSlot = _movers.Count; _movers.Add(b); _moverTree.StructureDirty = true; }

    /// <summary>Placement of an attached collider's shape in its rigid body's frame.</summary>
    private static void ComputeRelative(ColliderBinding b, out Vector3 relPos, out Quaternion relRot)
    {
        var node = b.Collider.Node;
        var rbNode = b.Rigidbody!.Node;
        var inv = Quaternion.Inverse(rbNode.Rotation);
        var world = node.Position + Vector3.Transform(b.Offset, node.Rotation);
        relPos = Vector3.Transform(world - rbNode.Position, inv);
        relRot = Quaternion.Normalize(inv * node.Rotation * b.Rotation);
    }

    // ---------------------------------------------------------------- node sync

    /// <summary>Makes nodes moved since the last step count for queries now.</summary>
    public void SyncTransforms()
    {
        _moverTree.BoundsDirty = true;
        for (int i = 0; i < _statics.Count; i++)
        {
            var b = _statics[i];
            if (b.Collider.Node.PoseVersion != b.Version && FollowStatic(b)) i--;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            bool moved = rb.Node.PoseVersion != rb.SeenVersion;
            rb.FollowNode();
            var att = rb.Attached;
            for (int k = 0; k < att.Count; k++)
            {
                var b = att[k];
                var node = b.Collider.Node;
                if (node.PoseVersion == b.Version && !moved) continue;
                if (node.LossyScale != b.Scale && !ResizeInPlace(b, node.LossyScale)) { Rebind(b.Collider); k--; continue; }
                if (node != rb.Node)
                {
                    if (!node.IsChildOf(rb.Node) || FindBody(b.Collider) != rb) { Rebind(b.Collider); k--; continue; }
                    FollowAttached(b);
                }
                b.Version = node.PoseVersion;
            }
        }
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (b.IsCapsule && b.Collider.Node.PoseVersion != b.Version && FollowCapsule(b)) i--;
        }
    }

    /// <summary>True when the collider was rebuilt (its slot then holds another binding).</summary>
    private bool FollowStatic(ColliderBinding b)
    {
        var node = b.Collider.Node;
        // Rescaled, or moved in under a body: build it again.
        if (node.LossyScale != b.Scale || (b.MeshVertices == null && FindBody(b.Collider) != null)) { Rebind(b.Collider); return true; }
        if (b.MeshVertices != null)
        {
            b.Body.Position = PhysicsMath.J(node.Position);
            b.Body.Orientation = PhysicsMath.J(node.Rotation);
        }
        else
        {
            var q = node.Rotation;
            b.Body.Position = PhysicsMath.J(node.Position + Vector3.Transform(b.Offset, q));
            b.Body.Orientation = PhysicsMath.J(q * b.Rotation);
            b.CacheBox();
        }
        b.Version = node.PoseVersion;
        _staticTree.BoundsDirty = true;
        return false;
    }

    /// <summary>A capsule on a body that was only rescaled (a player crouching or standing up)
    /// keeps its shape, resized, instead of being built again.</summary>
    private bool ResizeInPlace(ColliderBinding b, Vector3 scale)
    {
        if (b.Collider is not CapsuleCollider capsule || b.Rigidbody == null || b.Shapes.Length != 1
            || b.Shapes[0] is not OwnedTransformed { OriginalShape: OwnedCapsule shape } placed) return false;
        if (!capsule.Resize(shape, scale, out var offset)) return false;
        b.Scale = scale;
        b.Offset = offset;
        ComputeRelative(b, out b.RelPosition, out b.RelRotation);
        placed.Translation = PhysicsMath.J(b.RelPosition);
        placed.Transformation = PhysicsMath.M(b.RelRotation);
        b.Body.SetMassInertia(b.Rigidbody.Mass);
        // Contact points were kept for the old size (a shrunk body would rest on them in mid-air),
        // and a body at rest sleeps: forget them and wake it.
        b.Body.ClearContactCache();
        b.Body.SetActivationState(true);
        _moverTree.BoundsDirty = true;
        return true;
    }

    private void FollowAttached(ColliderBinding b)
    {
        ComputeRelative(b, out var p, out var q);
        if (Vector3.DistanceSquared(p, b.RelPosition) < 1e-12f && MathF.Abs(Quaternion.Dot(q, b.RelRotation)) > 0.9999999f) return;
        b.RelPosition = p;
        b.RelRotation = q;
        var shape = (OwnedTransformed)b.Shapes[0];
        shape.Translation = PhysicsMath.J(p);
        shape.Transformation = PhysicsMath.M(q);
        b.Body.SetMassInertia(b.Rigidbody!.Mass);
    }

    private bool FollowCapsule(ColliderBinding b)
    {
        var node = b.Collider.Node;
        if (node.LossyScale != b.Scale) { Rebind(b.Collider); return true; }
        b.Body.Position = PhysicsMath.J(node.TransformPoint(b.Collider.Center));
        b.Body.Velocity = JVector.Zero;
        b.Version = node.PoseVersion;
        return false;
    }

    /// <summary>The capsule moved its node: put its body there at once.</summary>
    internal void CapsuleMoved(CharacterCapsule c)
    {
        if (c.Binding is ColliderBinding b && c.Node.PoseVersion != b.Version) FollowCapsule(b);
        _moverTree.BoundsDirty = true;
    }

    // ---------------------------------------------------------------- the step

    public override void Simulate(float fixedDeltaTime)
    {
        if (_colliders.Count == 0 && _bodies.Count == 0) return;
        long a = AllocationProbe.On ? AllocationProbe.Begin() : 0;
        SyncTransforms();
        if (World.Pending.Count > 0) JoinPendingNearMovers(fixedDeltaTime);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(fixedDeltaTime);
        if (AllocationProbe.On) { AllocationProbe.End(a, "sync", this); a = AllocationProbe.Begin(); }
        if (MeasureAllocations)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _jw.Step(fixedDeltaTime, false);
            SimulationAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        else _jw.Step(fixedDeltaTime, false);
        if (AllocationProbe.On) { AllocationProbe.End(a, "jitter step", this); a = AllocationProbe.Begin(); }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        _moverTree.BoundsDirty = true;
        UpdateContacts();
        if (AllocationProbe.On) { AllocationProbe.End(a, "contacts", this); a = AllocationProbe.Begin(); }
        FlushEvents();
        if (AllocationProbe.On) AllocationProbe.End(a, "reports", this);
    }

    /// <summary>A body or capsule that could reach rock still waiting to join this step waits for it.
    /// A kinematic body does not: nothing pushes it, and it hears of what it touches once the rock is in.</summary>
    private void JoinPendingNearMovers(float dt)
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            if (m.Shapes.Length == 0 || m.Rigidbody is { IsKinematic: true }) continue;
            var box = m.Shapes[0].WorldBoundingBox;
            for (int s = 1; s < m.Shapes.Length; s++) JBoundingBox.CreateMerged(box, m.Shapes[s].WorldBoundingBox, out box);
            // As far as it could go this step, and a margin for contacts.
            float reach = PhysicsMath.V(m.Body.Velocity).Length() * dt + 0.5f;
            World.Pending.JoinTouching(PhysicsMath.V(box.Min) - new Vector3(reach), PhysicsMath.V(box.Max) + new Vector3(reach));
            if (World.Pending.Count == 0) return;
        }
    }

    public override void SceneLoaded(Scene scene)
    {
        RoomForSleepingIslands();
        // The tree's query keeps a stack per thread, made by the first query on it: ask one here.
        if (_jw.DynamicTree.Root != DynamicTree.NullNode)
        {
            _candidates.Clear();
            _jw.DynamicTree.Query(_candidates, new JBoundingBox(JVector.Zero, JVector.Zero));
            _candidates.Clear();
        }
    }

    // Each step the simulation puts the islands that fall asleep on a stack, grown as needed: the
    // thousand props of a mine, made at load, all fall asleep together a second into play. The
    // library has no way to size it, so room for every island there is is made through its field
    // (a version without that field is left alone, and the growth paid in play).
    private static readonly FieldInfo? SleepStack =
        typeof(Jitter2.World).GetField("inactivateIslands", BindingFlags.Instance | BindingFlags.NonPublic);

    // Bodies that leave (a volume destroyed once it has been passed) hand their islands back to a
    // pool the library also grows as needed: room for every island there is, the same way.
    private static readonly FieldInfo? IslandPool =
        typeof(Jitter2.World).GetField("islandPool", BindingFlags.Instance | BindingFlags.NonPublic);

    internal void RoomForSleepingIslands()
    {
        if (SleepStack?.GetValue(_jw) is Stack<(Island, bool)> stack) stack.EnsureCapacity(_jw.Islands.Count + 16);
        if (IslandPool?.GetValue(_jw) is Stack<Island> pool) pool.EnsureCapacity(_jw.Islands.Count + 16);
    }

    public override void SceneUnloaded()
    {
        // The old scene's colliders left one by one as their objects were destroyed;
        // what remains belongs to objects kept across the load.
        _events.Clear();
        _warned.Clear();
        DropPairsOfDestroyed();
        for (int i = _parked.Count - 1; i >= 0; i--)
        {
            var c = _parked[i].Collider;
            if (!c.IsDestroyed) continue;
            DropParkedBody(_parked[i]);
            c.Parked = null;
        }
        for (int i = _waitingBodies.Count - 1; i >= 0; i--)
            if (_waitingBodies[i].IsDestroyed) DropWaitingBody(_waitingBodies[i]);
    }

    /// <summary>Lets every collider and body go at once rather than one shape at a time as the objects
    /// are destroyed, which for a mine of many thousand rock triangles takes a good part of a second.
    /// The simulation itself stays until <see cref="Dispose"/>, so a query made on the way out still works.</summary>
    public override void Closing() => ReleaseAll();

    public override void Dispose()
    {
        ReleaseAll();
        _jw.Dispose();
    }

    private bool _released;

    private void ReleaseAll()
    {
        _released = true;
        _events.Clear();
        _pairs.Clear();
        foreach (var c in _colliders.ToArray()) { c.Binding = null; c.Registry = null; c.Slot = -1; }
        foreach (var rb in _bodies.ToArray()) { rb.ReleaseBody(); rb.Registry = null; rb.Slot = -1; rb.Attached.Clear(); }
        _colliders.Clear();
        _statics.Clear();
        _movers.Clear();
        _bodies.Clear();
    }

    // Triggers never push anything.
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is IOwnedShape oa && oa.Owner.Binding is { IsTrigger: true }) return false;
            if (b is IOwnedShape ob && ob.Owner.Binding is { IsTrigger: true }) return false;
            return true;
        }
    }
}

public static class PhysicsWorldExtensions
{
    extension(World w)
    {
        /// <summary>The physics of this world.</summary>
        public PhysicsWorld Physics => w.GetSystem<PhysicsWorld>();
    }
}
