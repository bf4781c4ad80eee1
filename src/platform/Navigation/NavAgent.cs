using System.Numerics;

namespace Mina.Platform.Navigation;

/// <summary>Walks its node over the navigation surface to a destination: plans a path when the
/// destination is set (ready at the latest on the agent's next frame), then each frame speeds up or
/// brakes with <see cref="Acceleration"/>, follows the path, turns toward where it goes and keeps to
/// the surface height.</summary>
public sealed class NavAgent : Component
{
    private float _speed = 3.5f;
    private float _angularSpeed = 120f;
    private float _acceleration = 8f;
    private float _stoppingDistance;
    private readonly NavPath _path = new();
    private Vector3 _requested;
    private bool _pending;
    private bool _hasPath;
    private int _corner;
    private float _currentSpeed;
    private Vector3 _velocity;
    private float _remaining;
    private int _node = -1;
    private NavMesh? _pathMesh;
    private bool _warnedOff;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get => _speed; set => _speed = NonNegative(value, _speed, "speed"); }
    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = NonNegative(value, _angularSpeed, "angular speed"); }
    /// <summary>Speeding up and braking, in units per second per second.</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = NonNegative(value, _acceleration, "acceleration"); }
    /// <summary>The agent stops this far (along the path) from its destination.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = NonNegative(value, _stoppingDistance, "stopping distance"); }
    /// <summary>Slow down ahead of the destination so as to stop there rather than overshoot.</summary>
    public bool AutoBraking { get; set; } = true;
    /// <summary>Height of the node above the surface.</summary>
    public float BaseOffset { get; set; }
    /// <summary>Turn the node toward the direction of travel.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _hasPath && !_pending && _path.Corners.Count > 0 ? _path.Corners[^1] : _requested;
        set => SetDestination(value);
    }

    /// <summary>True from <see cref="SetDestination"/> until the path is planned.</summary>
    public bool PathPending => _pending;
    public bool HasPath => _hasPath;
    public NavPathStatus PathStatus => _hasPath ? _path.Status : NavPathStatus.Invalid;
    public IReadOnlyList<Vector3> PathCorners => _path.Corners;

    /// <summary>Distance left along the path (0 without a path).</summary>
    public float RemainingDistance => _remaining;

    /// <summary>Current velocity in units per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Hold still (braking) without forgetting the path.</summary>
    public bool IsStopped { get; set; }

    public bool IsOnNavMesh => IsAttached && World.Navigation.Mesh.SamplePosition(SurfacePoint, out _, NavPlanner.StartSearch);

    private Vector3 SurfacePoint => Node.Position - new Vector3(0f, BaseOffset, 0f);

    /// <summary>Asks for a path to <paramref name="target"/>; it is planned at the latest on the agent's next frame.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!PhysicsMath.IsFinite(target))
        {
            if (IsAttached) Log.Warning($"NavAgent on '{Object.Name}': destination {target} is not a number; keeping the old one");
            return false;
        }
        _requested = target;
        _pending = true;
        return true;
    }

    /// <summary>Forgets the path and stops.</summary>
    public void ResetPath()
    {
        _pending = false;
        _hasPath = false;
        _path.Clear();
        _remaining = 0f;
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
    }

    /// <summary>Places the agent on the surface near <paramref name="position"/> at once; false when there is no surface near.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = World.Navigation.Mesh;
        if (!mesh.SamplePosition(position, out var hit, NavPlanner.StartSearch)) return false;
        Node.Position = hit.Position + new Vector3(0f, BaseOffset, 0f);
        _node = -1;
        ResetPath();
        return true;
    }

    // Be there when the scene's surface is baked.
    protected override void OnCreated() => World.Navigation.GetReady();

    protected override void OnDisabled()
    {
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
    }

    protected override void OnFrame()
    {
        var mesh = World.Navigation.Mesh;
        if (_pathMesh != mesh) { _node = -1; if (_hasPath && !_pending) { _pending = true; } _pathMesh = mesh; }
        if (_pending) Plan(mesh);
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Advance(mesh, dt);
    }

    private void Plan(NavMesh mesh)
    {
        _pending = false;
        _corner = 1;
        if (!mesh.CalculatePath(SurfacePoint, _requested, _path))
        {
            _hasPath = false;
            _remaining = 0f;
            if (!_warnedOff)
            {
                _warnedOff = true;
                Log.Warning($"NavAgent on '{Object.Name}': no navigation surface within {NavPlanner.StartSearch} m of {Node.Position}; it stays where it is");
            }
            return;
        }
        _warnedOff = false;
        _hasPath = true;
        _remaining = PathLeft(SurfacePoint);
    }

    private void Advance(NavMesh mesh, float dt)
    {
        var start = Node.Position;
        var pos = SurfacePoint;
        bool moving = _hasPath && !IsStopped;
        float target = 0f;
        if (moving)
        {
            _remaining = PathLeft(pos);
            float toStop = _remaining - _stoppingDistance;
            if (toStop > 1e-4f)
            {
                target = _speed;
                if (AutoBraking) target = MathF.Min(target, MathF.Sqrt(2f * MathF.Max(_acceleration, 1e-3f) * toStop));
            }
        }
        _currentSpeed = MathUtil.MoveTowards(_currentSpeed, target, _acceleration * dt);
        if (_acceleration <= 0f) _currentSpeed = target; // no acceleration given: move at speed at once

        Vector3 heading = Vector3.Zero;
        if (moving && _currentSpeed > 0f)
        {
            float step = MathF.Min(_currentSpeed * dt, MathF.Max(0f, _remaining - _stoppingDistance));
            pos = Follow(pos, step, out heading);
        }
        else if (!moving && _currentSpeed > 0f && _velocity != Vector3.Zero)
        {
            // Braking without a path to follow: glide straight on.
            heading = MathUtil.Normalized(new Vector3(_velocity.X, 0f, _velocity.Z));
            pos += heading * (_currentSpeed * dt);
        }

        // Keep to the surface while moving over it.
        if (heading != Vector3.Zero && !mesh.IsEmpty)
        {
            float climb = mesh.Settings.MaxClimb;
            int n = mesh.NodeAt(pos, climb + 0.05f, climb + 0.5f);
            if (n < 0 && _node >= 0 && _node < mesh.NodeCount) n = _node;
            if (n >= 0)
            {
                _node = n;
                pos.Y = mesh.HeightAt(pos, n);
            }
        }
        var end = pos + new Vector3(0f, BaseOffset, 0f);
        if (end != start) Node.Position = end;
        _velocity = (end - start) / dt;
        if (_hasPath)
        {
            _remaining = PathLeft(pos);
            // Stopped at the stopping distance, it has arrived: rounding must not leave it a hair
            // short, or a caller waiting for remaining <= stopping waits for ever.
            if (_remaining - _stoppingDistance <= 1e-4f) _remaining = MathF.Min(_remaining, _stoppingDistance);
        }

        if (UpdateRotation && heading != Vector3.Zero)
        {
            float want = MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg;
            float have = Node.EulerAngles.Y;
            float diff = MathUtil.WrapSigned(want - have);
            float turn = _angularSpeed * dt;
            float yaw = MathF.Abs(diff) <= turn ? want : have + MathF.Sign(diff) * turn;
            Node.Rotation = MathUtil.Euler(0f, yaw, 0f);
        }
    }

    /// <summary>Moves <paramref name="step"/> along the path's corners from <paramref name="pos"/>.</summary>
    private Vector3 Follow(Vector3 pos, float step, out Vector3 heading)
    {
        heading = Vector3.Zero;
        var corners = _path.Corners;
        while (_corner < corners.Count)
        {
            var c = corners[_corner];
            var flat = new Vector3(c.X - pos.X, 0f, c.Z - pos.Z);
            float d = flat.Length();
            if (d > 1e-5f) heading = flat / d;
            if (step < d)
            {
                pos += heading * step;
                return pos;
            }
            pos = new Vector3(c.X, pos.Y, c.Z);
            step -= d;
            _corner++;
        }
        return pos;
    }

    /// <summary>Distance from a point along the rest of the path.</summary>
    private float PathLeft(Vector3 pos)
    {
        var corners = _path.Corners;
        if (corners.Count == 0) return 0f;
        if (_corner >= corners.Count)
        {
            var last = corners[^1];
            return new Vector3(last.X - pos.X, 0f, last.Z - pos.Z).Length();
        }
        float l = Flat(pos, corners[_corner]);
        for (int i = _corner + 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
        return l;
    }

    private static float Flat(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z, dy = b.Y - a.Y;
        return MathF.Sqrt(dx * dx + dz * dz + dy * dy);
    }

    private float NonNegative(float v, float old, string what)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        if (IsAttached) Log.Warning($"NavAgent on '{Object.Name}': {what} {v} is not zero or more; keeping {old}");
        return old;
    }
}
