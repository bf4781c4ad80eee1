using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mina.Platform.Physics;

/// <summary>Makes the colliders of its object (and of descendants without a body of their own) move
/// by physics: gravity, forces, contacts. A kinematic body is moved only by its node or
/// <see cref="MovePosition"/> and is never pushed.</summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private float _friction = DefaultFriction;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Impulses (N·s) and angular impulses gathered since the last step.
    private Vector3 _linearImpulse;
    private Vector3 _angularImpulse;
    private bool _hasImpulse;
    private Vector3? _moveTarget;
    private Quaternion? _rotateTarget;

    internal JBody? Body;
    /// <summary>The body kept in the simulation, shapeless and static, while this one is switched off.</summary>
    internal JBody? Waiting;
    internal PhysicsWorld? Registry;
    internal int Slot = -1;
    internal readonly List<ColliderBinding> Attached = new(4);
    internal int SeenVersion = -1;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation = Quaternion.Identity;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                ReportBadValue($"mass {value} is not a positive number; keeping {_mass}");
                return;
            }
            _mass = value;
            Registry?.UpdateMass(this);
        }
    }

    /// <summary>Linear drag per second: each step velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) { ReportBadValue($"drag {value} is not zero or more; keeping {_drag}"); return; }
            _drag = value;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) { ReportBadValue($"angular drag {value} is not zero or more; keeping {_angularDrag}"); return; }
            _angularDrag = value;
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                if (!value) Body.SetActivationState(true);
            }
            _linearImpulse = _angularImpulse = Vector3.Zero;
            _hasImpulse = false;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) { Body.AffectedByGravity = value; Body.SetActivationState(true); }
        }
    }

    public const float DefaultFriction = 0.2f;

    /// <summary>Friction of this body's contacts, zero or more. A contact takes the larger of its two
    /// bodies' values, except that a body set below the default gets the smaller: zero makes it
    /// slide along everything (a player against a wall).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) { ReportBadValue($"friction {value} is not zero or more; keeping {_friction}"); return; }
            _friction = value;
            if (Body != null) Body.Friction = value;
        }
    }

    /// <summary>Physics never turns the body (its node can still be turned).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body != null) Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    public Vector3 Velocity
    {
        get => Body != null ? PhysicsMath.V(Body.Velocity) : _velocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { ReportBadValue($"velocity {value} is not a number"); return; }
            _velocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.Velocity = PhysicsMath.J(value);
                Body.SetActivationState(true);
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body != null ? PhysicsMath.V(Body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { ReportBadValue($"angular velocity {value} is not a number"); return; }
            _angularVelocity = value;
            if (Body != null && !_isKinematic)
            {
                Body.AngularVelocity = PhysicsMath.J(value);
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Where physics has the body (the node follows after each step).</summary>
    public Vector3 Position => Body != null ? PhysicsMath.V(Body.Position) : Node.Position;
    public Quaternion Rotation => Body != null ? PhysicsMath.Q(Body.Orientation) : Node.Rotation;

    /// <summary>True while the body rests and the simulation skips it.</summary>
    public bool IsSleeping => Body != null && !_isKinematic && !Body.IsActive;

    public void WakeUp() { if (Body != null && !_isKinematic) Body.SetActivationState(true); }

    /// <summary>Adds a force for the next physics step (see <see cref="ForceMode"/>). A kinematic body ignores it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force)) { ReportBadValue($"force {force} is not a number"); return; }
        if (_isKinematic) return;
        _linearImpulse += ToImpulse(force, mode);
        _hasImpulse = true;
    }

    /// <summary>A force applied at a world point: it also turns the body unless rotation is frozen.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(position)) { ReportBadValue($"force {force} at {position} is not a number"); return; }
        if (_isKinematic) return;
        var j = ToImpulse(force, mode);
        _linearImpulse += j;
        if (!_freezeRotation) _angularImpulse += Vector3.Cross(position - Position, j);
        _hasImpulse = true;
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(torque)) { ReportBadValue($"torque {torque} is not a number"); return; }
        if (_isKinematic || _freezeRotation) return;
        float dt = StepTime;
        _angularImpulse += mode switch
        {
            ForceMode.Force => torque * dt,
            ForceMode.Impulse => torque,
            // Mass-free modes are applied as if the body's inertia were one.
            ForceMode.Acceleration => torque * dt,
            _ => torque,
        };
        _hasImpulse = true;
    }

    /// <summary>Moves the body to a world position during the next step. A kinematic body sweeps there
    /// (pushing dynamic bodies on its way); a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.IsFinite(position)) { ReportBadValue($"position {position} is not a number"); return; }
        _moveTarget = position;
    }

    public void MoveRotation(Quaternion rotation) => _rotateTarget = Quaternion.Normalize(rotation);

    private float StepTime => IsAttached ? World.Time.FixedDeltaTime : 0.02f;

    private Vector3 ToImpulse(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * StepTime,
        ForceMode.Acceleration => v * StepTime * _mass,
        ForceMode.Impulse => v,
        ForceMode.VelocityChange => v * _mass,
        _ => v,
    };

    private void ReportBadValue(string what)
    {
        if (IsAttached) Log.Warning($"Rigidbody on '{Object.Name}': {what}");
    }

    // A body that waits switched off at load (a player before the game starts) is made now, so
    // switching it on in play makes nothing.
    protected override void OnPrepare()
    {
        if (!(Enabled && Object.ActiveInHierarchy)) World.Physics.PrepareBody(this);
    }

    protected override void OnEnabled() => World.Physics.RegisterBody(this);
    protected override void OnDisabled() => Registry?.UnregisterBody(this, park: !Object.DestroyQueued);
    protected override void OnDestroyed()
    {
        Registry?.UnregisterBody(this);
        if (Waiting != null) World.Physics.DropWaitingBody(this);
    }

    // ------------------------------------------------------------ called by the physics world

    /// <summary>A body of its own in the simulation, shapeless and static until it is set up.</summary>
    internal static JBody MakeBody(Jitter2.World jw, Rigidbody owner)
    {
        var b = jw.CreateRigidBody();
        // A player rubs against many triangles of rock at once: its set of contacts need not grow for them.
        SimulationRoom.BodyMade(b, 32);
        b.Tag = owner;
        b.Damping = (0f, 0f);
        return b;
    }

    /// <summary>Sets up <paramref name="b"/> (made now, or kept while switched off) as this body.</summary>
    internal void CreateBody(Jitter2.World jw, JBody? kept = null)
    {
        var b = kept ?? MakeBody(jw, this);
        b.Position = PhysicsMath.J(Node.Position);
        b.Orientation = PhysicsMath.J(Node.Rotation);
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        if (_freezeRotation) b.AllowedMotion = MotionAxes.Linear;
        else if (kept != null) b.AllowedMotion = MotionAxes.All;
        b.SetMassInertia(_mass);
        b.Friction = _friction;
        if (!_isKinematic)
        {
            b.Velocity = PhysicsMath.J(_velocity);
            b.AngularVelocity = PhysicsMath.J(_angularVelocity);
        }
        Body = b;
        RememberWrittenPose();
    }

    internal void ReleaseBody()
    {
        if (Body != null)
        {
            _velocity = PhysicsMath.V(Body.Velocity);
            _angularVelocity = PhysicsMath.V(Body.AngularVelocity);
        }
        Body = null;
        _moveTarget = null;
        _rotateTarget = null;
    }

    internal void RememberWrittenPose()
    {
        WrittenPosition = Node.Position;
        WrittenRotation = Node.Rotation;
        SeenVersion = Node.PoseVersion;
    }

    /// <summary>The node moved outside physics: place the body there.</summary>
    internal void FollowNode()
    {
        var node = Node;
        if (node.PoseVersion == SeenVersion || Body == null) return;
        var p = node.Position;
        var q = node.Rotation;
        // Reapplying the same pose would throw away the contact cache; only real moves count.
        if (Vector3.DistanceSquared(p, WrittenPosition) > 1e-10f) Body.Position = PhysicsMath.J(p);
        if (MathF.Abs(Quaternion.Dot(q, WrittenRotation)) < 0.9999999f) Body.Orientation = PhysicsMath.J(q);
        WrittenPosition = p;
        WrittenRotation = q;
        SeenVersion = node.PoseVersion;
    }

    internal void BeforeStep(float dt)
    {
        var b = Body!;
        if (_isKinematic)
        {
            b.Velocity = _moveTarget is Vector3 t ? PhysicsMath.J((t - PhysicsMath.V(b.Position)) / dt) : JVector.Zero;
            if (_rotateTarget is Quaternion rq)
            {
                var delta = rq * Quaternion.Inverse(PhysicsMath.Q(b.Orientation));
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(MathUtil.Clamp(delta.W, -1f, 1f));
                var axis = MathUtil.Normalized(new Vector3(delta.X, delta.Y, delta.Z));
                b.AngularVelocity = PhysicsMath.J(axis * (angle / dt));
            }
            else b.AngularVelocity = JVector.Zero;
            return;
        }

        if (_moveTarget is Vector3 target) { b.Position = PhysicsMath.J(target); _moveTarget = null; }
        if (_rotateTarget is Quaternion rot) { b.Orientation = PhysicsMath.J(rot); _rotateTarget = null; }

        if (_hasImpulse)
        {
            var v = PhysicsMath.V(b.Velocity) + _linearImpulse / _mass;
            b.Velocity = PhysicsMath.J(v);
            if (_angularImpulse != Vector3.Zero && !_freezeRotation)
            {
                var dw = JVector.Transform(PhysicsMath.J(_angularImpulse), b.Data.InverseInertiaWorld);
                b.AngularVelocity = b.AngularVelocity + dw;
            }
            _linearImpulse = _angularImpulse = Vector3.Zero;
            _hasImpulse = false;
            b.SetActivationState(true);
        }

        if (b.IsActive)
        {
            if (_drag > 0f) b.Velocity = b.Velocity * (1f / (1f + _drag * dt));
            if (_angularDrag > 0f) b.AngularVelocity = b.AngularVelocity * (1f / (1f + _angularDrag * dt));
        }
    }

    /// <summary>Writes the simulated pose back to the node.</summary>
    internal void AfterStep()
    {
        var b = Body!;
        if (_isKinematic)
        {
            if (_moveTarget == null && _rotateTarget == null) return;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            _moveTarget = null;
            _rotateTarget = null;
        }
        else if (!b.IsActive) return;

        var p = PhysicsMath.V(b.Position);
        var node = Node;
        if (_freezeRotation && !_isKinematic) node.Position = p;
        else node.SetPositionAndRotation(p, PhysicsMath.Q(b.Orientation));
        RememberWrittenPose();
    }
}
